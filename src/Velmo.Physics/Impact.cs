namespace Velmo.Physics;

/// <summary>One side of an impact: what the impulse can move. A static shape has no inverse mass or inertia.</summary>
internal readonly struct ImpactSide(Double3 velocity, Double3 angularVelocity, double invMass, double invInertia, double radius, bool onCloth)
{
    public readonly Double3 Velocity = velocity;
    public readonly Double3 AngularVelocity = angularVelocity;
    public readonly double InvMass = invMass;
    public readonly double InvInertia = invInertia;
    public readonly double Radius = radius;
    /// <summary>The cloth holds the ball: an impulse moves it only horizontally (the cloth's reaction takes the rest).</summary>
    public readonly bool OnCloth = onCloth;

    public static ImpactSide Of(in BodyData b) => b.IsDynamic
        ? new(b.Velocity, b.AngularVelocity, b.InvMass, b.InvInertia, b.Radius, b.Supported)
        : new(Double3.Zero, Double3.Zero, 0, 0, b.Radius, false);

    public Double3 Linear(Double3 impulse) => (OnCloth ? impulse.Horizontal : impulse) * InvMass;
}

/// <summary>
/// One instantaneous impact between two balls, or a ball and a static shape. A normal impulse with Newton's
/// restitution comes first, then a friction impulse against the slip that remains, limited by Coulomb's law and by
/// what stops the slip. A ball on the cloth is treated as held by it (its reaction goes through the ball's centre, so it
/// takes vertical impulse without turning the ball). Each of the two impulses acts along one fixed direction and is
/// no larger than what reverses (normal, scaled by restitution) or stops (friction) the motion along it, so neither
/// can add energy, whatever the coupling between directions.
/// </summary>
internal static class Impact
{
    /// <summary>
    /// The total impulse on A at the contact (B takes its opposite), normal <paramref name="n"/> pointing from B to A
    /// and A's contact point at −radiusA·n. Returns false when the contact points are not approaching.
    /// </summary>
    public static bool Solve(in ImpactSide a, in ImpactSide b, Double3 n, double restitution, FrictionLaw friction, double restingSpeed,
        out Double3 impulse, out double normalImpulse, out bool resting)
    {
        var ra = n * -a.Radius;
        var rb = n * b.Radius;
        var u = ContactVelocity(a, ra, Double3.Zero) - ContactVelocity(b, rb, Double3.Zero);
        double un = Double3.Dot(u, n);
        if (!(un < 0))
        {
            impulse = Double3.Zero;
            normalImpulse = 0;
            resting = false;
            return false;
        }
        resting = -un < restingSpeed;
        double e = resting ? 0 : restitution;
        double kn = Response(a, ra, n) + Response(b, rb, n);
        normalImpulse = -(1 + e) * un / kn;
        impulse = n * normalImpulse;

        if (friction.Sliding > 0 || friction.SlowExtra > 0)
        {
            // Slip left after the normal impulse; the friction of a speed-dependent law is taken at that slip.
            var after = ContactVelocity(a, ra, impulse) - ContactVelocity(b, rb, -impulse);
            var ut = after - n * Double3.Dot(after, n);
            double slip = ut.Length();
            if (slip > 0)
            {
                var t = ut / slip;
                double kt = Response(a, ra, t) + Response(b, rb, t);
                if (kt > 0)
                {
                    double jt = Math.Min(friction.At(slip) * normalImpulse, slip / kt);
                    impulse -= t * jt;
                }
            }
        }
        return true;
    }

    /// <summary>Impulse increments of a cushion impact's compression; the restitution takes about as many again.</summary>
    private const int CushionSteps = 24;

