using System.Numerics;
using Velmo.Engine;
using VelmoPool.Art;

namespace VelmoPool.Tables;

/// <summary>
/// Draws a ball from above: its face painted onto a sphere for the ball's current rotation each frame (so numbers
/// and stripes turn as it rolls), a soft shadow on the cloth, and a ball that shrinks as it sinks into a pocket.
/// A ball passing under the table (between the pocket and the collector) is not drawn.
/// </summary>
public sealed class BallRenderer : Renderer
{
    private const int PixelSize = 64;

    private Texture? shaded;
    private Quaternion paintedFor;
    private bool painted;

    public Texture? Face { get; set; }

    /// <summary>Ball radius in metres.</summary>
    public float Radius { get; set; } = 0.028575f;

    /// <summary>The table's outline on the floor: a ball below the cloth inside it is hidden by the table.</summary>
    public Bounds? TableFootprint { get; set; }

    public BallRenderer() => SortingOrder = 10;

    public override void Render(IRenderer renderer)
    {
        if (Face == null || Camera.Main is not { } camera)
            return;
        var p = Transform.Position;
        if (TableFootprint is { } table && p.Y < -Radius && IsOver(table, p))
            return;
        var centre = camera.WorldToScreenPoint(p);
        if (centre.X < -100 || centre.Y < -100 || centre.X > Screen.Width + 100 || centre.Y > Screen.Height + 100)
            return;

        // Sinking into a pocket: smaller and darker with depth.
        float sink = Math.Clamp((Radius - p.Y) / (3f * Radius), 0f, 1f);
        float scale = 1f - 0.35f * sink;
        float radiusPx = camera.WorldToScreenLength(Radius) * scale;

        if (sink < 0.05f)
            renderer.DrawCircleGradient(centre + new Vector2(radiusPx * 0.28f, radiusPx * 0.36f), radiusPx * 1.12f, new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));

        shaded ??= new Texture($"ball {Face.Name}", PixelSize, PixelSize) { Smooth = true };
        var rotation = Transform.Rotation;
        if (!painted || rotation != paintedFor)
        {
            BallShading.Render(shaded, Face, rotation);
            shaded.MarkChanged();
            paintedFor = rotation;
            painted = true;
        }
        byte shade = (byte)(255 - 90 * sink);
        var size = new Vector2(radiusPx * 2f);
        renderer.DrawTexture(shaded, new Rect(0, 0, PixelSize, PixelSize), new Rect(centre.X, centre.Y, size.X, size.Y), size / 2f, 0f, new Color(shade, shade, shade));
    }

    private static bool IsOver(Bounds table, Vector3 p) =>
        p.X >= table.Min.X && p.X <= table.Max.X && p.Z >= table.Min.Z && p.Z <= table.Max.Z;
}
