using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;

namespace Velmo.Engine.Tests.Physics;

public class PhysicsComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly float r = (float)PhysicsMaterial.Standard.BallRadius;

    public void Dispose() => host.Dispose();

    /// <summary>Writes down the contact and trigger callbacks its object receives, with the frame phase they came in.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = new();
        public int FixedUpdates;

        public override void FixedUpdate() => FixedUpdates++;

        public override void OnCollisionEnter(Collision collision) =>
            Log.Add($"contact {collision.GameObject.Name} {collision.Tag} {Engine.Phase} after {FixedUpdates}");

        public override void OnTriggerEnter(Collider other) =>
            Log.Add($"trigger {other.GameObject.Name} {other.Tag} {Engine.Phase}");
    }

    private GameObject Cloth()
    {
        var go = new GameObject("Cloth");
        go.AddComponent<TableSurfaceCollider>(c => c.Size = new Vector2(20, 20));
        return go;
    }

    private (GameObject Go, Rigidbody Body, Recorder Log) Ball(string name, float x, float z, int layer = 0)
    {
        var go = new GameObject(name) { Tag = "Ball", Layer = layer };
        go.Transform.Position = new Vector3(x, r, z);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        return (go, rb, go.AddComponent<Recorder>());
    }

    private GameObject Rail(float x)
    {
        var rail = new GameObject("Rail") { Tag = "Rail" };
        float nose = (float)PhysicsMaterial.Standard.CushionNoseHeight;
        rail.AddComponent<CushionCollider>(c =>
        {
            c.StartPoint = new Vector3(x, nose, -5);
            c.EndPoint = new Vector3(x, nose, 5);
        });
        return rail;
    }

    // A stops B's way (stun), B runs into the rail and back into A: each meeting is one contact for both sides,
    // with the other's collider and tag; meeting again after parting is a new contact.
    [Fact]
    public void ContactBeginsOnceOnBothObjectsWithTheOtherColliderAndItsTag()
    {
        Cloth();
        var a = Ball("A", 0, 0);
        var b = Ball("B", 0.3f, 0);
        var railLog = Rail(1).AddComponent<Recorder>();
        host.Step();
        a.Body.Velocity = new Vector3(2, 0, 0);
        host.RunFor(2);
        Assert.Equal(new[] { "B Ball", "B Ball" }, a.Log.Log.Select(Who));
        Assert.Equal(new[] { "A Ball", "Rail Rail", "A Ball" }, b.Log.Log.Select(Who));
        Assert.Equal(new[] { "B Ball" }, railLog.Log.Select(Who));
        Assert.All(a.Log.Log.Concat(b.Log.Log), e => Assert.Contains("FixedStep", e));
    }

    // A ball sent along a rail while touching it, nudged into it, stays in contact for a second of rolling: one
    // contact, not one per step.
    [Fact]
    public void TouchingWhileRollingAlongARailIsOneContact()
    {
        Cloth();
        Rail(1);
        float reach = MathF.Sqrt(r * r - MathF.Pow((float)PhysicsMaterial.Standard.CushionNoseHeight - r, 2));
        var ball = Ball("Ball", 1 - reach, 0);
        host.Step();
        ball.Body.Velocity = new Vector3(0.001f, 0, 0.8f);
        ball.Body.AngularVelocity = new Vector3(0.8f / r, 0, 0);
        host.RunFor(1);
        Assert.Equal(new[] { "Rail Rail" }, ball.Log.Log.Select(Who));
        Assert.True(ball.Body.Position.Z > 0.6f);
        Assert.Equal(1 - reach, ball.Body.Position.X, 4);
    }

    private static string Who(string entry) => string.Join(' ', entry.Split(' ').Skip(1).Take(2));

    [Fact]
    public void CallbacksComeAfterTheFixedUpdatesOfTheirStep()
    {
        Cloth();
        var a = Ball("A", 0, 0);
        Ball("B", 0.1f, 0);
        host.Step();
        a.Body.Velocity = new Vector3(1, 0, 0);
        var phases = new List<int>();
        while (a.Log.Log.Count == 0)
        {
            phases.Add(a.Log.FixedUpdates);
            host.Step();
        }
        // The contact happened inside the physics step that followed FixedUpdate number N: it is reported with N counted.
        string only = Assert.Single(a.Log.Log);
        int reportedAfter = int.Parse(only.Split(' ').Last());
        Assert.InRange(reportedAfter, phases[^1] + 1, a.Log.FixedUpdates);
    }

    [Fact]
    public void TriggerEntryIsReportedOnceToTheBodyAndTheTrigger()
    {
        Cloth();
        var ball = Ball("Ball", 0, 0);
        var pocket = new GameObject("Pocket") { Tag = "Pocket" };
        pocket.Transform.Position = new Vector3(0.5f, 0, 0);
        pocket.AddComponent<CylinderCollider>(c =>
        {
            c.Radius = 0.1f;
            c.Height = 0.1f;
        });
        var pocketLog = pocket.AddComponent<Recorder>();
        host.Step();
        ball.Body.Velocity = new Vector3(0.8f, 0, 0);
        host.RunFor(3);
        Assert.Equal(new[] { "trigger Pocket Pocket FixedStep" }, ball.Log.Log);
        Assert.Equal(new[] { "trigger Ball Ball FixedStep" }, pocketLog.Log);
        // The ball rolled right through the volume: the trigger neither pushed it nor reported it twice.
        Assert.True(ball.Body.Position.X > 0.7f);
    }

    // A kinematic ball the game carries by its transform (a pocketing run) enters a trigger it is put into.
    [Fact]
    public void ABallPutIntoATriggerByItsTransformEntersIt()
    {
        var ball = Ball("Ball", 0, 0);
        ball.Body.IsKinematic = true;
        var zone = new GameObject("Zone") { Tag = "Pocket" };
        zone.Transform.Position = new Vector3(0.5f, 0, 0);
        zone.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.1f, 0.1f, 0.1f));
        host.Step();
        Assert.Empty(ball.Log.Log);
        ball.Go.Transform.Position = new Vector3(0.5f, 0.03f, 0);
        host.Step();
        Assert.Equal(new[] { "trigger Zone Pocket FixedStep" }, ball.Log.Log);
        host.Steps(5);
        Assert.Single(ball.Log.Log);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOtherAndCanCollideAgain()
    {
        Cloth();
        var world = host.Engine.GetSystem<PhysicsSystem>().World;
        world.IgnoreLayerCollision(0, 10);
        Assert.True(world.GetIgnoreLayerCollision(10, 0));
        var pocketed = Ball("Pocketed", 0, 0, layer: 10);
        var inPlay = Ball("InPlay", 0.2f, 0);
        host.Step();
        pocketed.Body.Velocity = new Vector3(1, 0, 0);
        host.RunFor(1);
        Assert.Empty(pocketed.Log.Log);
        Assert.Equal(Vector3.Zero, inPlay.Body.Velocity);
        Assert.True(pocketed.Body.Position.X > 0.4f);

        world.IgnoreLayerCollision(0, 10, ignore: false);
        pocketed.Body.Position = new Vector3(-0.2f, r, 0);
        host.Step();
        pocketed.Body.Velocity = new Vector3(1, 0, 0);
        host.RunFor(1);
        Assert.Single(pocketed.Log.Log);
        Assert.True(inPlay.Body.Velocity.X > 0 || inPlay.Body.Position.X > 0.2f);
    }

    [Fact]
    public void TheWorldReadsTransformsMovedByHandAndWritesItsMotionBack()
    {
        Cloth();
        var ball = Ball("Ball", 0, 0);
        host.Step();
        ball.Go.Transform.Position = new Vector3(0.4f, r, -0.3f);
        host.Step();
        Assert.Equal(new Vector3(0.4f, r, -0.3f), ball.Body.Position);
        ball.Body.Velocity = new Vector3(0, 0, 1);
        host.Step();
        Assert.True(ball.Go.Transform.Position.Z > -0.3f);
        Assert.Equal(ball.Body.Position, ball.Go.Transform.Position);
        // Rolling along +z turns the ball about +x: its transform shows it.
        Assert.NotEqual(Quaternion.Identity, ball.Go.Transform.Rotation);
    }

    // What the game's pocketing run needs: with gravity off a ball leaves the cloth and moves at exactly the velocity
    // it is given, down into the pocket; a kinematic, sleeping ball in the collector is neither moved nor moving.
    [Fact]
    public void GravityOffAndKinematicBallsMoveOnlyAsTheGameSays()
    {
        Cloth();
        var ball = Ball("Ball", 0, 0);
        host.Step();
        ball.Body.UseGravity = false;
        ball.Body.Velocity = new Vector3(0.5f, -0.5f, 0);
        ball.Body.AngularVelocity = new Vector3(0, 0, -10);
        host.RunFor(1);
        Assert.Equal(0.5f, ball.Body.Position.X, 3);
        Assert.Equal(r - 0.5f, ball.Body.Position.Y, 3);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0), ball.Body.Velocity);

        var parked = Ball("Parked", 1, 0);
        host.Step();
        parked.Body.IsKinematic = true;
        parked.Body.Sleep();
        Assert.True(parked.Body.IsSleeping);
        var hitter = Ball("Hitter", 0.7f, 0);
        host.Step();
        hitter.Body.Velocity = new Vector3(2, 0, 0);
        host.RunFor(1);
        Assert.Equal(new Vector3(1, r, 0), parked.Body.Position);
        Assert.Single(hitter.Log.Log);
        Assert.True(hitter.Body.Position.X < 1 - 2 * r + 1e-4f, "the hitter bounced back off the kinematic ball");
    }

    [Fact]
    public void AHitWakesASleepingBall()
    {
        Cloth();
        var sleeper = Ball("Sleeper", 0.3f, 0);
        var cue = Ball("Cue", 0, 0);
        host.Step();
        sleeper.Body.Sleep();
        Assert.True(sleeper.Body.IsSleeping);
        cue.Body.Velocity = new Vector3(1.5f, 0, 0);
        host.RunFor(0.5f);
        Assert.False(sleeper.Body.IsSleeping);
        Assert.True(sleeper.Body.Velocity.X > 0.5f);
    }

    [Fact]
    public void ComponentsRefuseNonFiniteValues()
    {
        var ball = Ball("Ball", 0, 0);
        Assert.Throws<ArgumentException>(() => ball.Body.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => ball.Body.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0));
        Assert.Throws<ArgumentException>(() => ball.Body.AddForce(new Vector3(0, float.NaN, 0), ForceMode.VelocityChange));
        Assert.Throws<ArgumentException>(() => ball.Body.Position = new Vector3(float.NaN, 0, 0));
        Assert.ThrowsAny<ArgumentException>(() => ball.Body.Mass = float.NaN);
    }
}
