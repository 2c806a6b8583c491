/*
 * Describes areas by signed distance, so that one number per point serves for filling, soft edges
 * and combining. The static factories and operators such as Union and Grow build private nested
 * shapes, and an operator wraps its operands, so a query runs down a tree to the primitives.
 * PixelCanvas first reads Bounds to choose which pixels to visit, then calls Distance at each
 * pixel centre and turns the result into coverage. The two must therefore agree: a shape whose
 * Bounds are too small is cut off, while Bounds that are too large merely cost time.
 */
using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>
/// An area described by its signed distance in pixels (negative inside), which gives every edge an exact
/// one-pixel anti-aliased ramp and lets shapes be combined, grown and shrunk.
/// </summary>
internal abstract class Shape
{
    /// <summary>
    /// Negative inside, zero on the edge, positive outside. The canvas computes coverage as 0.5 -
    /// distance / softness, clamped to 0..1, so at softness 1 a distance of 0 gives 0.5, 0.25 gives
    /// 0.25, and -0.5 or less gives full paint. An implementation must change by about one per
    /// pixel near its edge, or the ramp becomes too wide or too narrow.
    /// </summary>
    public abstract float Distance(Vector2 p);

    /// <summary>A rectangle that holds every point with a negative distance.</summary>
    public abstract Rect Bounds { get; }

    public static Shape Circle(Vector2 centre, float radius) => new CircleShape(centre, radius);

    public static Shape Ellipse(Vector2 centre, Vector2 radii, float rotationDegrees = 0f) => new EllipseShape(centre, radii, rotationDegrees);

    public static Shape Box(Rect rect, float cornerRadius = 0f) => new BoxShape(rect.Center, rect.Size / 2f, cornerRadius, 0f);

    public static Shape Box(Vector2 centre, Vector2 size, float cornerRadius, float rotationDegrees) => new BoxShape(centre, size / 2f, cornerRadius, rotationDegrees);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends, <paramref name="width"/> pixels thick.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => new CapsuleShape(a, b, width / 2f);

    /// <summary>
    /// The radius runs to the middle of the band: radius 10 with thickness 4 covers 8 to 12 pixels
    /// from the centre.
    /// </summary>
    public static Shape Ring(Vector2 centre, float radius, float thickness) => new RingShape(centre, radius, thickness / 2f);

    public static Shape Polygon(params Vector2[] points) => new PathShape(new[] { points });

    public static Shape Path(IReadOnlyList<Vector2[]> contours) => new PathShape(contours);

    public static Shape Everything(Rect bounds) => new EverythingShape(bounds);

    public Shape Union(Shape other) => new CombinedShape(this, other, CombinedShape.Mode.Union);

