using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>A ring with a bright arc chasing round it, in real time (it keeps turning while the game is paused).</summary>
public sealed class LoadingSpinner : Graphic
{
    private float angle;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 320f;

    public float Thickness { get; set; } = 7f;

    public Color TrackColor { get; set; } = new(255, 255, 255, 36);

    public LoadingSpinner() => RaycastTarget = false;

    public override void Update() => angle = (angle + Speed * Engine.Time.UnscaledDeltaTime) % 360f;

    protected override void OnDraw(IRenderer renderer, Rect rect, float alpha)
    {
        float outer = MathF.Min(rect.Width, rect.Height) / 2f;
        float inner = outer - Thickness;
        renderer.DrawRing(rect.Center, inner, outer, 0, 360, (TrackColor * Tint).Fade(alpha));
        // The arc breathes between a quarter and two thirds of the circle as it turns.
        float sweep = 90f + 150f * (0.5f + 0.5f * MathF.Sin(angle * MathF.PI / 180f * 0.75f));
        var color = DrawColor(alpha);
        renderer.DrawRing(rect.Center, inner, outer, angle, angle + sweep, color);
        renderer.DrawCircle(PointAt(rect, (inner + outer) / 2f, angle + sweep), Thickness / 2f, color);
        renderer.DrawCircle(PointAt(rect, (inner + outer) / 2f, angle), Thickness / 2f, color);
    }

    private static System.Numerics.Vector2 PointAt(Rect rect, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return rect.Center + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }
}
