using Velmo.Engine;
using VelmoPool.Tests.MatchHarness;

namespace VelmoPool.Bench;

/// <summary>
/// Whole headless matches between two club players (random legal targets, ghost-ball aim), at full speed: one after
/// another on one thread, then eight at once on eight threads of one process, each engine with its own session.
/// </summary>
public sealed class MatchBenchmark : IBenchmark
{
    private const int Matches = 20;
    private const int Threads = 8;

    public string Name => "match-headless";
    public string Description => "whole seeded matches through the real turn cycle and physics: matches per CPU second and per wall second, one thread and 8 at once, and the share that end";

    public void Run(BenchReport report)
    {
        int concluded = 0, shots = 0;
        double gameSeconds = 0;
        var played = new int[Matches + 1];
        // Warm-up, not measured: over its first match the tiered JIT compiles the turn cycle at full optimisation.
        Play(Matches + 1);
        var clock = RunClock.Start();
        for (int seed = 1; seed <= Matches; seed++)
        {
            var match = Play(seed);
            played[seed] = match.Shots;
            if (match.Shots > 0)
            {
                concluded++;
                shots += match.Shots;
            }
            gameSeconds += match.GameSeconds;
        }
        clock.Stop();
        report.Figure("matches-per-cpu-second", Matches / clock.CpuSeconds, "matches/s");
        report.Figure("matches-per-wall-second", Matches / clock.WallSeconds, "matches/s");
        report.Figure("concluded", 100.0 * concluded / Matches, "%");
        report.Figure("shots-per-match", concluded == 0 ? 0 : shots / (double)concluded, "shots");
        report.Figure("speed-up", gameSeconds / clock.WallSeconds, "x real time");

        // Seeds 1 to 8 again, all at once: the rate of a process that plays several matches side by side, and
        // whether each still plays exactly as it did alone.
        var together = RunClock.Start();
        var results = RunClock.OnThreads(Threads, i => Play(i + 1));
        together.Stop();
        int same = results.Select((r, i) => r.Shots == played[i + 1] ? 1 : 0).Sum();
        report.Figure("threads-8.matches-per-cpu-second", Threads / together.CpuSeconds, "matches/s");
        report.Figure("threads-8.matches-per-wall-second", Threads / together.WallSeconds, "matches/s");
        report.Figure("threads-8.same-as-alone", 100.0 * same / Threads, "%");
    }

    /// <summary>One seeded match: the shots it took (−1 when it did not end) and the game seconds it lasted.</summary>
    private static (int Shots, double GameSeconds) Play(int seed)
    {
        using var h = new Harness(seed: seed);
        int shots;
        try
        {
            shots = h.PlayToConclusion(new RandomSource(seed));
        }
        catch (Exception ex) when (ex.GetType().Name.Contains("Exception", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"match {seed} stuck: {ex.Message}");
            shots = -1;
        }
        return (shots, h.Host.Engine.Time.FrameTime);
    }
}
