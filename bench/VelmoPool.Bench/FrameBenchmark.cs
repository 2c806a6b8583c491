/*
 * Measures the engine's own per-frame overhead by filling a headless host with components that do
 * almost nothing. Each Busy adds to one field from both its Update and its endless routine, so
 * both dispatch paths run in every frame. Run warms the host up, then times five batches of frames
 * and reports time and allocation per frame.
 */
using System.Collections;
using System.Diagnostics;
using Velmo.Engine;

namespace VelmoPool.Bench;

/// <summary>One engine frame with 1,000 active components, each with an Update and a running routine.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Components = 1000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3000;

    public string Name => "engine-frame";
    public string Description => "cost of one engine frame with 1,000 components (update + one routine each)";

    private sealed class Busy : Component
    {
        public float Accumulated;

        public override void Start() => StartCoroutine(Tick());

        public override void Update() => Accumulated += Time.DeltaTime;

        private IEnumerator Tick()
        {
            while (true)
            {
                Accumulated += 1f;
                yield return null;
            }
        }
    }

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < Components; i++)
            new GameObject("busy " + i).AddComponent<Busy>();
        // These frames also let the components start and their routines get going, so that work
        // falls outside the timed batches.
        host.Steps(WarmupFrames);

        var samples = new double[5];
        long bytes = 0;
        for (int run = 0; run < samples.Length; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < MeasuredFrames; f++)
                host.Engine.Step(1f / 60f);
            clock.Stop();
            // Overwritten in each batch, so the allocation figure comes from the last one alone.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            samples[run] = clock.Elapsed.TotalMilliseconds / MeasuredFrames;
        }
        Array.Sort(samples);
        // Sorting puts the median of the five at index 2 and the minimum at index 0; times 1000
        // turns milliseconds into microseconds.
        report.Figure("median", samples[samples.Length / 2] * 1000, "us/frame");
        report.Figure("min", samples[0] * 1000, "us/frame");
        report.Figure("allocated", bytes / (double)MeasuredFrames, "bytes/frame");
    }
}
