namespace Velmo.Physics;

/// <summary>
/// Times of impact and distances between a sphere and the other shapes. Motion is relative and has a constant
/// acceleration over the window, so every time of impact is the first closing of a quartic.
/// </summary>
internal static class ContactGeometry
{
    /// <summary>
    /// Impacts are found when the surfaces have come this close, m (a nanometre into each other): a pair that just
    /// touches and moves along its common tangent never counts as a new impact through rounding.
    /// </summary>
    public const double Slop = 1e-9;

    /// <summary>First time in [0, window] at which a point moving as (p, v, a) comes within <paramref name="reach"/> of the origin.</summary>
    public static double PointTime(Double3 p, Double3 v, Double3 a, double reach, double window)
    {
        // Cheap bound first: if the gap cannot close at the largest speed the window allows, there is no impact.
        double dist = p.Length();
        double gap = dist - reach;
        if (gap > 0 && gap > v.Length() * window + 0.5 * a.Length() * window * window)
            return double.NaN;
        return Quartic.SquaredDistance(p, v, a, reach - Slop).FirstClosing(0, window, allowImmediate: true);
    }

    /// <summary>First time in [0, window] at which a sphere moving as (p, v, a) touches a capsule.</summary>
    public static double CapsuleTime(Double3 p, Double3 v, Double3 a, double radius, in ShapeData capsule, double window)
    {
        double reach = radius + capsule.Radius;
        double best = double.NaN;
        if (capsule.Length > 0)
        {
            var u = capsule.Axis;
            var w = p - capsule.A;
            var wp = w - u * Double3.Dot(w, u);
            var vp = v - u * Double3.Dot(v, u);
            var ap = a - u * Double3.Dot(a, u);
            double gap = wp.Length() - reach;
            if (!(gap > 0 && gap > vp.Length() * window + 0.5 * ap.Length() * window * window))
            {
                var side = Quartic.SquaredDistance(wp, vp, ap, reach - Slop);
                double from = 0;
                bool immediate = true;
                // The side of the infinite cylinder counts only where the foot of the perpendicular is on the segment;
                // elsewhere the end spheres decide. A path can leave the cylinder and come back, so keep looking.
                for (int tries = 0; tries < 4; tries++)
                {
                    double t = side.FirstClosing(from, window, immediate);
                    if (double.IsNaN(t))
                        break;
                    double along = Double3.Dot(w + v * t + a * (0.5 * t * t), u);
                    if (along >= 0 && along <= capsule.Length)
                    {
                        best = t;
                        break;
                    }
                    var outside = new Quartic(-side.C0, -side.C1, -side.C2, -side.C3, -side.C4);
                    double leave = outside.FirstClosing(t, window, allowImmediate: false);
                    if (double.IsNaN(leave))
                        break;
                    from = leave;
                    immediate = false;
                }
            }
        }
        double ta = PointTime(p - capsule.A, v, a, reach, double.IsNaN(best) ? window : best);
        if (!double.IsNaN(ta) && (double.IsNaN(best) || ta < best))
            best = ta;
        if (capsule.Length > 0)
        {
            double tb = PointTime(p - capsule.B, v, a, reach, double.IsNaN(best) ? window : best);
            if (!double.IsNaN(tb) && (double.IsNaN(best) || tb < best))
                best = tb;
        }
        return best;
    }

    /// <summary>The point of a capsule's axis nearest to <paramref name="p"/>.</summary>
    public static Double3 ClosestOnAxis(in ShapeData capsule, Double3 p)
    {
        if (capsule.Length <= 0)
            return capsule.A;
        double s = Math.Clamp(Double3.Dot(p - capsule.A, capsule.Axis), 0, capsule.Length);
        return capsule.A + capsule.Axis * s;
    }

