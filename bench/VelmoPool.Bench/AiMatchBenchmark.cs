using Velmo.Engine;
using VelmoPool.Core;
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
    private const int Threads = 8;

    public string Name => "ai-match";
    public string Description => "computer against computer, whole matches: matches per CPU second and per wall second (one thread, and 8 at once), turn length, pots in play, time fouls";

    public void Run(BenchReport report)
    {
        var tally = new Tally();
        var turnsOf = new int[Matches + 1];
        // Warm-up, not measured: over its first match the tiered JIT compiles the turn cycle at full optimisation.
        Play(Matches + 1, new Tally());
        var clock = RunClock.Start();
        for (int seed = 1; seed <= Matches; seed++)
            turnsOf[seed] = Play(seed, tally);
        clock.Stop();

        int shots = tally.Shots;
        report.Figure("matches-per-cpu-second", Matches / clock.CpuSeconds, "matches/s");
        report.Figure("matches-per-wall-second", Matches / clock.WallSeconds, "matches/s");
        report.Figure("concluded", 100.0 * tally.Concluded / Matches, "%");
        report.Figure("referee-faults", tally.Faults, "faults");
        report.Figure("shots-per-match", shots / (double)Matches, "shots");
        report.Figure("game-minutes-per-match", tally.GameSeconds / 60 / Matches, "min");
        report.Figure("speed-up", tally.GameSeconds / clock.WallSeconds, "x real time");
        report.Figure("turn-seconds.mean", tally.TurnSeconds.Average(), "s");
        report.Figure("turn-seconds.p90", AiPottingBenchmark.Percentile(tally.TurnSeconds, 0.9), "s");
        report.Figure("turn-seconds.max", tally.TurnSeconds.Max(), "s");
        report.Figure("scored-shots", 100.0 * tally.Scored / Math.Max(1, shots - Matches), "%");
        report.Figure("makeable-potted", 100.0 * tally.MakeablePotted / Math.Max(1, tally.MakeableTurns), "%");
        report.Figure("makeable-turns", 100.0 * tally.MakeableTurns / Math.Max(1, shots - Matches), "%");
        report.Figure("time-fouls", 100.0 * tally.TimeFouls / Math.Max(1, shots - Matches), "%");

        // Seeds 1 to 8 again, all at once on threads of their own: each engine keeps its own session, so each match
        // must play exactly as it did alone.
        var together = RunClock.Start();
        var turns = RunClock.OnThreads(Threads, i => Play(i + 1, new Tally()));
        together.Stop();
        int same = turns.Select((n, i) => n == turnsOf[i + 1] ? 1 : 0).Sum();
        report.Figure("threads-8.matches-per-cpu-second", Threads / together.CpuSeconds, "matches/s");
        report.Figure("threads-8.matches-per-wall-second", Threads / together.WallSeconds, "matches/s");
        report.Figure("threads-8.same-as-alone", 100.0 * same / Threads, "%");
    }

    /// <summary>What the matches of one run add up to.</summary>
    private sealed class Tally
    {
        public int Concluded, Shots, TimeFouls, MakeableTurns, MakeablePotted, Scored, Faults;
        public double GameSeconds;
        public List<double> TurnSeconds { get; } = new();

        public void Count(Turn turn, bool hadMakeable)
        {
            Shots++;
            if (turn.IsBreak)
                return;
            if (turn.MoveType == MoveType.SCORED)
                Scored++;
            if (turn.MoveType == MoveType.FOUL && turn.BallsHitByCueBall.Count == 0 && turn.CushionedBalls.Count == 0)
                TimeFouls++;
            if (hadMakeable)
            {
                MakeableTurns++;
                if (turn.MoveType is MoveType.SCORED or MoveType.WIN)
                    MakeablePotted++;
            }
        }
    }

    /// <summary>Plays one seeded match into <paramref name="tally"/>; the number of turns it had.</summary>
    private static int Play(int seed, Tally tally)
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
                    tally.Count(watched, makeable);
                seenTurns = t.Driver.turns.Count;
                watched = t.Driver.CurrentTurn!;
                startedAt = time.RealtimeSinceStartup;
                waitingForStrike = !watched.IsBreak;
                makeable = waitingForStrike && HasMakeableBall(t, (Player_AI)watched.Player!);
            }
            if (waitingForStrike && cueBody.Velocity != System.Numerics.Vector3.Zero)
            {
                waitingForStrike = false;
                tally.TurnSeconds.Add(time.RealtimeSinceStartup - startedAt);
            }
        }
        if (watched != null && watched.MoveType is MoveType.WIN or MoveType.LOSS)
            tally.Count(watched, makeable);
        if (t.Driver.IsGameConcluded)
            tally.Concluded++;
        tally.Faults += referee.Faults.Count;
        tally.GameSeconds += time.RealtimeSinceStartup;
        return t.Driver.turns.Count;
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
