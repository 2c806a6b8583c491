using Velmo.Engine;

namespace VelmoPool.UI;

/// <summary>Switches a list of scene objects on when the scene starts, in list order.</summary>
public sealed class ObjectEnabler : Component
{
    public List<GameObject> objects = new();

    public override void Start()
    {
        foreach (var go in objects)
            if (go != null && !go.IsDestroyed)
                go.SetActive(true);
    }
}
