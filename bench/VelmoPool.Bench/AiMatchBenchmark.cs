using System.Diagnostics;
using Velmo.Engine;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Tests.Computer;

namespace VelmoPool.Bench;

/// <summary>
/// Whole seeded matches between two computer players through the offline driver, the physics and the rules: how
/// fast they run, how long the computer's turns take in play, and how often it pots when it has a makeable ball.
/// </summary>
public sealed class AiMatchBenchmark : IBenchmark
{
    private const int Matches = 40;
    private const float MatchLimit = 3600f;

    public string Name => "ai-match";
    public string Description => "computer against computer, whole matches: matches per second, turn length, pots in play, time fouls";

    public void Run(BenchReport report)
    {
        int concluded = 0, shots = 0, timeFouls = 0, makeableTurns = 0, makeablePotted = 0, scored = 0, faults = 0;
        double gameSeconds = 0;
        var turnSeconds = new List<double>();
        var cpu = Stopwatch.StartNew();
        for (int seed = 1; seed <= Matches; seed++)
        {
            using var t = new BotTable(seed: seed);
            var referee = new BotMatchReferee(t);
            var time = t.Host.Engine.Time;
            var cueBody = t.Ball(0).Body!;
            int seenTurns = 0;
            double startedAt = 0;
            bool waitingForStrike = false, makeable = false;
            Turn? watched = null;
            while (!t.Driver.IsGameConcluded && time.RealtimeSinceStartup < MatchLimit)
            {
                t.Host.Step();
                if (t.Driver.turns.Count > seenTurns)
                {
                    if (watched != null)
                        Count(watched, makeable);
                    seenTurns = t.Driver.turns.Count;
                    watched = t.Driver.CurrentTurn!;
                    startedAt = time.RealtimeSinceStartup;
                    waitingForStrike = !watched.IsBreak;
                    makeable = waitingForStrike && HasMakeableBall(t, (Player_AI)watched.Player!);
                }
                if (waitingForStrike && cueBody.Velocity != System.Numerics.Vector3.Zero)
                {
                    waitingForStrike = false;
                    turnSeconds.Add(time.RealtimeSinceStartup - startedAt);
                }
            }
            if (watched != null && watched.MoveType is MoveType.WIN or MoveType.LOSS)
                Count(watched, makeable);
            if (t.Driver.IsGameConcluded)
                concluded++;
            faults += referee.Faults.Count;
            gameSeconds += time.RealtimeSinceStartup;
        }
        cpu.Stop();

        void Count(Turn turn, bool hadMakeable)
        {
            shots++;
            if (turn.IsBreak)
                return;
            if (turn.MoveType == MoveType.SCORED)
                scored++;
            if (turn.MoveType == MoveType.FOUL && turn.BallsHitByCueBall.Count == 0 && turn.CushionedBalls.Count == 0)
                timeFouls++;
            if (hadMakeable)
            {
                makeableTurns++;
                if (turn.MoveType is MoveType.SCORED or MoveType.WIN)
                    makeablePotted++;
            }
        }

        report.Figure("matches-per-second", Matches / cpu.Elapsed.TotalSeconds, "matches/s");
        report.Figure("concluded", 100.0 * concluded / Matches, "%");
        report.Figure("referee-faults", faults, "faults");
        report.Figure("shots-per-match", shots / (double)Matches, "shots");
        report.Figure("game-minutes-per-match", gameSeconds / 60 / Matches, "min");
        report.Figure("speed-up", gameSeconds / cpu.Elapsed.TotalSeconds, "x real time");
        report.Figure("turn-seconds.mean", turnSeconds.Average(), "s");
        report.Figure("turn-seconds.p90", AiPottingBenchmark.Percentile(turnSeconds, 0.9), "s");
        report.Figure("turn-seconds.max", turnSeconds.Max(), "s");
        report.Figure("scored-shots", 100.0 * scored / Math.Max(1, shots - Matches), "%");
        report.Figure("makeable-potted", 100.0 * makeablePotted / Math.Max(1, makeableTurns), "%");
        report.Figure("makeable-turns", 100.0 * makeableTurns / Math.Max(1, shots - Matches), "%");
        report.Figure("time-fouls", 100.0 * timeFouls / Math.Max(1, shots - Matches), "%");
    }

    /// <summary>Whether the shooter has a ball it may play with a straight pot open (the same test as the potting benchmark).</summary>
    private static bool HasMakeableBall(BotTable t, Player_AI bot)
    {
        var d = t.Driver;
        var down = d.PocketedBalls;
        int solids = d.GetBallsOfType(down, BallType.SOLID).Count;
        int stripes = d.GetBallsOfType(down, BallType.STRIPED).Count;
        return d.Balls.Where(b => !down.Contains(b.BallNumber))
            .Where(b => AiTargetRules.IsCandidate(bot.ballType, b.Type, solids, stripes, d.IsBallAllowed(bot, b)))
            .Any(b => AiShotLayouts.IsMakeable(t, b.BallNumber));
    }
}
