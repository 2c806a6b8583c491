/*
 * Builds the table as scene objects under a headless host, rolls a ball into one pocket and checks
 * the trigger callbacks through the scene's components. Recorders on both the ball and the
 * pocket's trigger object log what they receive, so the test sees each side of the same contact.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Physics;

/// <summary>The nine-foot table built as scene objects, in the engine's world: its tags and its pocket triggers.</summary>
public class TableBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly float r = (float)PhysicsMaterial.Standard.BallRadius;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// host outlives its test.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>Writes down the trigger callbacks its object receives, with the frame phase they came in.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// The phase is read during the callback, so the log shows when it was delivered.
        /// </summary>
        public override void OnTriggerEnter(Collider other) =>
            Log.Add($"trigger {other.GameObject.Name} {other.Tag} {Engine.Phase}");
    }

    private (GameObject Go, Rigidbody Body, Recorder Log) Ball(string name, float x, float z)
    {
        var go = new GameObject(name) { Tag = "Ball" };
        go.Transform.Position = new Vector3(x, r, z);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        return (go, rb, go.AddComponent<Recorder>());
    }

    [Fact]
    public void ABallRolledIntoABuiltTablesPocketTellsItsPocket()
    {
        var table = PoolTableBuilder.Build(null);
        var pocket = table.Pockets.Single(p => p.Layout.Place == PocketPlace.FootRight);
        var pocketLog = pocket.Trigger.GameObject.AddComponent<Recorder>();
        var start = pocket.Layout.MouthCentre - pocket.Layout.Axis * 0.4f;
        var ball = Ball("Ball", start.X, start.Z);
        host.Step();
        // No spin is set, so the ball starts out sliding; even at the 5/7 of its speed left once
        // it rolls, about 0.86 m/s, the 0.4 m to the mouth takes about half of the second run
        // below.
        ball.Body.Velocity = pocket.Layout.Axis * 1.2f;
        host.RunFor(1);
        Assert.Contains("trigger Ball Ball FixedStep", pocketLog.Log);
        Assert.Contains($"trigger Pocket {PocketPlace.FootRight} Pocket FixedStep", ball.Log.Log);
        Assert.Contains($"trigger Pocket Detector {PocketPlace.FootRight} AIPocketDetector FixedStep", ball.Log.Log);
        Assert.All(table.Cushions, c => Assert.Equal(PoolTableBuilder.RailTag, c.Tag));
        Assert.Equal(PoolTableBuilder.PocketTag, pocket.Trigger.Tag);
        Assert.Equal(PoolTableBuilder.PocketDetectorTag, pocket.Detector.Tag);
    }
}
