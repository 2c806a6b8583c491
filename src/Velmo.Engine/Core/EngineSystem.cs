namespace Velmo.Engine;

/// <summary>
/// An engine-wide service that takes part in the frame: the physics world steps in the fixed-step stage and
/// delivers its contacts after it; the UI event system dispatches pointer events in the input stage.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; private set; } = null!;

    /// <summary>Systems run in ascending order within each stage.</summary>
    public virtual int Order => 0;

    internal void Attach(Engine engine)
    {
        Engine = engine;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    /// <summary>Stage 2: deliver this frame's pointer and keyboard events.</summary>
    public virtual void DispatchInput() { }

    /// <summary>Stage 4, after FixedUpdate: advance the simulation by one fixed step.</summary>
    public virtual void Simulate(float dt) { }

    /// <summary>Stage 4, after every system's Simulate: deliver contact and trigger notifications.</summary>
    public virtual void DispatchEvents() { }

    /// <summary>Stage 6, after every renderer component: draw what the system owns (overlays, debug views).</summary>
    public virtual void Render(IRenderer renderer) { }
}
