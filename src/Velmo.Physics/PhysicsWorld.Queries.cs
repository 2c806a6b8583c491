/*
 * Answers geometric questions about the world: sphere casts, rays (casts of radius 0) and sphere
 * overlaps. A query checks its arguments, calls BeforeQuery, then scans the bodies and after them
 * the static shapes, skipping slots that are dead or outside the layer mask. A cast carries one
 * shrinking distance, best, through both scans and hands it to the hit tests, so a later collider
 * counts only when it is nearer. Bodies share SphereHit with sphere shapes and capsule ends, while
 * RayMeetsBox discards shapes cheaply before their exact test. FillHit writes who was hit, and its
 * caller adds the geometry.
 */
using System.Numerics;

namespace Velmo.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A collider this close to a query's start counts as overlapping it there, m.</summary>
    private const double StartOverlapTolerance = 1e-6;

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and reports the first collider it
    /// touches within <paramref name="maxDistance"/>. Colliders the sphere already overlaps (or touches) at the start are
    /// not reported: a cast from a ball's own centre with its radius sees past that ball and the cloth under it.
    /// Allocates nothing.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = true)
    {
        CheckFinite(origin, "Cast origin");
        CheckFinite(direction, "Cast direction");
        if (!float.IsFinite(radius) || radius < 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A cast radius must be a finite number of metres, 0 or more.");
        if (float.IsNaN(maxDistance) || maxDistance < 0)
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A cast distance must be 0 or more metres.");
        if (direction.LengthSquared() == 0)
            throw new ArgumentException("A cast needs a direction that is not zero.", nameof(direction));
        BeforeQuery();
        var o = Double3.From(origin);
        // Unit length makes each t below a distance in metres, whatever the length of the caller's
        // direction.
        var d = Double3.From(direction).Normalized();
        double r = radius;
        // Starts as the cast's limit and shrinks with each hit. Tests accept only a t strictly
        // below it, so on a tie the collider scanned first wins, and a touch exactly at
        // maxDistance, or a maxDistance of 0, reports nothing.
        double best = float.IsPositiveInfinity(maxDistance) ? double.MaxValue : maxDistance;
        int bestBody = -1, bestShape = -1;
        Double3 bestNormal = default, bestPoint = default;

        for (int i = 0; i < bodyCount; i++)
        {
            ref readonly var b = ref bodies[i];
            if (!b.Alive || !b.HasShape || (layerMask & (1 << b.Layer)) == 0)
                continue;
            // Growing the body by the cast radius turns the moving sphere into a ray: a ball of
            // radius 0.03 and a cast radius of 0.02 touch when the centres are 0.05 apart.
            if (SphereHit(o, d, b.Position, b.Radius + r, best, out double t))
            {
                best = t;
                bestBody = i;
                bestShape = -1;
                bestNormal = (o + d * t - b.Position).Normalized();
                // The point lies on the collider's own surface, so it is offset by the body's
                // radius alone, not the grown one.
                bestPoint = b.Position + bestNormal * b.Radius;
            }
        }

        for (int s = 0; s < shapeCount; s++)
        {
            ref readonly var sh = ref shapes[s];
            if (!sh.Alive || (layerMask & (1 << sh.Layer)) == 0 || (sh.IsTrigger && !hitTriggers))
                continue;
            // A cheap rejection only: the grown box also covers corners that the rounded shape
            // does not reach, so the exact test still decides.
            if (!RayMeetsBox(o, d, sh.Bounds, r, best))
                continue;
            double t;
            Double3 normal, point;
            switch (sh.Kind)
            {
                case ShapeKind.Sphere:
                    if (!SphereHit(o, d, sh.A, sh.Radius + r, best, out t))
                        continue;
                    normal = (o + d * t - sh.A).Normalized();
                    point = sh.A + normal * sh.Radius;
                    break;
                case ShapeKind.Capsule:
                    if (!CapsuleHit(o, d, sh, r, best, out t))
                        continue;
                    {
                        var centre = o + d * t;
                        // The nearest axis point plays the part of a sphere's centre, so hits on
                        // the side and on the round ends share one formula.
                        var q = ContactGeometry.ClosestOnAxis(sh, centre);
                        normal = (centre - q).Normalized();
                        point = q + normal * sh.Radius;
                    }
                    break;
                case ShapeKind.Surface:
                    {
                        double height = o.Y - sh.A.Y;
                        // Only a falling cast can land, and one that starts at or below touching
                        // height over the cloth counts as overlapping it. A start that low where
                        // OverSurface is false gets through here, and a negative t drops it below.
                        if (d.Y >= 0 || height <= r + StartOverlapTolerance && ContactGeometry.OverSurface(sh, o.X, o.Z))
                            continue;
                        // The centre stops r above the cloth: from height 1 with r 0.25 and d.Y
                        // -0.5, t is 0.75 / 0.5 = 1.5.
                        t = (height - r) / -d.Y;
                        if (t < 0 || t >= best)
                            continue;
                        var centre = o + d * t;
                        // Landing is judged by the sphere's centre alone, at the place where it
                        // would touch the plane.
                        if (!ContactGeometry.OverSurface(sh, centre.X, centre.Z))
                            continue;
                        normal = Double3.UnitY;
                        point = new Double3(centre.X, sh.A.Y, centre.Z);
                    }
                    break;
                default:
                    {
                        if (ContactGeometry.Distance(sh, o) <= r + StartOverlapTolerance)
                            continue;
                        // SweepFraction works on a segment, and best may still be double.MaxValue,
                        // so the segment needs a finite end. These kinds are therefore searched no
                        // further than 10,000 m.
                        double span = Math.Min(best, 1e4);
                        double f = ContactGeometry.SweepFraction(sh, o, o + d * span, r, 1e-9);
                        if (double.IsNaN(f))
                            continue;
                        // The fraction is of the shortened span, not of maxDistance: 0.25 of a
                        // span of 8 is 2 m.
                        t = f * span;
                        if (t >= best)
                            continue;
                        var centre = o + d * t;
                        point = ContactGeometry.ClosestPoint(sh, centre);
                        normal = (centre - point).Normalized();
                        // With radius 0 the centre can end on the closest point itself, which
                        // leaves no direction between them; the normal then faces back along the
                        // cast.
                        if (normal.IsZero)
                            normal = -d;
                    }
                    break;
            }
            best = t;
            bestShape = s;
            // Keeps at most one of the two indices set, which FillHit relies on to tell a body
            // from a shape.
            bestBody = -1;
            bestNormal = normal;
            bestPoint = point;
        }

        hit = default;
        if (bestBody < 0 && bestShape < 0)
        {
            hit.Body = BodyId.None;
            hit.Shape = ShapeId.None;
            return false;
        }
        FillHit(ref hit, bestBody, bestShape);
        hit.Point = bestPoint.ToVector3();
        hit.Normal = bestNormal.ToVector3();
        // This is the travel of the sphere's centre, not the distance from the origin to Point.
        hit.Distance = (float)best;
        return true;
    }

    /// <summary>The first collider a ray meets within <paramref name="maxDistance"/>; colliders around the origin are not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = true) =>
        SphereCast(origin, 0, direction, maxDistance, layerMask, out hit, hitTriggers);

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders that overlap a sphere (bodies first, then static shapes, each in
    /// the order they were made) and returns how many were found; more than fit are counted but not stored. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Span<RaycastHit> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        CheckFinite(centre, "Overlap centre");
        if (!float.IsFinite(radius) || radius < 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap radius must be a finite number of metres, 0 or more.");
        BeforeQuery();
        var c = Double3.From(centre);
        int found = 0;
        for (int i = 0; i < bodyCount; i++)
        {
            ref readonly var b = ref bodies[i];
            if (!b.Alive || !b.HasShape || (layerMask & (1 << b.Layer)) == 0)
                continue;
            var d = c - b.Position;
            // Exact touching counts as an overlap here, whereas a cast leaves out what it touches
            // at its start.
            if (d.Length() > b.Radius + radius)
                continue;
            // Only the storing is conditional, so an empty span turns the call into a plain count.
            if (found < results.Length)
            {
                // The caller's span may hold older hits, and neither FillHit nor the lines below
                // write Distance, so the entry is cleared first.
                results[found] = default;
                FillHit(ref results[found], i, -1);
                var n = d.Normalized();
                results[found].Normal = n.ToVector3();
                results[found].Point = (b.Position + n * b.Radius).ToVector3();
            }
            found++;
        }
        for (int s = 0; s < shapeCount; s++)
        {
            ref readonly var sh = ref shapes[s];
            if (!sh.Alive || (layerMask & (1 << sh.Layer)) == 0 || (sh.IsTrigger && !hitTriggers))
                continue;
            // Distance is measured from the shape's surface, so the shape's own radius is not
            // added as it is for bodies.
            if (ContactGeometry.Distance(sh, c) > radius)
                continue;
            if (found < results.Length)
            {
                results[found] = default;
                FillHit(ref results[found], -1, s);
                var p = ContactGeometry.ClosestPoint(sh, c);
                results[found].Point = p.ToVector3();
                results[found].Normal = (c - p).Normalized().ToVector3();
            }
            found++;
        }
        return found;
    }

    /// <summary>
    /// Writes only the identity of a hit: a body when body is 0 or more, otherwise the shape, whose
    /// index must then be valid. The slot's generation goes into the handle so that it stops
    /// matching once the slot is reused.
    /// </summary>
    private void FillHit(ref RaycastHit hit, int body, int shape)
    {
        if (body >= 0)
        {
            hit.Body = new BodyId(body, bodies[body].Generation);
            hit.Shape = ShapeId.None;
            hit.UserData = bodyUser[body];
        }
        else
        {
            hit.Body = BodyId.None;
            hit.Shape = new ShapeId(shape, shapes[shape].Generation);
            hit.UserData = shapeUser[shape];
        }
    }

    /// <summary>Ray (origin o, unit d) against a sphere of radius <paramref name="reach"/>; false when it starts inside or touching.</summary>
    private static bool SphereHit(Double3 o, Double3 d, Double3 centre, double reach, double best, out double t)
    {
        t = 0;
        var oc = o - centre;
        // With d of unit length, the hit solves t² + 2bt + c = 0. For a centre 5 ahead and a reach
        // of 1, b is -5, c is 24 and disc is 1, so t = 5 - 1 = 4.
        double c = Double3.Dot(oc, oc) - reach * reach;
        if (oc.Length() <= reach + StartOverlapTolerance)
            return false;
        double b = Double3.Dot(oc, d);
        // The start is outside by now, so a ray heading away or square to the centre can only get
        // farther from it.
        if (b >= 0)
            return false;
        double disc = b * b - c;
        if (disc < 0)
            return false;
        t = -b - Math.Sqrt(disc);
        return t >= 0 && t < best;
    }

    /// <summary>
    /// Finds the first touch on a capsule as the nearest of three: its side, taken as an endless
    /// cylinder and cut to the segment, and a sphere at each end. Returns false when the start
    /// already overlaps; t has meaning only when the result is true.
    /// </summary>
    private static bool CapsuleHit(Double3 o, Double3 d, in ShapeData sh, double r, double best, out double t)
    {
        t = 0;
        double reach = sh.Radius + r;
        if (ContactGeometry.Distance(sh, o) <= r + StartOverlapTolerance)
            return false;
        double found = double.MaxValue;
        if (sh.Length > 0)
        {
            var u = sh.Axis;
            var w = o - sh.A;
            // Removing the parts along the axis leaves a circle problem in the plane across it. dp
            // is then shorter than 1, so a stays in the quadratic: with a speed across of 0.8, a
            // start 2 away and a reach of 0.4, tc is (1.6 - 0.32) / 0.64 = 2.
            var wp = w - u * Double3.Dot(w, u);
            var dp = d - u * Double3.Dot(d, u);
            double a = Double3.Dot(dp, dp);
            double b = Double3.Dot(wp, dp);
            double c = Double3.Dot(wp, wp) - reach * reach;
            double disc = b * b - a * c;
            // A ray parallel to the axis has a = 0 and would divide by zero; it can only meet an
            // end sphere.
            if (a > 0 && disc >= 0)
            {
                double tc = (-b - Math.Sqrt(disc)) / a;
                if (tc >= 0)
                {
                    // A touch beyond either end lies on the endless cylinder but not on the
                    // capsule, so it is left to the end spheres.
                    double along = Double3.Dot(w + d * tc, u);
                    if (along >= 0 && along <= sh.Length)
                        found = tc;
                }
            }
        }
        if (SphereHit(o, d, sh.A, reach, Math.Min(found, best), out double ta))
            found = ta;
        // A capsule of length 0 has both ends in one place, so the sphere at A is enough.
        if (sh.Length > 0 && SphereHit(o, d, sh.B, reach, Math.Min(found, best), out double tb))
            found = tb;
        t = found;
        // The side hit has not been held against best until here.
        return found < best;
    }

    /// <summary>Slab test of a ray against a box grown by <paramref name="grow"/>, up to <paramref name="best"/>.</summary>
    private static bool RayMeetsBox(Double3 o, Double3 d, in Aabb box, double grow, double best)
    {
        // The stretch of the ray still inside the slabs seen so far. Starting at 0 rejects boxes
        // behind the origin, and ending at best rejects those beyond the nearest hit.
        double t0 = 0, t1 = best;
        return Slab(o.X, d.X, box.MinX - grow, box.MaxX + grow, ref t0, ref t1)
            && Slab(o.Y, d.Y, box.MinY - grow, box.MaxY + grow, ref t0, ref t1)
            && Slab(o.Z, d.Z, box.MinZ - grow, box.MaxZ + grow, ref t0, ref t1);

        static bool Slab(double o, double d, double min, double max, ref double t0, ref double t1)
        {
            // A ray parallel to the slab is inside it for its whole length or not at all; dividing
            // would give infinities, or NaN on the border.
            if (d == 0)
                return o >= min && o <= max;
            double inv = 1 / d;
            double a = (min - o) * inv, b = (max - o) * inv;
            // A negative direction meets max first. From 4 with d -0.5 and a slab from 1 to 3, a
            // is 6 and b is 2, so they are swapped.
            if (a > b)
                (a, b) = (b, a);
            t0 = Math.Max(t0, a);
            t1 = Math.Min(t1, b);
            return t0 <= t1;
        }
    }
}