    /// <summary>
    /// A ball held by the cloth strikes a cushion (normal <paramref name="n"/> from the cushion's contact to the ball's
    /// centre, tilted down when the nose meets the ball above its centre). The impact is followed through its normal
    /// impulse in small increments, with friction at both contacts at once: at the nose, the rubber's friction against
    /// the slip there; at the cloth, the cloth's friction, loaded by the cloth's reaction to the downward push of the
    /// nose (the cloth takes every vertical impulse, so the ball stays on it). Compression lasts until the contact
    /// stops closing; restitution then gives back e² of the work compression took (the energetic restitution), so a
    /// fast ball and a slow one rebound alike. Each friction increment is no larger than what stops its slip, so the
    /// impact only loses energy. Returns false when the ball is not approaching the cushion.
    /// </summary>
    public static bool SolveCushion(in ImpactSide a, Double3 n, double restitution, double cushionFriction, double clothFriction,
        double restingSpeed, out Double3 velocity, out Double3 angularVelocity, out double normalImpulse, out bool resting)
    {
        var v = a.Velocity;
        var w = a.AngularVelocity;
        velocity = v;
        angularVelocity = w;
        normalImpulse = 0;
        resting = false;
        double un = Double3.Dot(v, n);
        double horizontal2 = n.X * n.X + n.Z * n.Z;
        if (!(un < 0) || horizontal2 <= 0 || a.InvMass <= 0)
            return false;
        resting = -un < restingSpeed;
        double e2 = resting ? 0 : restitution * restitution;
        double r = a.Radius, im = a.InvMass, ii = a.InvInertia;
        var armI = n * -r;
        var armC = new Double3(0, -r, 0);
        // Only the horizontal part of an impulse moves the centre, and an impulse along n does not turn the ball.
        double dP = -un / (CushionSteps * horizontal2 * im);
        double kc = im + r * r * ii;
        double work = 0, compressionWork = double.NaN;
        for (int step = 0; step < 20 * CushionSteps; step++)
        {
            double vn = Double3.Dot(v, n);
            if (double.IsNaN(compressionWork) && vn >= 0)
                compressionWork = work;
            double increment = dP;
            if (!double.IsNaN(compressionWork))
            {
                double left = e2 * -compressionWork - (work - compressionWork);
                if (left <= 0 || vn <= 0)
                    break;
                if (left < vn * dP)
                    increment = left / vn;
            }
            var impulse = n * increment;
            // The rubber's friction against the slip at the nose, at most what stops it.
            var uI = v + Double3.Cross(w, armI);
            uI -= n * Double3.Dot(uI, n);
            double slipI = uI.Length();
            if (slipI > 1e-12 && cushionFriction > 0)
            {
                var t = uI / slipI;
                var rt = Double3.Cross(armI, t);
                double kt = (t.X * t.X + t.Z * t.Z) * im + Double3.Dot(rt, rt) * ii;
                impulse -= t * Math.Min(cushionFriction * increment, slipI / kt);
            }
            // The cloth holds the ball down against the nose's push and rubs in proportion to how hard it is pressed.
            double load = Math.Max(0, -impulse.Y);
            var cloth = Double3.Zero;
            var uC = v + Double3.Cross(w, armC);
            uC = uC.Horizontal;
            double slipC = uC.Length();
            if (slipC > 1e-12 && load > 0 && clothFriction > 0)
                cloth = uC / slipC * -Math.Min(clothFriction * load, slipC / kc);
            var before = vn;
            v += (impulse.Horizontal + cloth) * im;
            w += (Double3.Cross(armI, impulse) + Double3.Cross(armC, cloth)) * ii;
            work += 0.5 * (before + Double3.Dot(v, n)) * increment;
            normalImpulse += increment;
            if (increment < dP)
                break;
        }
        velocity = v;
        angularVelocity = w;
        return true;
    }

    /// <summary>Applies an impulse at a side's contact point (−radius·n from its centre, given as <paramref name="arm"/>).</summary>
    public static void Apply(ref BodyData body, in ImpactSide side, Double3 arm, Double3 impulse)
    {
        if (side.InvMass == 0)
            return;
        body.Velocity += side.Linear(impulse);
        body.AngularVelocity = PhysicsWorld.ClampSpin(body.AngularVelocity + Double3.Cross(arm, impulse) * side.InvInertia, body.MaxAngularSpeed);
    }

    /// <summary>Velocity of the contact point of a side, after an extra impulse on it.</summary>
    private static Double3 ContactVelocity(in ImpactSide s, Double3 arm, Double3 extraImpulse)
    {
        var v = s.Velocity + s.Linear(extraImpulse);
        var w = s.AngularVelocity + Double3.Cross(arm, extraImpulse) * s.InvInertia;
        return v + Double3.Cross(w, arm);
    }

    /// <summary>How fast the contact point moves along <paramref name="d"/> per unit impulse along it.</summary>
    private static double Response(in ImpactSide s, Double3 arm, Double3 d)
    {
        var lin = s.Linear(d);
        var rd = Double3.Cross(arm, d);
        return Double3.Dot(lin, d) + Double3.Dot(rd, rd) * s.InvInertia;
    }
}