    /// <summary>
    /// Operand order does not matter here, unlike in Subtract, which keeps this shape and cuts the
    /// other out of it.
    /// </summary>
    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombinedShape.Mode.Intersect);

    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombinedShape.Mode.Subtract);

    /// <summary>This shape with its edge moved outwards by <paramref name="by"/> pixels (inwards when negative).</summary>
    public Shape Grow(float by) => new GrownShape(this, by);

    public Shape Translate(Vector2 by) => new TranslatedShape(this, by);

    private sealed class CircleShape(Vector2 centre, float radius) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
        public override Rect Bounds => Rect.FromCenter(centre, new Vector2(radius * 2f));
    }

    private sealed class RingShape(Vector2 centre, float radius, float halfThickness) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfThickness;
        public override Rect Bounds => Rect.FromCenter(centre, new Vector2((radius + halfThickness) * 2f));
    }

    private sealed class EllipseShape : Shape
    {
        private readonly Vector2 centre, radii;
        private readonly float cos, sin;

        public EllipseShape(Vector2 centre, Vector2 radii, float rotationDegrees)
        {
            this.centre = centre;
            this.radii = radii;
            float a = rotationDegrees * MathF.PI / 180f;
            cos = MathF.Cos(a);
            sin = MathF.Sin(a);
        }

        public override float Distance(Vector2 p)
        {
            var d = p - centre;
            // Turns the point back by the shape's angle, so the rest can work on an axis-aligned
            // ellipse. With y down, a positive angle turns the shape clockwise on screen.
            var q = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            // First-order distance: the implicit value divided by its gradient, exact enough over a pixel's ramp.
            float k0 = (q / radii).Length();
            // With radii (10, 5) and q = (12, 0), k0 is 1.2 and k1 is 0.12, giving 1.2 * 0.2 /
            // 0.12 = 2 pixels outside.
            float k1 = (q / (radii * radii)).Length();
            // At the centre both lengths vanish and the quotient would be 0 / 0, so the depth to
            // the nearest edge, the smaller radius, is returned instead.
            return k1 < 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
        }

        public override Rect Bounds
        {
            get
            {
                float r = MathF.Max(radii.X, radii.Y);
                // A square on the larger radius holds the ellipse at any rotation, so the angle is
                // not needed.
                return Rect.FromCenter(centre, new Vector2(r * 2f));
            }
        }
    }

    private sealed class BoxShape : Shape
    {
        private readonly Vector2 centre, half;
        private readonly float radius, cos, sin;

        public BoxShape(Vector2 centre, Vector2 half, float radius, float rotationDegrees)
        {
            this.centre = centre;
            this.half = half;
            // A corner cannot be rounder than half the shorter side: half sizes (10, 5) with
            // radius 8 use 5, which gives a pill.
            this.radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
            float a = rotationDegrees * MathF.PI / 180f;
            cos = MathF.Cos(a);
            sin = MathF.Sin(a);
        }

        public override float Distance(Vector2 p)
        {
            var d = p - centre;
            // Folds the point into one quadrant by symmetry and measures it from a box shrunk by
            // the corner radius; subtracting the radius at the end rounds the corners.
            var q = new Vector2(MathF.Abs(d.X * cos + d.Y * sin), MathF.Abs(-d.X * sin + d.Y * cos)) - half + new Vector2(radius);
            // The first term counts outside the shrunk box, the second inside it. With half sizes
            // (10, 5), radius 2 and a local point (13, 0), q is (5, -3), so the result is 5 + 0 -
            // 2 = 3.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        public override Rect Bounds
        {
            get
            {
                float r = half.Length();
                // A rotated box gets the square around the circle through its corners: half sizes
                // (3, 4) give 10 by 10 at any angle.
                return sin == 0f ? Rect.FromCenter(centre, half * 2f) : Rect.FromCenter(centre, new Vector2(r * 2f));
            }
        }
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float radius) : Shape
    {
        public override float Distance(Vector2 p) => SegmentDistance(p, a, b) - radius;

        public override Rect Bounds
        {
            get
            {
                var min = Vector2.Min(a, b) - new Vector2(radius);
                var max = Vector2.Max(a, b) + new Vector2(radius);
                return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            }
        }
    }

    /// <summary>Closed polygons filled by the non-zero winding rule (glyph outlines, stars, hair).</summary>
    private sealed class PathShape : Shape
    {
        private readonly Vector2[][] contours;
        private readonly Rect bounds;

        public PathShape(IReadOnlyList<Vector2[]> contours)
        {
            // Fewer than three points enclose no area. The point arrays are kept by reference and
            // the bounds measured once, so callers must not alter points afterwards.
            this.contours = contours.Where(c => c.Length >= 3).ToArray();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in this.contours)
            {
                foreach (var p in c)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            bounds = this.contours.Length == 0 ? Rect.Zero : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }

        public override Rect Bounds => bounds;

        public override float Distance(Vector2 p)
        {
            // With no contours this stays huge and the winding zero, so every point lies far
            // outside and nothing is painted.
            float best = float.MaxValue;
            int winding = 0;
            foreach (var c in contours)
            {
                // Starting j at the last point supplies the closing edge, so contours need not
                // repeat their first point.
                for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
                {
                    Vector2 a = c[j], b = c[i];
                    float d = SegmentDistanceSquared(p, a, b);
                    if (d < best)
                        best = d;
                    // Counts edges crossing a ray from p towards +x, adding one for increasing y
                    // and subtracting one for decreasing y. Including one end of the y range and
                    // excluding the other keeps a vertex shared by two edges from counting twice.
                    if (a.Y <= p.Y)
                    {
                        if (b.Y > p.Y && Cross(a, b, p) > 0)
                            winding++;
                    }
                    else if (b.Y <= p.Y && Cross(a, b, p) < 0)
                    {
                        winding--;
                    }
                }
            }
            float dist = MathF.Sqrt(best);
            // A contour nested in another cuts a hole if it runs the opposite way (1 - 1 = 0) and
            // stays filled if it runs the same way (1 + 1 = 2).
            return winding != 0 ? -dist : dist;
        }

        private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
    }

    private sealed class EverythingShape(Rect bounds) : Shape
    {
        /// <summary>
        /// So deep inside that coverage is full at ordinary softness, and in an Intersect the other
        /// shape decides the edge.
        /// </summary>
        public override float Distance(Vector2 p) => -1e6f;
        public override Rect Bounds => bounds;
    }

    private sealed class CombinedShape(Shape a, Shape b, CombinedShape.Mode mode) : Shape
    {
        public enum Mode
        {
            Union,
            Intersect,
            Subtract,
        }

        /// <summary>
        /// Subtract negates b to swap its inside and outside: 5 pixels inside a and 2 inside b
        /// gives max(-5, 2) = 2, outside.
        /// </summary>
        public override float Distance(Vector2 p) => mode switch
        {
            Mode.Union => MathF.Min(a.Distance(p), b.Distance(p)),
            Mode.Intersect => MathF.Max(a.Distance(p), b.Distance(p)),
            _ => MathF.Max(a.Distance(p), -b.Distance(p)),
        };

        public override Rect Bounds => mode switch
        {
            Mode.Union => Enclose(a.Bounds, b.Bounds),
            Mode.Intersect => a.Bounds.Intersect(b.Bounds),
            _ => a.Bounds,
        };
    }

    private sealed class GrownShape(Shape inner, float by) : Shape
    {
        public override float Distance(Vector2 p) => inner.Distance(p) - by;
        /// <summary>
        /// Shrinking keeps the inner bounds, which still hold the smaller shape.
        /// </summary>
        public override Rect Bounds => inner.Bounds.Inflate(MathF.Max(by, 0f));
    }

    private sealed class TranslatedShape(Shape inner, Vector2 by) : Shape
    {
        /// <summary>
        /// Moving the shape by an offset equals sampling the original at the point moved back.
        /// </summary>
        public override float Distance(Vector2 p) => inner.Distance(p - by);

        public override Rect Bounds
        {
            get
            {
                var b = inner.Bounds;
                return new Rect(b.X + by.X, b.Y + by.Y, b.Width, b.Height);
            }
        }
    }

    public static Rect Enclose(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b) => MathF.Sqrt(SegmentDistanceSquared(p, a, b));

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping makes points beyond an end measure to that end: from (0, 0) to (10, 0), the
        // point (13, 4) has t = 1.3, cut to 1, and a squared distance of 25. A zero-length segment
        // acts as a point, avoiding 0 / 0.
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
