/*
 * Turns colours and gradient stops into Paint functions. The gradient builders convert and sort
 * their stops once, then return a closure that reduces each pixel position to a number t, which
 * Sample turns into a colour.
 */
using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>The colour (straight RGBA, 0..1) to paint at a pixel centre.</summary>
internal delegate Vector4 Paint(Vector2 p);

internal static class Paints
{
    public static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Color ToColor(Vector4 v) => Color.FromFloats(v.X, v.Y, v.Z, v.W);

    public static Paint Solid(Color color)
    {
        var v = ToVector(color);
        return _ => v;
    }

    /// <summary>A gradient along the line from <paramref name="from"/> to <paramref name="to"/>; stops at 0..1 along it.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params (float At, Color Color)[] stops)
    {
        var axis = to - from;
        // The floor prevents division by zero when both ends coincide; t is then 0 everywhere.
        float len2 = MathF.Max(axis.LengthSquared(), 1e-6f);
        var s = Prepare(stops);
        // Projects onto the axis: from y 10 to y 30, a pixel at y 15 gives 5 × 20 / 400 = 0.25.
        return p => Sample(s, Vector2.Dot(p - from, axis) / len2);
    }

    public static Paint Vertical(float top, float bottom, params (float At, Color Color)[] stops) =>
        Linear(new Vector2(0, top), new Vector2(0, bottom), stops);

    public static Paint Radial(Vector2 centre, float radius, params (float At, Color Color)[] stops)
    {
        var s = Prepare(stops);
        return p => Sample(s, Vector2.Distance(p, centre) / radius);
    }

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Color Shade(Color c, float factor) => Color.FromFloats(c.R / 255f * factor, c.G / 255f * factor, c.B / 255f * factor, c.A / 255f);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// Sample needs ascending stops. The sort is stable, so stops sharing a position keep their
    /// written order and form a hard edge.
    /// </summary>
    private static (float, Vector4)[] Prepare((float At, Color Color)[] stops) =>
        stops.Select(s => (s.At, ToVector(s.Color))).OrderBy(s => s.At).ToArray();

    /// <summary>
    /// Needs at least one stop; t beyond either end takes that end's colour.
    /// </summary>
    private static Vector4 Sample((float At, Vector4 Colour)[] stops, float t)
    {
        if (t <= stops[0].At)
            return stops[0].Colour;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                // Between stops at 0.75 and 1, t = 0.9 blends 0.15 / 0.25 = 0.6 of the way.
                return Vector4.Lerp(ca, cb, (t - a) / MathF.Max(b - a, 1e-6f));
            }
        }
        return stops[^1].Colour;
    }
}
