using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Physics.Tests;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Physics;

public class QueryTests
{
    private static readonly float R = (float)PhysicsMaterial.Standard.BallRadius;

    // The guideline's cast: from the cue ball's centre with its radius. The cue ball and the cloth it sits on overlap
    // the sphere at the start and are not reported; the first ball in the way is, at the distance where the swept
    // sphere touches it, with the normal from that ball towards the sphere's centre.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.02)]
    [InlineData(-0.05)]
    public void SphereCastFromTheCueBallFindsTheBallItWouldHit(double offset)
    {
        var (t, _, balls) = RobustnessTests.Rack();
        var cue = t.World.GetPosition(balls[0]);
        var apex = t.World.GetPosition(balls[1]);
        var aimAt = apex + new Vector3(0, 0, (float)offset);
        var dir = Vector3.Normalize(aimAt - cue);
        Assert.True(t.World.SphereCast(cue, R, dir, 100, PhysicsWorld.DefaultRaycastLayers, out var hit));
        Assert.Equal(balls[1], hit.Body);
        var centreAtHit = cue + dir * hit.Distance;
        Assert.Equal(2 * R, Vector3.Distance(centreAtHit, apex), 1e-6);
        Assert.Equal(Vector3.Normalize(centreAtHit - apex).X, hit.Normal.X, 1e-4);
        Assert.Equal(Vector3.Normalize(centreAtHit - apex).Z, hit.Normal.Z, 1e-4);
        Assert.Equal(R, Vector3.Distance(hit.Point, apex), 1e-6);
    }

    [Fact]
    public void SphereCastAtACushionStopsWhereTheBallWouldTouchItsNose()
    {
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        var from = new Vector3(0.5f, R, 0);
        Assert.True(t.World.SphereCast(from, R, Vector3.UnitZ, 100, PhysicsWorld.AllLayers, out var hit, hitTriggers: false));
        Assert.False(hit.Shape.IsNone);
        Assert.Equal(ShapeKind.Capsule, t.World.GetShapeKind(hit.Shape));
        Assert.Equal(table.Layout.PlayingAreaMax.Z - table.Layout.NoseReach, from.Z + hit.Distance, 5);
        // The nose is above the ball's centre: the normal points back to the table and a little down.
        Assert.True(hit.Normal.Z < -0.9f && hit.Normal.Y < 0);
    }

    // The computer's pot test: a sweep from an object ball along its path meets the pocket's detector when the path
    // leads over the hole, and a jaw when it is a few centimetres off.
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.07, false)]
    public void SweepIntoAPocketMeetsItsDetectorAndOneOffLineMeetsTheJaw(double sideways, bool pots)
    {
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        var pocket = table.Layout.Pockets[(int)PocketPlace.FootLeft];
        var across = new Vector3(-pocket.Axis.Z, 0, pocket.Axis.X);
        var target = pocket.MouthCentre + across * (float)sideways;
        var from = target - pocket.Axis * 0.6f + new Vector3(0, R, 0);
        Assert.True(t.World.SphereCast(from, R, pocket.Axis, 50, PhysicsWorld.AllLayers, out var hit));
        if (pots)
            Assert.Equal(table.PocketDetectors[(int)PocketPlace.FootLeft], hit.Shape);
        else
            Assert.Equal(ShapeKind.Capsule, t.World.GetShapeKind(hit.Shape));
    }

    [Fact]
    public void CastsSkipMaskedLayersAndCanLeaveTriggersOut()
    {
        var t = TableWorld.OpenCloth();
        var near = t.World.CreateBody(new BodyDefinition { Position = new Vector3(0.3f, R, 0), Layer = 10 });
        var far = t.Ball(0.6, 0);
        var trigger = t.World.CreateSphere(new Vector3(0.15f, R, 0), 0.02, isTrigger: true);
        var origin = new Vector3(0, R, 0);
        Assert.True(t.World.SphereCast(origin, R, Vector3.UnitX, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(trigger, hit.Shape);
        Assert.True(t.World.SphereCast(origin, R, Vector3.UnitX, 10, PhysicsWorld.AllLayers, out hit, hitTriggers: false));
        Assert.Equal(near, hit.Body);
        Assert.True(t.World.SphereCast(origin, R, Vector3.UnitX, 10, ~(1 << 10), out hit, hitTriggers: false));
        Assert.Equal(far, hit.Body);
        Assert.False(t.World.SphereCast(origin, R, Vector3.UnitX, 0.5f, ~(1 << 10), out _, hitTriggers: false));
        Assert.False(t.World.SphereCast(origin, R, -Vector3.UnitX, 10, PhysicsWorld.AllLayers, out _));
    }

    // The camera's ray straight down through a screen point meets the cloth at the table point under it.
    [Fact]
    public void RaycastDownFindsTheClothAndOverlapSphereFindsWhatTouches()
    {
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        Assert.True(t.World.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(table.Cloth, hit.Shape);
        Assert.Equal(new Vector3(0.3f, 0, 0.2f), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(5f, hit.Distance, 5);
        // Over a pocket's hole the ray finds no cloth.
        var hole = table.Layout.Pockets[0].HoleCentre;
        Assert.True(t.World.Raycast(hole + new Vector3(0, 5, 0), -Vector3.UnitY, 100, PhysicsWorld.AllLayers, out hit, hitTriggers: false) == false || hit.Shape != table.Cloth);

        var a = t.Ball(0, 0);
        var b = t.Ball(2 * t.R, 0);
        t.Ball(0.5, 0);
        var found = new RaycastHit[4];
        int n = t.World.OverlapSphere(new Vector3(0, R, 0), R * 1.5f, found.AsSpan(), PhysicsWorld.AllLayers, hitTriggers: false);
        Assert.Equal(3, n);
        Assert.Equal(new[] { a, b }, found.Take(n).Where(h => !h.Body.IsNone).Select(h => h.Body));
        Assert.Equal(table.Cloth, found[2].Shape);
    }

    [Fact]
    public void CastsAllocateNothing()
    {
        var (t, _, balls) = RobustnessTests.Rack();
        var cue = t.World.GetPosition(balls[0]);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 100; i++)
                t.World.SphereCast(cue, R, new Vector3(MathF.Cos(i), 0, MathF.Sin(i)), 100, PhysicsWorld.AllLayers, out _);
        }));
    }
}