    /// <summary>Distance from a point to the surface of a convex shape; 0 or below inside it.</summary>
    public static double Distance(in ShapeData s, Double3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return (p - s.A).Length() - s.Radius;
            case ShapeKind.Capsule:
                return (p - ClosestOnAxis(s, p)).Length() - s.Radius;
            case ShapeKind.Cylinder:
                {
                    double dx = p.X - s.A.X, dz = p.Z - s.A.Z;
                    double radial = Math.Sqrt(dx * dx + dz * dz) - s.Radius;
                    double vertical = Math.Max(s.A.Y - p.Y, p.Y - s.B.Y);
                    if (radial <= 0 && vertical <= 0)
                        return Math.Max(radial, vertical);
                    double rr = Math.Max(radial, 0), vv = Math.Max(vertical, 0);
                    return Math.Sqrt(rr * rr + vv * vv);
                }
            case ShapeKind.Box:
                {
                    var d = p - s.A;
                    double qx = Math.Abs(Double3.Dot(d, s.AxisX)) - s.HalfExtents.X;
                    double qy = Math.Abs(Double3.Dot(d, s.AxisY)) - s.HalfExtents.Y;
                    double qz = Math.Abs(Double3.Dot(d, s.AxisZ)) - s.HalfExtents.Z;
                    double inside = Math.Max(qx, Math.Max(qy, qz));
                    if (inside <= 0)
                        return inside;
                    double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0), oz = Math.Max(qz, 0);
                    return Math.Sqrt(ox * ox + oy * oy + oz * oz);
                }
            case ShapeKind.Surface:
                return OverSurface(s, p.X, p.Z) ? Math.Abs(p.Y - s.A.Y) : double.PositiveInfinity;
            default:
                return double.PositiveInfinity;
        }
    }

    /// <summary>The point of a convex shape's surface nearest to <paramref name="p"/>, for a point outside it.</summary>
    public static Double3 ClosestPoint(in ShapeData s, Double3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return s.A + (p - s.A).Normalized() * s.Radius;
            case ShapeKind.Capsule:
                {
                    var q = ClosestOnAxis(s, p);
                    return q + (p - q).Normalized() * s.Radius;
                }
            case ShapeKind.Cylinder:
                {
                    double dx = p.X - s.A.X, dz = p.Z - s.A.Z;
                    double len = Math.Sqrt(dx * dx + dz * dz);
                    double k = len > s.Radius ? s.Radius / len : 1;
                    return new Double3(s.A.X + dx * k, Math.Clamp(p.Y, s.A.Y, s.B.Y), s.A.Z + dz * k);
                }
            case ShapeKind.Box:
                {
                    var d = p - s.A;
                    double x = Math.Clamp(Double3.Dot(d, s.AxisX), -s.HalfExtents.X, s.HalfExtents.X);
                    double y = Math.Clamp(Double3.Dot(d, s.AxisY), -s.HalfExtents.Y, s.HalfExtents.Y);
                    double z = Math.Clamp(Double3.Dot(d, s.AxisZ), -s.HalfExtents.Z, s.HalfExtents.Z);
                    return s.A + s.AxisX * x + s.AxisY * y + s.AxisZ * z;
                }
            case ShapeKind.Surface:
                return new Double3(p.X, s.A.Y, p.Z);
            default:
                return p;
        }
    }

    /// <summary>Whether a point of the cloth's plane at (x, z) is cloth: inside the rectangle and over no hole.</summary>
    public static bool OverSurface(in ShapeData s, double x, double z)
    {
        if (x < s.MinX || x > s.MaxX || z < s.MinZ || z > s.MaxZ)
            return false;
        foreach (var h in s.Holes!)
        {
            double dx = x - h.X, dz = z - h.Z;
            if (dx * dx + dz * dz < h.Radius * h.Radius)
                return false;
        }
        return true;
    }

    /// <summary>
    /// First fraction of the straight path from <paramref name="a"/> to <paramref name="b"/> at which a sphere of
    /// <paramref name="radius"/> touches a convex shape, by conservative advancement (the distance to a convex shape
    /// changes no faster than the point moves, so each step is safe); NaN if it does not.
    /// </summary>
    public static double SweepFraction(in ShapeData s, Double3 a, Double3 b, double radius, double tolerance = 1e-7)
    {
        var d = b - a;
        double length = d.Length();
        double t = 0;
        for (int i = 0; i < 64; i++)
        {
            double gap = Distance(s, a + d * t) - radius;
            if (gap <= tolerance)
                return t;
            if (length <= 0)
                return double.NaN;
            t += gap / length;
            if (t > 1)
                return double.NaN;
        }
        return double.NaN;
    }
}
