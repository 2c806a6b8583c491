/*
 * Times a sphere cast from the cue ball's position across a racked table, in 360 directions one
 * degree apart. The directions are computed beforehand, so the timed loops hold little besides the
 * casts. Run warms up, then takes timed samples of one full turn each, and last makes a separate
 * turn to count allocations.
 */
using System.Diagnostics;
using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Physics;

namespace VelmoPool.Bench;

/// <summary>One aiming cast from the cue ball against a full table: sixteen balls, cushions, jaws and pocket volumes.</summary>
public sealed class PhysicsSphereCastBenchmark : IBenchmark
{
    public string Name => "physics-spherecast";
    public string Description => "Time of one SphereCast from the cue ball against a full racked table";

    public void Run(BenchReport report)
    {
        var scene = new PhysicsBreakScene();
        scene.Rerack();
        var world = scene.World;
        var origin = world.GetPosition(scene.Balls[0]);
        float radius = world.GetRadius(scene.Balls[0]);
        const int directions = 360;
        var dirs = new Vector3[directions];
        for (int i = 0; i < directions; i++)
        {
            float a = i * MathF.PI * 2 / directions;
            dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        int hits = 0;
        // These 20,000 casts, 55 full turns and 200 casts more, are warm-up; their hits still
        // count towards the hit ratio.
        for (int i = 0; i < 20000; i++)
            if (world.SphereCast(origin, radius, dirs[i % directions], 100, PhysicsWorld.DefaultRaycastLayers, out _))
                hits++;
        // Each sample times one full turn of casts and divides, so the clock's resolution does not matter.
        const int samples = 201;
        var perCast = new double[samples];
        for (int s = 0; s < samples; s++)
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < directions; i++)
                if (world.SphereCast(origin, radius, dirs[i], 100, PhysicsWorld.DefaultRaycastLayers, out _))
                    hits++;
            // Milliseconds times 1,000 are microseconds, shared among 360 casts: a turn of 0.72 ms
            // gives 2 us per cast.
            perCast[s] = clock.Elapsed.TotalMilliseconds * 1000 / directions;
        }
        // Allocation gets its own turn because Stopwatch.StartNew allocates an object, which would
        // be charged to the casts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < directions; i++)
            world.SphereCast(origin, radius, dirs[i], 100, PhysicsWorld.DefaultRaycastLayers, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("median", PhysicsBreakBenchmark.Median(perCast), "us");
        report.Figure("min", perCast.Min(), "us");
        report.Figure("alloc-per-cast", allocated / (double)directions, "bytes");
        // The divisor is the warm-up plus the samples, 20,000 + 201 * 360 = 92,360 casts; the
        // allocation turn adds no hits and is left out.
        report.Figure("hit-ratio", hits / (double)(20000 + samples * directions), "");
    }
}
