using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tables;

/// <summary>
/// Draws a ball from above: its face on a sphere turned by the ball's rotation (so numbers and stripes turn as it
/// rolls; the window's renderer shades it, nothing is repainted per frame), shrinking as it sinks into a pocket. A
/// ball passing under the table (between the pocket and the collector) is not drawn. Its shadow is a renderer of its
/// own (<see cref="BallShadow"/>), drawn before every ball, so the balls of a frame come one after another.
/// </summary>
public sealed class BallRenderer : Renderer
{
    public Texture? Face { get; set; }

    /// <summary>When set, the ball is drawn with its face in the current ball set rather than <see cref="Face"/>.</summary>
    public bool FollowsBallSet { get; set; }

    /// <summary>The face this frame draws.</summary>
    public Texture? ShownFace => FollowsBallSet && Face != null ? GameArt.BallFace(Number) : Face;

    /// <summary>The ball's number, for the way its face leans towards the viewer (<see cref="BallView"/>).</summary>
    public int Number { get; set; }

    /// <summary>Ball radius in metres.</summary>
    public float Radius { get; set; } = 0.028575f;

    /// <summary>The table's outline on the floor: a ball below the cloth inside it is hidden by the table.</summary>
    public Bounds? TableFootprint { get; set; }

    public BallRenderer() => SortingOrder = 10;

    public override void Render(IRenderer renderer)
    {
        if (ShownFace is not { } face || !TryPlace(out var centre, out float radiusPx, out float sink))
            return;
        byte shade = (byte)(255 - 90 * sink);
        renderer.DrawBall(face, BallView.Shown(Number, Transform.Rotation), centre, radiusPx, new Color(shade, shade, shade));
    }

    /// <summary>
    /// Where the ball shows on screen this frame: its centre and radius in reference pixels, and how far (0..1) it has
    /// sunk into a pocket (smaller and darker with depth). False while it is hidden or off screen.
    /// </summary>
    public bool TryPlace(out Vector2 centre, out float radiusPx, out float sink)
    {
        centre = default;
        radiusPx = sink = 0f;
        if (Camera.Main is not { } camera)
            return false;
        var p = Transform.Position;
        if (TableFootprint is { } table && p.Y < -Radius && IsOver(table, p))
            return false;
        centre = camera.WorldToScreenPoint(p);
        if (centre.X < -100 || centre.Y < -100 || centre.X > Screen.Width + 100 || centre.Y > Screen.Height + 100)
            return false;
        sink = Math.Clamp((Radius - p.Y) / (3f * Radius), 0f, 1f);
        radiusPx = camera.WorldToScreenLength(Radius) * (1f - 0.35f * sink);
        return true;
    }

    private static bool IsOver(Bounds table, Vector3 p) =>
        p.X >= table.Min.X && p.X <= table.Max.X && p.Z >= table.Min.Z && p.Z <= table.Max.Z;
}
