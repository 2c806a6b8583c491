using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Physics.Tests;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Physics;

public class CushionAndPocketTests
{
    private static (TableWorld T, PoolTableShapes Table) Table()
    {
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        return (t, table);
    }

    /// <summary>Heading of a ball's path once it rolls straight again after leaving the cushion, degrees from the rail's normal.</summary>
    private static double ReboundAngle(double sideSpin)
    {
        var (t, table) = Table();
        double hz = table.Layout.PlayingAreaMax.Z;
        // Rolling into the far long rail (z = +hz) at 30° from its normal, well away from the pockets.
        const double v = 1.5;
        var dir = Vector3.Normalize(new Vector3(0.5f, 0, 0.8660254f));
        var roll = new Vector3(dir.Z, 0, -dir.X) * (float)(v / t.R);
        var ball = t.Ball(-0.6, hz - 0.4, dir * (float)v, roll + new Vector3(0, (float)sideSpin, 0));
        t.RunToFirstContact();
        var contact = t.State(ball).Position;
        t.Run(0.8);
        var path = t.State(ball).Position - contact;
        Assert.True(path.Z < -0.1, "the ball came back off the cushion");
        return Math.Atan2(path.X, -path.Z) * 180 / Math.PI;
    }

    // Side spin acts through the friction of the rubber: "running" side (here negative spin about y for a ball
    // travelling +x along the far rail) widens the rebound, reverse side narrows it, by several degrees each. (At
    // glancing angles the plain ball's slip already uses all the friction the rubber has, and reverse side adds little.)
    [Fact]
    public void SideSpinChangesTheReboundAngle()
    {
        double plain = ReboundAngle(0);
        double running = ReboundAngle(-40);
        double reverse = ReboundAngle(40);
        Assert.InRange(plain, 10, 45);
        Assert.True(running > plain + 4, $"running side {running:0.0}° vs plain {plain:0.0}°");
        Assert.True(reverse < plain - 4, $"reverse side {reverse:0.0}° vs plain {plain:0.0}°");
    }

    // A ball sent at the hardest strike straight into a cushion, and along the table into another ball, never passes
    // through: each impact happens, within the step, where the surfaces meet.
    [Theory]
    [InlineData(0.0)]
    [InlineData(37.0)]
    [InlineData(-60.0)]
    public void NoTunnellingAtTwentyMetresPerSecond(double headingDegrees)
    {
        var (t, table) = Table();
        double a = headingDegrees * Math.PI / 180;
        var dir = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
        var ball = t.Ball(-0.2, 0, dir * 20);
        double reach = table.Layout.NoseReach;
        var max = table.Layout.PlayingAreaMax;
        for (int i = 0; i < 240; i++)
        {
            t.World.Step(TableWorld.Step);
            var p = t.State(ball).Position;
            // Until it drops into a pocket, the ball stays inside the cushions, or in a pocket's mouth.
            if (p.Y < t.R)
                break;
            bool inMouth = table.Layout.Pockets.Any(k => Vector3.Distance(k.MouthCentre, new Vector3((float)p.X, 0, (float)p.Z)) < k.MouthWidth);
            if (inMouth)
                continue;
            Assert.InRange(Math.Abs(p.X), 0, max.X - reach + 1e-6);
            Assert.InRange(Math.Abs(p.Z), 0, max.Z - reach + 1e-6);
        }

        var t2 = TableWorld.OpenCloth();
        var cue = t2.Ball(0, 0, new Vector3(20, 0, 0));
        // Thin target: centres 1.95 radii off the line, the ball is only grazed.
        var target = t2.Ball(0.5, 1.95 * t2.R);
        t2.Run(0.1);
        Assert.True(t2.State(target).Velocity.Length() > 0, "the grazed ball was not hit");
        Assert.True(t2.State(cue).Position.X > 1, "the cue ball went on past it");
    }

    // Every pocket takes a ball rolled straight into it along its axis: the ball enters that pocket's trigger (its
    // centre passes over the hole and it drops), and no other.
    [Theory]
    [InlineData(PocketPlace.HeadLeft)]
    [InlineData(PocketPlace.HeadRight)]
    [InlineData(PocketPlace.SideLeft)]
    [InlineData(PocketPlace.SideRight)]
    [InlineData(PocketPlace.FootLeft)]
    [InlineData(PocketPlace.FootRight)]
    public void BallRolledStraightIntoAPocketEntersItsTrigger(PocketPlace place)
    {
        var (t, table) = Table();
        var pocket = table.Layout.Pockets[(int)place];
        var start = pocket.MouthCentre - pocket.Axis * 0.5f;
        const float v = 0.8f;
        var roll = new Vector3(pocket.Axis.Z, 0, -pocket.Axis.X) * (float)(v / t.R);
        var ball = t.Ball(start.X, start.Z, pocket.Axis * v, roll);
        var entered = new List<ShapeId>();
        for (int i = 0; i < 240; i++)
        {
            t.World.Step(TableWorld.Step);
            foreach (var e in t.World.TriggerEvents)
                if (e.Body == ball)
                    entered.Add(e.Trigger);
        }
        Assert.Contains(table.PocketTriggers[(int)place], entered);
        Assert.Contains(table.PocketDetectors[(int)place], entered);
        Assert.Equal(2, entered.Count);
        Assert.True(t.State(ball).Position.Y < 0, "the ball fell below the cloth");
    }

    // A ball rolling along a long rail, touching it, passes the side pocket: the far jaw's rounding meets the rail's
    // line tangentially, so it is neither swallowed nor knocked off its line. Slightly into the rail it rebounds along
    // it and still passes.
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.5)]
    public void BallRolledAlongACushionPassesTheSidePocket(double intoRailDegrees)
    {
        var (t, table) = Table();
        double hz = table.Layout.PlayingAreaMax.Z;
        double a = intoRailDegrees * Math.PI / 180;
        const double v = 1.6;
        var dir = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
        var roll = new Vector3(dir.Z, 0, -dir.X) * (float)(v / t.R);
        double z = hz - table.Layout.NoseReach - (intoRailDegrees > 0 ? 0.01 : 0);
        var ball = t.Ball(-0.8, z, dir * (float)v, roll);
        var entered = new List<ShapeId>();
        for (int i = 0; i < 600 && t.State(ball).Position.X < 0.4; i++)
        {
            t.World.Step(TableWorld.Step);
            foreach (var e in t.World.TriggerEvents)
                entered.Add(e.Trigger);
        }
        Assert.Empty(entered);
        var p = t.State(ball).Position;
        Assert.True(p.X >= 0.4, $"the ball stopped at x = {p.X}");
        Assert.InRange(p.Z, hz - table.Layout.NoseReach - 0.05, hz - table.Layout.NoseReach + 1e-6);
        Assert.Equal(t.R, p.Y, 9);
    }
}
