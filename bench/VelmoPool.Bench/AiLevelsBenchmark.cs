using System.Runtime.InteropServices;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Tests.Computer;

namespace VelmoPool.Bench;

/// <summary>
/// Seeded whole matches between computer levels, Hard against Normal and Normal against Easy, through the offline
/// driver, the physics and the rules: who wins, how much each level pots, how often the breaker runs out, how often
/// each fouls, and the processor time of Hard's planning (its own thread's, all slices of a decision together).
/// The levels swap seats and the break from one seed to the next. AI_LEVELS_MATCHES sets the matches per pairing
/// (default 20); the matches run on up to four threads, after one warm-up match that is not counted.
/// </summary>
public sealed class AiLevelsBenchmark : IBenchmark
{
    private const float MatchLimit = 3600f;
    private const int Threads = 4;

    public string Name => "ai-levels";
    public string Description => "computer levels against each other (Hard vs Normal, Normal vs Easy): win rate, pots per turn, break-and-run share, fouls per match, Hard's CPU per decision";

    public void Run(BenchReport report)
    {
        int matches = int.TryParse(Environment.GetEnvironmentVariable("AI_LEVELS_MATCHES"), out int m) && m > 0 ? m : 20;
        Pairing(report, "hard-vs-normal", AiDifficulty.Hard, AiDifficulty.Normal, matches);
        Pairing(report, "normal-vs-easy", AiDifficulty.Normal, AiDifficulty.Easy, matches);
    }

    private static void Pairing(BenchReport report, string name, AiDifficulty strong, AiDifficulty weak, int matches)
    {
        // Warm-up, not measured: over its first match the tiered JIT compiles the planner and the turn at full optimisation.
        Play(matches + 1, strong, weak);
        var clock = RunClock.Start();
        var results = new MatchResult[matches];
        int nextSeed = 0;
        RunClock.OnThreads(Math.Min(Threads, matches), _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref nextSeed) - 1) < matches)
                results[i] = Play(i + 1, strong, weak);
            return 0;
        });
        clock.Stop();

        int concluded = results.Count(r => r.Winner != null);
        report.Figure(name + "-win-rate", 100.0 * results.Count(r => r.Winner == strong) / Math.Max(1, concluded), "%");
        report.Figure(name + ".concluded", 100.0 * concluded / matches, "%");
        foreach (var level in new[] { strong, weak })
        {
            string l = AiDifficultySetting.Label(level).ToLowerInvariant();
            var mine = results.SelectMany(r => r.Turns).Where(t => t.Level == level).ToList();
            report.Figure($"{name}.{l}.pots-per-turn", mine.Sum(t => t.OwnPots) / (double)Math.Max(1, mine.Count), "balls");
            report.Figure($"{name}.{l}.fouls-per-match", mine.Count(t => t.Foul) / (double)matches, "fouls");
        }
        report.Figure(name + ".break-and-run", 100.0 * results.Count(r => r.BreakAndRun) / matches, "% of matches");
        report.Figure(name + ".shots-per-match", results.Average(r => r.Turns.Count), "shots");
        var decisions = results.SelectMany(r => r.DecisionMs).ToList();
        if (decisions.Count > 0)
        {
            report.Figure("hard-decision-median", Percentile(decisions, 0.5), "ms");
            report.Figure("hard-decision-p90", Percentile(decisions, 0.9), "ms");
            report.Figure("hard-decision-max", decisions.Max(), "ms");
            report.Figure("hard-decisions", decisions.Count, "decisions");
            var sims = results.SelectMany(r => r.Simulations).ToList();
            report.Figure("hard-simulations-per-decision.median", Percentile(sims, 0.5), "shots");
            report.Figure("hard-frame-slice.max", results.SelectMany(r => r.LongestSlices).Max(), "ms");
            report.Figure("hard-plan-came-true", 100.0 * results.SelectMany(r => r.CameTrue).Average(), "% of decisions");
            report.Figure("hard-cpu-per-simulation", decisions.Sum() / Math.Max(1, sims.Sum()), "ms");
        }
        report.Figure(name + ".wall-seconds", clock.WallSeconds, "s");
    }

    private sealed record TurnResult(AiDifficulty Level, int OwnPots, bool Foul);

    private sealed record MatchResult(AiDifficulty? Winner, bool BreakAndRun, List<TurnResult> Turns, List<double> DecisionMs, List<double> Simulations, List<double> CameTrue, List<double> LongestSlices);

    /// <summary>One seeded match; on odd seeds the stronger level sits first and breaks, on even seeds the weaker.</summary>
    private static MatchResult Play(int seed, AiDifficulty strong, AiDifficulty weak)
    {
        using var t = new BotTable(seed: seed);
        bool strongFirst = seed % 2 == 1;
        var one = t.Bot("1");
        var two = t.Bot("2");
        one.difficulty = strongFirst ? strong : weak;
        two.difficulty = strongFirst ? weak : strong;
        foreach (var bot in new[] { one, two })
            bot.decisionClock = ThreadCpu.Now;
        var level = new Dictionary<Player, AiDifficulty> { [one] = one.difficulty, [two] = two.difficulty };
        var turns = new List<TurnResult>();
        var decisions = new List<double>();
        var simulations = new List<double>();
        var cameTrue = new List<double>();
        var slices = new List<double>();
        t.Driver.TurnJudged += turn =>
        {
            if (turn.Player is not Player_AI p || turn.IsBreak)
                return;
            // Its own pots: every object ball but the opponent's (the groups are read after the verdict, when a cleared
            // group has already moved on to the eight) and the eight only when it wins.
            var theirs = t.Driver.players.First(x => x != p).ballType;
            int pots = turn.PocketedBalls.Count(n => n != BallNumbers.CueBall
                && (n == BallNumbers.EightBall ? turn.MoveType == MoveType.WIN : theirs is not (BallType.SOLID or BallType.STRIPED) || BallNumbers.TypeOf(n) != theirs));
            turns.Add(new TurnResult(level[p], pots, turn.MoveType == MoveType.FOUL));
            if (p.difficulty == AiDifficulty.Hard && p.Planner != null && p.PlannedShot != null)
            {
                decisions.Add(p.LastDecisionTime.TotalMilliseconds);
                simulations.Add(p.Planner.Simulations);
                slices.Add(p.LongestDecisionSlice.TotalMilliseconds);
                cameTrue.Add(p.PlannedShot.Verdict.MoveType == turn.MoveType ? 1 : 0);
            }
        };
        var time = t.Host.Engine.Time;
        while (!t.Driver.IsGameConcluded && time.RealtimeSinceStartup < MatchLimit)
            t.Host.Step();

        AiDifficulty? winner = null;
        bool run = false;
        if (t.Driver.IsGameConcluded && t.Driver.CurrentTurn is { } last && last.Player is { } shooter)
        {
            var won = last.MoveType == MoveType.WIN ? shooter : t.Driver.players.First(p => p != shooter);
            winner = level[won];
            run = t.Driver.turns.All(x => x.Player == won);
        }
        return new MatchResult(winner, run, turns, decisions, simulations, cameTrue, slices);
    }

    internal static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }
}

/// <summary>The calling thread's processor time (Linux: CLOCK_THREAD_CPUTIME_ID).</summary>
internal static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    public static TimeSpan Now()
    {
        if (ClockGetTime(ThreadCpuClock, out var ts) != 0)
            throw new InvalidOperationException("The thread's processor clock cannot be read here.");
        return TimeSpan.FromTicks(ts.Seconds * TimeSpan.TicksPerSecond + ts.Nanoseconds / 100);
    }
}
