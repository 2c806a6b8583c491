using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// The marks drawn on the cloth round the cue ball while it is in hand. Both are white, to be tinted, and painted at
/// 1600 pixels per metre; their middle stays clear for the ball itself, which draws above them.
/// </summary>
internal static class IndicatorArt
{
    public const float PixelsPerMetre = 1600f;

    /// <summary>World size of <see cref="DragRing"/> and of <see cref="BallInHand"/>, in metres.</summary>
    public const float DragRingSize = 0.16f;
    public const float BallInHandSize = 0.12f;

    private const float BallRadius = 0.05715f / 2f * PixelsPerMetre;

    /// <summary>A reticle round the ball being dragged: a glowing ring in four arcs with notches pointing in.</summary>
    public static Texture DragRing()
    {
        int size = (int)(DragRingSize * PixelsPerMetre);
        var c = new PixelCanvas(size, size);
        var m = c.Centre;
        float r = size / 2f - 14f;
        c.Fill(Shape.Circle(m, r), Paints.Radial(m, r, (0f, new Color(255, 255, 255, 0)), (BallRadius / r, new Color(255, 255, 255, 20)), (1f, new Color(255, 255, 255, 56))));
        var arcs = Shape.Ring(m, r, 8f);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            arcs = arcs.Subtract(Shape.Circle(m + dir * r, 13f));
        }
        var notches = Shape.Line(m + new Vector2(0, -r), m + new Vector2(0, -r + 18f), 7f)
            .Union(Shape.Line(m + new Vector2(0, r), m + new Vector2(0, r - 18f), 7f))
            .Union(Shape.Line(m + new Vector2(-r, 0), m + new Vector2(-r + 18f, 0), 7f))
            .Union(Shape.Line(m + new Vector2(r, 0), m + new Vector2(r - 18f, 0), 7f));
        var mark = arcs.Union(notches);
        c.Fill(mark.Grow(4f), new Color(255, 255, 255, 90), softness: 10f);
        c.Fill(mark.Grow(1.5f), new Color(0, 0, 0, 70), softness: 2f);
        c.Fill(mark, Color.White);
        return c.ToTexture("Cue Ball Drag Ring", mipmaps: true);
    }

    /// <summary>"Move me": a dashed ring just outside the ball with four arrowheads pointing outwards.</summary>
    public static Texture BallInHand()
    {
        int size = (int)(BallInHandSize * PixelsPerMetre);
        var c = new PixelCanvas(size, size);
        var m = c.Centre;
        float ring = BallRadius + 12f;
        c.Fill(Shape.Circle(m, ring + 6f), Paints.Radial(m, ring + 6f, (0f, new Color(255, 255, 255, 40)), (0.75f, new Color(255, 255, 255, 60)), (1f, new Color(255, 255, 255, 0))), softness: 6f);
        var pieces = new List<Shape>();
        const int dashes = 16;
        for (int i = 0; i < dashes; i++)
        {
            float a0 = i * MathF.Tau / dashes + 0.06f, a1 = (i + 0.55f) * MathF.Tau / dashes;
            var p0 = m + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * ring;
            var p1 = m + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * ring;
            pieces.Add(Shape.Line(p0, p1, 7f));
        }
        float tip = size / 2f - 6f, back = ring + 14f, wing = 15f;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var point = m + dir * tip;
            pieces.Add(Shape.Polygon(point, m + dir * back + side * wing, m + dir * (back + 5f), m + dir * back - side * wing).Grow(1.5f));
        }
        var marks = pieces.Aggregate((a, b) => a.Union(b));
        c.Fill(marks.Grow(3f), new Color(0, 0, 0, 120), softness: 4f);
        c.Fill(marks, Color.White);
        return c.ToTexture("Ball In Hand Marker", mipmaps: true);
    }
}
