using Velmo.Engine;

namespace VelmoPool.Core;

/// <summary>
/// Base of the long-lived managers: the first component of type T that is created in an engine becomes that
/// engine's <see cref="Instance"/>; a later copy (a scene that brings its own, loaded again) removes its whole scene
/// object. Each engine's game session keeps its own, so two engines in one process never share a manager.
/// </summary>
public abstract class SingletonMonoBehavior<T> : Component where T : SingletonMonoBehavior<T>
{
    /// <summary>The live manager of the current engine, or null while none has been created. Never creates one.</summary>
    public static T? Instance => GameSession.CurrentOrNull?.Manager<T>();

    /// <summary>This component is the live manager of its engine (a copy that is going away is not).</summary>
    protected bool IsLiveInstance => GameSession.Of(Engine).Manager<T>() == this;

    /// <summary>Derived managers that add their own creation work call this first.</summary>
    public override void Awake()
    {
        if (!GameSession.Of(Engine).TryRegisterManager((T)this))
        {
            // Out of play at once, so none of the copy's components wakes up or starts; removed at the frame's end.
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }

    public override void OnDestroy() => GameSession.Of(Engine).UnregisterManager((T)this);
}
