namespace Velmo.Engine.Physics;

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
