/*
 * Checks the motion of a single ball on cloth against closed-form solutions for sliding, rolling
 * and spinning. Each test strikes a ball, steps the world and compares speed, spin, position or
 * time to rest with formulas built from the world's own friction, gravity and radius, so retuning
 * those constants does not break the tests.
 */
using System.Numerics;

namespace Velmo.Physics.Tests;

public class BallMotionTests
{
    // A ball struck through its centre slides, its friction turning it until it rolls at 5/7 of the strike speed after
    // 2·v0/(7·μs·g) seconds; it then rolls to a stop in v/(μr·g) more. Both legs have closed-form lengths.
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(2.0, 30)]
    [InlineData(6.0, 135)]
    [InlineData(20.0, -60)]
    public void StunStrikeSlidesThenRollsAtFiveSevenths(double v0, double headingDegrees)
    {
        var t = TableWorld.OpenCloth();
        double mu = t.M.SlidingFriction * t.M.Gravity, roll = t.M.RollingFriction * t.M.Gravity;
        var dir = new Vector3((float)Math.Cos(headingDegrees * Math.PI / 180), 0, (float)Math.Sin(headingDegrees * Math.PI / 180));
        var ball = t.Ball(0, 0, dir * (float)v0);
        // The strike passed through floats, so its real speed differs slightly from v0; the
        // nine-decimal checks below need the speed the ball actually has.
        v0 = t.State(ball).Velocity.Length();

        // Over this time sliding friction takes mu · slideTime = 2/7 of v0, leaving the 5/7 at
        // which rolling begins.
        double slideTime = 2 * v0 / (7 * mu);
        double slideLength = v0 * slideTime - 0.5 * mu * slideTime * slideTime;
        double rollSpeed = 5.0 / 7 * v0;
        double rollTime = rollSpeed / roll;
        double total = slideLength + rollSpeed * rollSpeed / (2 * roll);

        // Part way into the roll: speed and spin follow the closed form, and the spin matches the speed (no slip).
        double sample = slideTime + 0.5 * rollTime;
        // Only whole steps can be run, so the expected speed is taken at the elapsed time and not
        // at the sample time itself.
        int steps = (int)Math.Floor(sample / TableWorld.Step);
        for (int i = 0; i < steps; i++)
            t.World.Step(TableWorld.Step);
        double elapsed = steps * TableWorld.Step;
        // This is a reference to the state and not a copy, so it is read before the world is
        // stepped again.
        ref readonly var s = ref t.State(ball);
        Assert.Equal(rollSpeed - roll * (elapsed - slideTime), s.Velocity.Length(), 9);
        Assert.True(BallMotion.Slip(s).Length() < 1e-9, $"slip {BallMotion.Slip(s).Length()}");

        double rest = elapsed + t.RunUntilRest(timeout: 400);
        var p = t.State(ball).Position;
        Assert.Equal(total, p.Horizontal.Length(), 6);
        Assert.Equal(0, Math.Abs(Math.Atan2(p.Z, p.X) - Math.Atan2(dir.Z, dir.X)), 6);
        // Rest is noticed only at the end of a step, up to one step after the exact moment; the
        // extra 1 % absorbs rounding.
        Assert.InRange(rest, slideTime + rollTime, slideTime + rollTime + TableWorld.Step * 1.01);
        Assert.Equal(t.R, p.Y, 12);
    }

    [Fact]
    public void RollingStrikeNeverSlides()
    {
        var t = TableWorld.OpenCloth();
        const double v = 1.5;
        // Spin of −v/R about z makes the ball's lowest point stand still on the cloth, so there is
        // no slip for sliding friction to act on and only rolling friction slows the ball.
        var ball = t.Ball(0, 0, new Vector3((float)v, 0, 0), new Vector3(0, 0, (float)(-v / t.R)));
        t.Run(1);
        double roll = t.M.RollingFriction * t.M.Gravity;
        Assert.Equal(v - roll * 1, t.State(ball).Velocity.X, 5);
        Assert.Equal(v * 1 - 0.5 * roll, t.State(ball).Position.X, 5);
    }

    [Fact]
    public void SideSpinAloneDiesAwayAtTheSpinFrictionRateWithoutMovingTheBall()
    {
        var t = TableWorld.OpenCloth();
        const double spin = 20;
        var ball = t.Ball(0.3, -0.2, spin: new Vector3(0, (float)spin, 0));
        t.Run(1);
        // Friction torque μ·m·g·R over a solid ball's inertia 2/5·m·R² gives 2.5·μ·g/R.
        double decel = 2.5 * t.M.SpinFriction * t.M.Gravity / t.R;
        Assert.Equal(spin - decel, t.State(ball).AngularVelocity.Y, 9);
        double rest = 1 + t.RunUntilRest();
        Assert.InRange(rest, spin / decel, spin / decel + TableWorld.Step * 1.01);
        // The comparison is exact: spin about the vertical must not shift the position even by a
        // rounding error.
        Assert.Equal(new Vector3(0.3f, (float)t.R, -0.2f), t.World.GetPosition(ball));
    }
}
