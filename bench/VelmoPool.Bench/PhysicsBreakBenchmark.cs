using System.Diagnostics;

namespace VelmoPool.Bench;

/// <summary>The break: cue ball from the head spot at 10 m/s into the rack, simulated until everything rests.</summary>
public sealed class PhysicsBreakBenchmark : IBenchmark
{
    public string Name => "physics-break";
    public string Description => "CPU time to simulate a 10 m/s break to rest (median of 31 aims)";

    public void Run(BenchReport report)
    {
        var scene = new PhysicsBreakScene();
        // Warm-up, not measured: the tiered JIT compiles the step at full optimisation only after many calls and a
        // quiet spell of its own, which on a busy machine takes longer than a few dozen breaks; warm up by count and by time.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 150 || warm.Elapsed.TotalSeconds < 1.5; i++)
        {
            scene.Rerack();
            scene.Strike(10, 0.01f * i);
            scene.RunUntilRest();
        }
        // A fresh table for the measured breaks: how long the warm-up ran must not change which breaks are measured.
        scene = new PhysicsBreakScene();
        const int breaks = 31;
        var cpu = new double[breaks];
        var simulated = new double[breaks];
        var pocketed = new double[breaks];
        for (int i = 0; i < breaks; i++)
        {
            scene.Rerack();
            // Small aim offsets, within ±0.3°, so each break is a different one.
            scene.Strike(10, -0.3f + 0.6f * i / (breaks - 1));
            var clock = Stopwatch.StartNew();
            simulated[i] = scene.RunUntilRest();
            cpu[i] = clock.Elapsed.TotalMilliseconds;
            pocketed[i] = scene.Pocketed;
        }
        double median = Median(cpu);
        double duration = Median(simulated);
        report.Figure("median", median, "ms");
        report.Figure("min", cpu.Min(), "ms");
        report.Figure("max", cpu.Max(), "ms");
        report.Figure("simulated", duration, "s");
        report.Figure("realtime-ratio", duration * 1000 / median, "x");
        report.Figure("pocketed-median", Median(pocketed), "balls");
    }

    internal static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
    }
}
