using Velmo.Engine;

namespace VelmoPool.UI;

/// <summary>Removes its scene object a while after it starts (effects, short-lived labels).</summary>
public sealed class AutoDestroy : Component
{
    /// <summary>Seconds of scaled time between the start and the removal.</summary>
    public float WaitBeforeDestory = 1f;

    public override void Start() => Destroy(GameObject, WaitBeforeDestory);
}
