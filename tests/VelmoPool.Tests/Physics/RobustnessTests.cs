using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Physics.Tests;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Physics;

public class RobustnessTests
{
    private const float Spacing = 2f * 1.0001f;

    /// <summary>A table with fifteen balls racked tight the game's way (neighbours 2 R apart and a hair of air) and the cue ball on the head spot.</summary>
    internal static (TableWorld T, PoolTableShapes Table, BodyId[] Balls) Rack()
    {
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        float r = (float)t.R;
        var balls = new BodyId[16];
        var head = table.Layout.HeadSpot;
        balls[0] = t.Ball(head.X, head.Z);
        var foot = table.Layout.FootSpot;
        int k = 1;
        for (int row = 0; row < 5; row++)
            for (int j = 0; j <= row; j++)
                balls[k++] = t.Ball(foot.X + Spacing * MathF.Sqrt(3f) / 2f * r * row, (j - row / 2f) * Spacing * r);
        return (t, table, balls);
    }

    [Fact]
    public void RackedBallsStayBitStillUntilHit()
    {
        var (t, _, balls) = Rack();
        var before = balls.Select(b => (t.World.GetPosition(b), t.World.GetRotation(b))).ToArray();
        for (int i = 0; i < 600; i++)
        {
            t.World.Step(TableWorld.Step);
            Assert.True(t.World.ContactEvents.IsEmpty);
        }
        Assert.Equal(before, balls.Select(b => (t.World.GetPosition(b), t.World.GetRotation(b))).ToArray());
        Assert.Equal(0, t.World.AwakeBodyCount);

        t.World.SetVelocity(balls[0], new Vector3(6, 0, 0));
        t.Run(1);
        Assert.True(balls.Skip(1).Count(b => t.World.GetPosition(b) != before[Array.IndexOf(balls, b)].Item1) >= 10, "the break moved the rack");
    }

    // The blow runs through every contact of a tight rack at once: a firm break sets the whole rack moving and sends
    // balls to the cushions, where a chain of separate impacts would pass it to the back corners and leave the middle.
    [Fact]
    public void A_firm_break_spreads_the_whole_tight_rack()
    {
        var (t, _, balls) = Rack();
        var start = balls.Select(b => t.World.GetPosition(b)).ToArray();
        t.World.SetVelocity(balls[0], new Vector3(8, 0, 0.01f));
        var railed = new HashSet<BodyId>();
        for (int step = 0; step < 120 * 30 && (step == 0 || t.World.AwakeBodyCount > 0); step++)
        {
            t.World.Step(TableWorld.Step);
            foreach (var e in t.World.ContactEvents)
                if (!e.IsWithBody)
                    railed.Add(e.Body);
        }
        int moved = Enumerable.Range(1, 15).Count(i => !t.World.IsValid(balls[i]) || Vector3.Distance(t.World.GetPosition(balls[i]), start[i]) > 0.1f);
        Assert.True(moved >= 13, $"only {moved} of the fifteen moved more than 10 cm");
        Assert.True(railed.Count(b => b != balls[0]) >= 6, $"only {railed.Count(b => b != balls[0])} object balls reached a cushion");
    }

