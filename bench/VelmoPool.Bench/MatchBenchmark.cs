using System.Diagnostics;
using Velmo.Engine;
using VelmoPool.Tests.MatchHarness;

namespace VelmoPool.Bench;

/// <summary>Whole headless matches between two club players (random legal targets, ghost-ball aim), at full speed.</summary>
public sealed class MatchBenchmark : IBenchmark
{
    private const int Matches = 20;

    public string Name => "match-headless";
    public string Description => "whole seeded matches through the real turn cycle and physics: matches per second and the share that end";

    public void Run(BenchReport report)
    {
        int concluded = 0, shots = 0;
        double gameSeconds = 0;
        var cpu = Stopwatch.StartNew();
        for (int seed = 1; seed <= Matches; seed++)
        {
            using var h = new Harness(seed: seed);
            int played;
            try
            {
                played = h.PlayToConclusion(new RandomSource(seed));
            }
            catch (Exception ex) when (ex.GetType().Name.Contains("Exception", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"match {seed} stuck: {ex.Message}");
                played = -1;
            }
            if (played > 0)
            {
                concluded++;
                shots += played;
            }
            gameSeconds += h.Host.Engine.Time.FrameTime;
        }
        cpu.Stop();
        report.Figure("matches-per-second", Matches / cpu.Elapsed.TotalSeconds, "matches/s");
        report.Figure("concluded", 100.0 * concluded / Matches, "%");
        report.Figure("shots-per-match", concluded == 0 ? 0 : shots / (double)concluded, "shots");
        report.Figure("speed-up", gameSeconds / cpu.Elapsed.TotalSeconds, "x real time");
    }
}
