using Velmo.Engine;

namespace VelmoPool.UI;

/// <summary>
/// Base of the long-lived managers: the first component of type T that is created becomes <see cref="Instance"/>;
/// a later copy (a scene that brings its own, loaded again) removes its whole scene object.
/// </summary>
public abstract class SingletonMonoBehavior<T> : Component where T : SingletonMonoBehavior<T>
{
    protected static T? instance;

    /// <summary>The live manager, or null while none has been created. Never creates one.</summary>
    public static T? Instance => instance;

    /// <summary>Derived managers that add their own creation work call this first.</summary>
    public override void Awake()
    {
        // A manager left behind by an engine that has ended (a finished test run) no longer counts.
        if (instance != null && (instance.IsDestroyed || instance.Engine != Engine))
            instance = null;
        if (instance == null)
        {
            instance = (T)this;
        }
        else if (instance != this)
        {
            // Out of play at once, so none of the copy's components wakes up or starts; removed at the frame's end.
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
