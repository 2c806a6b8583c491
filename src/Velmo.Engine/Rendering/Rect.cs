/*
 * Stores a corner and a size, and derives the far edges that the point, overlap and intersection
 * tests compare.
 */
using System.Numerics;

namespace Velmo.Engine;

/// <summary>An axis-aligned rectangle: top-left corner, width and height (y grows downwards on screen).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = default;

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>
    /// The right and bottom edges are excluded, so of two rectangles meeting at x = 10 only the
    /// right-hand one contains that x.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(Rect other) => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;

    public Rect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        // Disjoint or merely touching rectangles give zero size, not a negative one: x spans 0..10
        // and 20..25 yield x0 = 20, width 0.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
