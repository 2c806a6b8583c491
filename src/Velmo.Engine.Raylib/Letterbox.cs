using System.Numerics;

namespace Velmo.Engine.Raylib;

/// <summary>Where the 16:9 reference picture lands in a window of any shape: as large as fits, centred, black bars around it.</summary>
public readonly record struct Letterbox(Rect Viewport, float Scale)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / IRenderer.ReferenceWidth, windowHeight / IRenderer.ReferenceHeight);
        float w = IRenderer.ReferenceWidth * scale, h = IRenderer.ReferenceHeight * scale;
        return new Letterbox(new Rect(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h), scale);
    }

    /// <summary>A window point in reference space, and whether it falls on the picture (not on a bar).</summary>
    public (Vector2 Point, bool Inside) ToReference(Vector2 windowPoint)
    {
        var p = (windowPoint - new Vector2(Viewport.X, Viewport.Y)) / Scale;
        bool inside = p.X >= 0 && p.Y >= 0 && p.X < IRenderer.ReferenceWidth && p.Y < IRenderer.ReferenceHeight;
        return (p, inside);
    }
}
