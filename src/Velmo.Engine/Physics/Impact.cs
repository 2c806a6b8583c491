namespace Velmo.Engine.Physics;

/// <summary>
/// One instantaneous impact between two spheres, or a sphere and a static shape (infinite mass). Newton's restitution
/// acts along the normal; Coulomb friction acts against the slip of the contact point but never beyond what stops
/// the slip. For spheres the normal and tangential responses are independent, so neither can add energy.
/// </summary>
internal static class Impact
{
    /// <summary>
    /// The impulse on A (B takes its opposite) at the contact between A and B, normal <paramref name="n"/> pointing
    /// from B to A. Returns false when the contact points are not approaching.
    /// </summary>
    public static bool Solve(
        Double3 vA, Double3 wA, double invMassA, double invInertiaA, double radiusA,
        Double3 vB, Double3 wB, double invMassB, double invInertiaB, double radiusB,
        Double3 n, double restitution, double friction, double restingSpeed,
        out Double3 impulse, out double normalImpulse, out bool resting)
    {
        var ra = n * -radiusA;
        var rb = n * radiusB;
        var u = vA + Double3.Cross(wA, ra) - (vB + Double3.Cross(wB, rb));
        double un = Double3.Dot(u, n);
        if (!(un < 0))
        {
            impulse = Double3.Zero;
            normalImpulse = 0;
            resting = false;
            return false;
        }
        double kn = invMassA + invMassB;
        resting = -un < restingSpeed;
        double e = resting ? 0 : restitution;
        normalImpulse = -(1 + e) * un / kn;
        impulse = n * normalImpulse;
        var ut = u - n * un;
        double slip = ut.Length();
        if (slip > 0 && friction > 0)
        {
            // Each sphere adds 1/m + R²/I = 7/(2m) to the tangential response at its surface.
            double kt = invMassA + radiusA * radiusA * invInertiaA + invMassB + radiusB * radiusB * invInertiaB;
            double jt = Math.Min(friction * normalImpulse, slip / kt);
            impulse -= ut * (jt / slip);
        }
        return true;
    }
}
