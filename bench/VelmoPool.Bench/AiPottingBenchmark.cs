/*
 * Plays single computer turns on seeded random tables and reports how they end and how long they
 * take. Measure builds a table, keeps it only if LayOut finds a makeable ball, then runs the turn
 * through strike and judgement before reading the verdict and the state of the bot's search. Run
 * calls it with the match sweep speeds and turns the counts into percentages, while other sweep
 * speeds can be passed to Measure directly.
 */
using System.Diagnostics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Tests.Computer;

namespace VelmoPool.Bench;

/// <summary>
/// The computer's shot on random tables that hold at least one makeable ball of its group: how often it pots one,
/// and how long its turn takes, with the sweep speeds the match scenes give it.
/// </summary>
public sealed class AiPottingBenchmark : IBenchmark
{
    private const int Layouts = 300;

    public string Name => "ai-potting";
    public string Description => "computer turns on random tables with a makeable ball: share potted, turn length, search revolutions";

    public void Run(BenchReport report)
    {
        var result = Measure(BotTemplate.RotationSpeedNormal, BotTemplate.RotationSpeedAccuracy, Layouts);
        report.Figure("makeable-potted", 100.0 * result.Potted / result.Turns, "%");
        report.Figure("pot-line-found", 100.0 * result.FirstRevolution / result.Turns, "%");
        report.Figure("potted-when-found", 100.0 * result.PottedOnFound / Math.Max(1, result.FirstRevolution), "%");
        report.Figure("fouls", 100.0 * result.Fouls / result.Turns, "%");
        report.Figure("turn-seconds.mean", result.TurnSeconds.Average(), "s");
        report.Figure("turn-seconds.p90", Percentile(result.TurnSeconds, 0.9), "s");
        report.Figure("turn-seconds.max", result.TurnSeconds.Max(), "s");
        report.Figure("layouts", result.Turns, "turns");
        report.Figure("cpu-per-turn", result.CpuSeconds * 1000 / result.Turns, "ms");
    }

    public sealed record Result(int Turns, int Potted, int FirstRevolution, int PottedOnFound, int Fouls, List<double> TurnSeconds, double CpuSeconds);

    /// <summary>Plays one computer turn on each of <paramref name="layouts"/> random tables that hold a makeable solid.</summary>
    public static Result Measure(float normal, float accuracy, int layouts)
    {
        int turns = 0, potted = 0, first = 0, pottedOnFound = 0, fouls = 0;
        var seconds = new List<double>();
        var cpu = Stopwatch.StartNew();
        // The seed advances on every pass but turns only on accepted tables, so exactly the
        // requested number of turns is played, however many layouts are rejected.
        for (int seed = 1; turns < layouts; seed++)
        {
            // The sweep speeds go in through configure, while the table is being built, and start:
            // false leaves the turn to begin only after the balls are laid out.
            using var t = new BotTable(seed: seed, start: false, configure: p =>
            {
                p.cueRotationSpeedNormal = normal;
                p.cueRotationSpeedAccuracy = accuracy;
            });
            var bot = t.Bot("1");
            if (!AiShotLayouts.LayOut(t, bot, new RandomSource(seed)))
                continue;
            turns++;
            t.StartTurn(bot);
            var waited = t.RunUntilStrike(120f);
            if (!t.RunUntilJudged(120f))
                throw new InvalidOperationException($"layout {seed}: the computer's shot was never judged");
            var turn = t.Judged[^1];
            // When no strike was seen within the wait, the turn is entered at the full time
            // allowed per move instead of being left out of the mean.
            seconds.Add(waited ?? bot.CueController!.MaxTimePerMove);
            bool pot = turn.MoveType == MoveType.SCORED;
            // True only when a search exists and has completed no round trip; a missing search
            // counts as not found.
            bool found = bot.Search is { RoundTripCount: 0 };
            if (pot)
                potted++;
            if (found)
                first++;
            if (found && pot)
                pottedOnFound++;
            if (turn.MoveType == MoveType.FOUL)
                fouls++;
        }
        return new Result(turns, potted, first, pottedOnFound, fouls, seconds, cpu.Elapsed.TotalSeconds);
    }

    public static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        // The index is cut down to a whole number and capped at the last element: 300 values at
        // 0.9 give index 270, and a share of 1 gives the maximum.
        return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
    }
}
