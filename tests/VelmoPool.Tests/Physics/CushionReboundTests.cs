using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Physics.Tests;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Physics;

public class CushionReboundTests
{
    /// <summary>What leaves a cushion: speed over the arriving speed and heading from the rail's normal (degrees), right
    /// after the impact and again once the ball rolls without slipping.</summary>
    internal readonly record struct Rebound(double Ratio, double Angle, double RollingRatio, double RollingAngle);

    /// <summary>
    /// A ball sent into the middle of a long rail at <paramref name="speed"/>, <paramref name="incidence"/> degrees from
    /// its normal (0 is straight in), stunned (no spin) or rolling; it starts a millimetre from the cushion so it
    /// arrives as sent.
    /// </summary>
    internal static Rebound Hit(double speed, double incidence, bool rolling)
    {
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        double r = t.R, a = incidence * Math.PI / 180;
        double railZ = table.Layout.PlayingAreaMax.Z - table.Layout.NoseReach;
        var dir = new Vector3((float)Math.Sin(a), 0, (float)Math.Cos(a));
        var spin = rolling ? new Vector3(dir.Z, 0, -dir.X) * (float)(speed / r) : Vector3.Zero;
        var ball = t.Ball(-0.4, railZ - 0.001 * Math.Cos(a), dir * (float)speed, spin);
        // Fine steps, so what is read just after the impact has not yet been changed by the cloth.
        var after = Double3.Zero;
        for (int i = 0; i < 2000 && after.IsZero; i++)
        {
            t.World.Step(1e-5);
            if (t.World.ContactEvents.Length > 0)
                after = t.State(ball).Velocity;
        }
        Assert.False(after.IsZero, "the ball never met the cushion");
        // Once its slip has worn away the ball rolls at v − 2/7·u (u the slip at the cloth), whatever it meets later.
        var slip = BallMotion.Slip(t.State(ball));
        var rollingVelocity = t.State(ball).Velocity.Horizontal - slip * (2.0 / 7);
        static double Heading(Double3 v) => Math.Atan2(v.X, -v.Z) * 180 / Math.PI;
        return new Rebound(after.Length() / speed, Heading(after), rollingVelocity.Length() / speed, Heading(rollingVelocity));
    }

    // The cushion model with friction at the nose and at the cloth (restitution 0.85 at the nose, rubber and cloth
    // friction 0.2, nose at 63.5 % of the ball's height): a stun ball comes straight back at about 0.76 of its speed, a
    // rolling one at about 0.81 (its top spin, rubbed against the nose, helps it back out), and the cloth's friction
    // slows both in the impact. At 45° the rubber takes speed along the rail, so the ball leaves a little under 40° from
    // the normal; once its spin has taken hold a rolling ball's path opens to about 54° (follow widens a rebound) and
    // comes back at about half to two thirds of its speed. The model has no speed of its own, so 1, 2 and 4 m/s
    // rebound alike. Values of the model solved with fine impulse steps: ratio, angle, rolling ratio, rolling angle.
    [Theory]
    [InlineData(false, 0.0, 0.763, 0.0, 0.490, 0.0)]
    [InlineData(false, 45.0, 0.710, 38.5, 0.485, 42.5)]
    [InlineData(true, 0.0, 0.809, 0.0, 0.521, 0.0)]
    [InlineData(true, 45.0, 0.774, 39.8, 0.631, 54.4)]
    public void CushionReboundFollowsTheCushionAndClothModel(bool rolling, double incidence, double ratio, double angle, double rollingRatio, double rollingAngle)
    {
        foreach (double speed in new[] { 1.0, 2.0, 4.0 })
        {
            var x = Hit(speed, incidence, rolling);
            Assert.InRange(x.Ratio, ratio - 0.006, ratio + 0.006);
            Assert.InRange(x.Angle, angle - 0.4, angle + 0.4);
            Assert.InRange(x.RollingRatio, rollingRatio - 0.006, rollingRatio + 0.006);
            Assert.InRange(x.RollingAngle, rollingAngle - 0.4, rollingAngle + 0.4);
            // A cushion never gives back more than its restitution of the speed into it.
            Assert.True(x.Ratio * Math.Cos(x.Angle * Math.PI / 180) < 0.85 * Math.Cos(incidence * Math.PI / 180));
        }
    }
}
