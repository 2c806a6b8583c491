/*
 * Measures how much memory steady physics play allocates, first in a bare physics world and then
 * in whole engine frames. Both measurements play ten seconds unmeasured, read the thread's
 * allocation counter, play sixty more and divide the difference by sixty. Aim supplies the strikes
 * for both, while pocketed balls are put back by Respot in the bare world and by the Respotter
 * component in the engine. EmptyEngineFrames gives the engine's own share, which Run subtracts to
 * isolate the physics.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using VelmoPool.Tables;

namespace VelmoPool.Bench;

/// <summary>
/// Bytes allocated per simulated second in steady play: balls kept rolling by a strike every two seconds, pocketed
/// balls put back on the table. Measured for a standalone world and for whole headless engine frames with the
/// physics components and their contact and trigger callbacks.
/// </summary>
public sealed class PhysicsAllocBenchmark : IBenchmark
{
    public string Name => "physics-alloc";
    public string Description => "Bytes allocated per simulated second in steady play (standalone world, engine frames)";

    private const double Seconds = 60;

    public void Run(BenchReport report)
    {
        report.Figure("world", StandaloneWorld(), "bytes/s");
        double engine = EngineFrames(out int contacts);
        double baseline = EmptyEngineFrames();
        report.Figure("engine", engine, "bytes/s");
        report.Figure("engine-without-bodies", baseline, "bytes/s");
        // The two values come from separate runs, so the difference can fall slightly below zero
        // and is then reported as 0.
        report.Figure("engine-physics-share", Math.Max(0, engine - baseline), "bytes/s");
        report.Figure("engine-contacts", contacts / Seconds, "per s");
    }

    private static double StandaloneWorld()
    {
        var scene = new PhysicsBreakScene();
        scene.Rerack();
        var world = scene.World;
        int strikes = 0;
        void Play(double seconds)
        {
            for (double t = 0; t < seconds; t += PhysicsBreakScene.Step)
            {
                // Strike n falls due at 2n seconds of simulated time. The counter lives outside
                // Play, so the measured part carries on the warm-up's schedule instead of starting
                // again.
                if ((int)(world.SimulatedTime / 2) >= strikes)
                    world.SetVelocity(scene.Balls[0], Aim(strikes++, world.GetPosition(scene.Balls[0])));
                world.Step(PhysicsBreakScene.Step);
                // A ball that dropped into a pocket is put back on the centre spot.
                for (int i = 0; i < scene.Balls.Length; i++)
                    Respot(world, scene.Balls[i]);
            }
        }
        Play(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(Seconds);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / Seconds;
    }

    private static void Respot(PhysicsWorld world, BodyId body)
    {
        // Height is the test for a pocketed ball: a centre at or below 0 has sunk under the height
        // at which balls rest, which is one radius.
        if (!world.IsValid(body) || world.GetPosition(body).Y > 0)
            return;
        world.SetPosition(body, new Vector3(0, (float)world.Material.BallRadius, 0));
        world.Sleep(body);
    }

    /// <summary>A strike from wherever the cue ball is towards a point that moves round the table: deterministic, always into play.</summary>
    private static Vector3 Aim(int n, Vector3 from)
    {
        // Each strike turns the target by 2.4 radians, about 137.5°, round an ellipse of 0.8 by
        // 0.4. Strike 0 aims at x 0.8, z 0; strike 1 at about x -0.59, z 0.27.
        float a = n * 2.4f;
        var target = new Vector3(0.8f * MathF.Cos(a), from.Y, 0.4f * MathF.Sin(a));
        var d = target - from;
        // A ball within about a millimetre of its target gives no usable direction, and
        // normalising a zero vector yields NaN, so it is sent along x instead. Either way the
        // speed is 6.
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) * 6 : new Vector3(6, 0, 0);
    }

    private sealed class Respotter : Component
    {
        public Rigidbody Body = null!;
        public int Contacts;

        public override void OnCollisionEnter(Collision collision) => Contacts++;

        public override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(PoolTableBuilder.PocketTag))
            {
                // The ball goes back to the centre from inside the callback, so the frame loop
                // needs no check of its own for pocketed balls.
                Body.Position = new Vector3(0, (float)PhysicsMaterial.Standard.BallRadius, 0);
                Body.Sleep();
            }
        }
    }

    private static double EngineFrames(out int contacts)
    {
        using var host = new HeadlessHost();
        var table = PoolTableBuilder.Build(null);
        float r = (float)PhysicsMaterial.Standard.BallRadius;
        var bodies = new List<Respotter>();
        var layout = table.Layout;
        for (int i = 0; i < 16; i++)
        {
            var go = new GameObject("Ball " + i) { Tag = "Ball" };
            // Ball 0 is the cue ball. For the others, row * (row + 1) / 2 balls lie in the rows
            // before: ball 5 is in row 2 with 3 balls ahead, so inRow is 5 - 1 - 3 = 1, the middle
            // of three, and its z is 0.
            int row = i == 0 ? 0 : RowOf(i), inRow = i == 0 ? 0 : i - 1 - row * (row + 1) / 2;
            go.Transform.Position = i == 0
                ? layout.HeadSpot + new Vector3(0, r, 0)
                : new Vector3(layout.FootSpot.X + VelmoPool.Match.RackLayout.RowSpacing * r * row, r, (inRow - row / 2f) * VelmoPool.Match.RackLayout.Spacing * r);
            go.AddComponent<SphereCollider>();
            var rb = go.AddComponent<Rigidbody>();
            // The callback hands over the Rigidbody, which Respotter needs as soon as a trigger
            // event reaches it.
            bodies.Add(go.AddComponent<Respotter>(c => c.Body = rb));
        }
        var cue = bodies[0].Body;
        int strikes = 0;
        void Play(double seconds)
        {
            // The end is taken from the engine's fixed time, so Play covers simulated seconds
            // however long the frames take to compute.
            double end = host.Engine.Time.FixedTime + seconds;
            while (host.Engine.Time.FixedTime < end)
            {
                if ((int)(host.Engine.Time.FixedTime / 2) >= strikes)
                    cue.AddForce(Aim(strikes++, cue.Position), ForceMode.VelocityChange);
                host.Step();
            }
        }
        Play(10);
        // Contacts from the warm-up are cleared, because Run divides the total by the sixty
        // measured seconds.
        foreach (var b in bodies)
            b.Contacts = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(Seconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        contacts = bodies.Sum(b => b.Contacts);
        return allocated / Seconds;
    }

    /// <summary>The same frames with the physics system but no bodies: what the engine's frame itself allocates.</summary>
    private static double EmptyEngineFrames()
    {
        using var host = new HeadlessHost();
        host.Engine.GetSystem<PhysicsSystem>();
        host.RunFor(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFor((float)Seconds);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / Seconds;
    }

    /// <summary>
    /// Rows count from 0, and row r ends with ball (r + 1)(r + 2) / 2, that is 1, 3, 6, 10 and 15.
    /// Ball 4 passes 1 and 3 and stops at 6, so it lies in row 2. Ball numbers start at 1.
    /// </summary>
    private static int RowOf(int ball)
    {
        int row = 0;
        while ((row + 1) * (row + 2) / 2 < ball)
            row++;
        return row;
    }
}
