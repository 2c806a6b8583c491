using System.Numerics;

namespace Velmo.Physics.Tests;

public class ThrowTests
{
    public enum Arrival
    {
        Stun,
        Rolling,
    }

    /// <summary>
    /// A cut on an open cloth: the cue ball arrives at <paramref name="speed"/> along +x, stunned (no spin) or
    /// rolling, and meets the object ball <paramref name="cutDegrees"/> off the full hit. Returns the object ball's
    /// throw (degrees from the line of centres, towards the cue ball's side) and the cue ball's deflection from its
    /// line once it moves straight again, degrees.
    /// </summary>
    internal static (double Throw, double Deflection) Cut(Arrival arrival, double speed, double cutDegrees)
    {
        var t = TableWorld.OpenCloth();
        double r = t.R, cut = cutDegrees * Math.PI / 180;
        var spin = arrival == Arrival.Rolling ? new Vector3(0, 0, (float)(-speed / r)) : Vector3.Zero;
        // A millimetre short of contact, so the cloth has no time to change how it arrives.
        var cue = t.Ball(-0.001, 0, new Vector3((float)speed, 0, 0), spin);
        var target = t.Ball(2 * r * Math.Cos(cut), 2 * r * Math.Sin(cut));
        var line = (t.State(target).Position - new Double3(0, r, 0)).Normalized();
        t.RunToFirstContact();
        var contact = t.State(cue).Position;
        var vo = t.State(target).Velocity;
        double thrown = Math.Atan2(line.Z * vo.X - line.X * vo.Z, Double3.Dot(vo, line)) * 180 / Math.PI;
        t.RunUntilRest(120);
        var travel = t.State(cue).Position - contact;
        double deflection = Math.Abs(Math.Atan2(travel.Z, travel.X)) * 180 / Math.PI;
        return (thrown, deflection);
    }

    /// <summary>
    /// The published closed form of cut-induced throw for equal balls without side spin: the contact points slide at
    /// v_rel = √((v·sin φ)² + (R·ω·cos φ)²) (ω the cue ball's roll, zero for stun), friction μ(v_rel) acts against
    /// that slip unless it stops it first (the 1/7), and only its horizontal part throws the object ball.
    /// </summary>
    private static double PublishedThrow(PhysicsMaterial m, double speed, double cutDegrees, bool rolling)
    {
        double phi = cutDegrees * Math.PI / 180;
        double vt = speed * Math.Sin(phi), vn = speed * Math.Cos(phi);
        double vRel = Math.Sqrt(vt * vt + (rolling ? vn * vn : 0));
        double mu = m.BallFriction.Sliding + m.BallFriction.SlowExtra * Math.Exp(-m.BallFriction.Falloff * vRel);
        return Math.Atan(Math.Min(mu * vn / vRel, 1.0 / 7) * vt / vn) * 180 / Math.PI;
    }

    // Throw follows the measured speed-dependent friction: a slow stun cut at half-ball throws about 4°, a fast one
    // about 1¼°; a rolling ball throws much less, because its contact slides faster. The printed curve values are those
    // of the published model with the fitted friction; the cue ball leaves by the 90° rule (a little under 60° after
    // a stun half-ball hit, restitution 0.95) or by the 30° rule once its follow takes hold (about 33°).
    [Theory]
    [InlineData(Arrival.Stun, 1.0, 4.15, 55.5, 59)]
    [InlineData(Arrival.Stun, 2.0, 2.65, 55.5, 59)]
    [InlineData(Arrival.Stun, 4.0, 1.27, 55.5, 59)]
    [InlineData(Arrival.Rolling, 1.0, 1.33, 31, 35.5)]
    [InlineData(Arrival.Rolling, 2.0, 0.64, 31, 35.5)]
    [InlineData(Arrival.Rolling, 4.0, 0.32, 31, 35.5)]
    public void HalfBallThrowFollowsTheSpeedDependentFriction(Arrival arrival, double speed, double curveDegrees, double leastDeflection, double mostDeflection)
    {
        var (thrown, deflection) = Cut(arrival, speed, 30);
        double published = PublishedThrow(PhysicsMaterial.Standard, speed, 30, arrival == Arrival.Rolling);
        Assert.Equal(curveDegrees, published, 2);
        Assert.InRange(thrown, published - 0.05, published + 0.05);
        Assert.InRange(deflection, leastDeflection, mostDeflection);
    }

    // A full-ball draw shot: the contact slides at the back spin's surface speed, where ball friction is weakest, so
    // the hit takes only one to three per cent of the spin (a constant 0.06 took about 7 %) and the draw comes back full.
    [Theory]
    [InlineData(1.0)]
    [InlineData(3.0)]
    public void FullBallDrawKeepsNearlyAllItsSpin(double speed)
    {
        var t = TableWorld.FrictionlessCloth();
        double r = t.R, spin = 2 * speed / r;
        var cue = t.Ball(-0.001, 0, new Vector3((float)speed, 0, 0), new Vector3(0, 0, (float)spin));
        t.Ball(2 * r, 0);
        t.RunToFirstContact();
        double kept = t.State(cue).AngularVelocity.Z / spin;
        Assert.InRange(kept, 0.97, 0.995);
    }
}
