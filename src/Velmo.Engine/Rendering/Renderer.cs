namespace Velmo.Engine;

/// <summary>World renderers draw first (the table, balls, cue), then screen renderers (the UI), each by sorting order.</summary>
public enum RenderSpace
{
    World,
    Screen,
}

/// <summary>A component that draws. The engine calls <see cref="Render"/> once per frame while it is active.</summary>
public abstract class Renderer : Component
{
    public RenderSpace Space { get; set; } = RenderSpace.World;

    /// <summary>Lower draws first; equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }

    public abstract void Render(IRenderer renderer);
}