    // Through whole breaks, at the hardest strike and with off-centre aims: after every step no two balls overlap by
    // more than 1 % of a radius, no ball sits inside a cushion, and the total energy never rises.
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0.2f)]
    [InlineData(14f, -0.7f)]
    public void BreaksKeepBallsApartAndNeverGainEnergy(float speed, float aimDegrees)
    {
        var (t, table, balls) = Rack();
        float a = aimDegrees * MathF.PI / 180;
        t.World.SetVelocity(balls[0], new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * speed);
        double r = t.R, worstOverlap = 0, energy = t.Energy();
        for (int step = 0; step < 120 * 30 && (step == 0 || t.World.AwakeBodyCount > 0); step++)
        {
            t.World.Step(TableWorld.Step);
            double now = t.Energy();
            Assert.True(now <= energy + 1e-12 * Math.Max(1, energy), $"energy rose from {energy} to {now} in step {step}");
            energy = now;
            for (int i = 0; i < balls.Length; i++)
            {
                if (!t.World.IsValid(balls[i]))
                    continue;
                var pi = t.State(balls[i]).Position;
                for (int j = i + 1; j < balls.Length; j++)
                    if (t.World.IsValid(balls[j]))
                        worstOverlap = Math.Max(worstOverlap, 2 * r - (pi - t.State(balls[j]).Position).Length());
                if (pi.Y > 0)
                    foreach (var c in table.Layout.Cushions)
                    {
                        var capsule = t.World.shapes.First(s => s.Alive && s.Kind == ShapeKind.Capsule && s.Radius == 0 && s.A.ToVector3() == c.Start);
                        worstOverlap = Math.Max(worstOverlap, r - ContactGeometry.Distance(capsule, pi));
                    }
            }
            foreach (var e in t.World.TriggerEvents)
                if (table.PocketTriggers.Contains(e.Trigger) && t.World.IsValid(e.Body))
                    t.World.DestroyBody(e.Body);
        }
        Assert.Equal(0, t.World.AwakeBodyCount);
        Assert.InRange(worstOverlap, double.MinValue, 0.01 * r);
    }

    [Fact]
    public void SameInputsGiveBitIdenticalBreaks()
    {
        static (Vector3, Quaternion, Vector3)[] Break(float aimZ)
        {
            var (t, table, balls) = Rack();
            t.World.SetVelocity(balls[0], new Vector3(12, 0, aimZ));
            t.World.SetAngularVelocity(balls[0], new Vector3(0, 7, -90));
            for (int i = 0; i < 120 * 6; i++)
                t.World.Step(TableWorld.Step);
            return balls.Select(b => t.World.IsValid(b)
                ? (t.World.GetPosition(b), t.World.GetRotation(b), t.World.GetVelocity(b))
                : default).ToArray();
        }
        var first = Break(0.03f);
        var second = Break(0.03f);
        Assert.Equal(first, second);
        // A different strike gives a different table: the comparison above is not between two untouched racks.
        Assert.NotEqual(first, Break(0.031f));
    }

    public static TheoryData<string, Action<PhysicsWorld, BodyId>> BadInputs => new()
    {
        { "velocity NaN", (w, b) => w.SetVelocity(b, new Vector3(float.NaN, 0, 0)) },
        { "velocity infinite", (w, b) => w.SetVelocity(b, new Vector3(0, 0, float.PositiveInfinity)) },
        { "spin NaN", (w, b) => w.SetAngularVelocity(b, new Vector3(0, float.NaN, 0)) },
        { "position infinite", (w, b) => w.SetPosition(b, new Vector3(float.NegativeInfinity, 0, 0)) },
        { "strike NaN", (w, b) => w.AddForce(b, new Vector3(1, float.NaN, 0), ForceMode.VelocityChange) },
        { "strike point NaN", (w, b) => w.AddForceAtPosition(b, Vector3.UnitX, new Vector3(float.NaN, 0, 0), ForceMode.Impulse) },
        { "torque infinite", (w, b) => w.AddTorque(b, new Vector3(float.PositiveInfinity, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void NonFiniteInputIsRefusedAtTheCallAndLeavesTheBodyAsItWas(string what, Action<PhysicsWorld, BodyId> call)
    {
        var t = TableWorld.OpenCloth();
        var ball = t.Ball(0.1, 0.2, new Vector3(1, 0, 0));
        var before = (t.World.GetPosition(ball), t.World.GetVelocity(ball), t.World.GetAngularVelocity(ball));
        var ex = Assert.Throws<ArgumentException>(() => call(t.World, ball));
        Assert.Contains("finite", ex.Message);
        Assert.Equal(before, (t.World.GetPosition(ball), t.World.GetVelocity(ball), t.World.GetAngularVelocity(ball)));
        t.Run(0.5);
        Assert.True(float.IsFinite(t.World.GetPosition(ball).X), what);
    }

    // Balls put down overlapping (deep, shallow, or at the very same spot) are pushed apart at the next step, the
    // placed ball moving off the one already there, without either being given any speed; a ball put into a
    // cushion is pushed out onto the table, touching it.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(1.5)]
    [InlineData(1.99)]
    public void OverlappingPlacementIsSeparatedWithoutSpeed(double centresInRadii)
    {
        var (t, table, balls) = Rack();
        var apex = t.World.GetPosition(balls[1]);
        t.World.SetPosition(balls[0], apex + new Vector3((float)(-centresInRadii * t.R), 0, 0));
        t.World.Step(TableWorld.Step);
        for (int i = 1; i < balls.Length; i++)
        {
            double gap = (t.State(balls[0]).Position - t.State(balls[i]).Position).Length() - 2 * t.R;
            Assert.True(gap > -1e-6, $"ball {i} still overlaps by {-gap} m");
        }
        if (centresInRadii > 0)
            Assert.Equal(0, (t.State(balls[0]).Position - t.State(balls[1]).Position).Length() - 2 * t.R, 6);
        Assert.All(balls, b => Assert.Equal(Vector3.Zero, t.World.GetVelocity(b)));
        Assert.All(balls, b => Assert.Equal(Vector3.Zero, t.World.GetAngularVelocity(b)));
        Assert.Equal(apex, t.World.GetPosition(balls[1]));

        var cushion = table.Layout.Cushions.First(c => !c.IsFacing && c.Start.Z == c.End.Z && c.Start.Z > 0);
        var into = new Vector3(0.5f * (cushion.Start.X + cushion.End.X), (float)t.R, cushion.Start.Z - 0.01f);
        t.World.SetPosition(balls[0], into);
        t.World.Step(TableWorld.Step);
        Assert.Equal(cushion.Start.Z - table.Layout.NoseReach, t.State(balls[0]).Position.Z, 6);
        Assert.Equal(Vector3.Zero, t.World.GetVelocity(balls[0]));
    }
}
