/*
 * Recomputes from the turn's record and the table what each verdict should have been, and notes
 * every disagreement as text instead of throwing, so one match can report many faults. The
 * constructor subscribes to the driver's TurnJudged, and Check then runs once per verdict: turn
 * order, foul, move type, groups, and last the balls' positions. The groups and the turn kept from
 * the previous verdict are what the next one is compared with. It has to be attached before the
 * first verdict, because the first turn it sees must be the break.
 */
using System.Numerics;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Computer;

/// <summary>
/// Watches a match between two computer players and checks every verdict against the table it leaves: what went
/// down, where the balls lie, the groups, who shoots next. Faults are collected, each naming the turn.
/// </summary>
public sealed class BotMatchReferee
{
    private readonly BotTable table;
    /// <summary>
    /// Groups as they stood after the previous verdict. A player's own ballType may already hold
    /// the new group when Check runs, so the old one has to be kept here.
    /// </summary>
    private readonly Dictionary<Player, BallType> groupBefore = new();
    /// <summary>
    /// The first suit each player was seen on. Once a player is on the eight, ballType no longer
    /// tells which seven balls had to go down first.
    /// </summary>
    private readonly Dictionary<Player, BallType> firstGroup = new();
    private Turn? previous;
    /// <summary>
    /// Starts at zero, so the first turn is measured from the start of the engine's clock.
    /// </summary>
    private double lastJudgedAt;

    public BotMatchReferee(BotTable table)
    {
        this.table = table;
        table.Driver.TurnJudged += Check;
    }

    public List<string> Faults { get; } = new();

    /// <summary>The longest time from one verdict to the next, s of game time.</summary>
    public double LongestTurn { get; private set; }

    public Player? Winner { get; private set; }

    /// <summary>
    /// The number is the turn's place in the driver's list, counted from one.
    /// </summary>
    private void Fault(Turn turn, string what) =>
        Faults.Add($"turn {table.Driver.turns.IndexOf(turn) + 1} ({turn.Player?.playerId}, {turn.MoveType}): {what}");

    private void Check(Turn turn)
    {
        var d = table.Driver;
        var shooter = turn.Player!;
        var other = d.players.Single(p => p != shooter);
        var pocketed = turn.PocketedBalls;
        // A player with no entry yet counts as UNKNOWN, which is the open table of the first turn.
        var before = groupBefore.GetValueOrDefault(shooter, BallType.UNKNOWN);
        var otherBefore = groupBefore.GetValueOrDefault(other, BallType.UNKNOWN);
        double now = table.Host.Engine.Time.RealtimeSinceStartup;
        LongestTurn = Math.Max(LongestTurn, now - lastJudgedAt);
        lastJudgedAt = now;

        CheckSuccession(turn);
        bool foul = HasFoul(turn, before);
        // WIN and LOSS replace FOUL as the verdict, so they cannot be compared with it: a game
        // lost on a scratch is a LOSS although HasFoul is true. A win on a foul is caught
        // separately below.
        if (foul != (turn.MoveType == MoveType.FOUL) && turn.MoveType is not (MoveType.WIN or MoveType.LOSS))
            Fault(turn, foul ? "a foul judged as a fair shot" : "a fair shot judged as a foul");
        if (turn.MoveType == MoveType.WIN && foul)
            Fault(turn, "won on a foul");
        switch (turn.MoveType)
        {
            case MoveType.SCORED:
                if (pocketed.Count == 0 || pocketed.Contains(BallNumbers.CueBall) || pocketed.Contains(BallNumbers.EightBall))
                    Fault(turn, $"scored with [{string.Join(",", pocketed)}] down");
                // Only a player on a suit must have potted one of it; on an open table any object
                // ball but the eight may score.
                if (before is BallType.SOLID or BallType.STRIPED && !pocketed.Any(n => BallNumbers.TypeOf(n) == before))
                    Fault(turn, $"scored on {before} without one of them down: [{string.Join(",", pocketed)}]");
                break;
            case MoveType.NOT_SCORED:
                if (pocketed.Contains(BallNumbers.CueBall) || pocketed.Contains(BallNumbers.EightBall))
                    Fault(turn, $"no score with [{string.Join(",", pocketed)}] down");
                if (before == BallType.UNKNOWN && pocketed.Count > 0)
                    Fault(turn, "a pot on an open table passed the turn");
                if (before is BallType.SOLID or BallType.STRIPED && pocketed.Any(n => BallNumbers.TypeOf(n) == before))
                    Fault(turn, $"a {before} went down and the turn passed");
                break;
            case MoveType.FOUL:
                if (pocketed.Contains(BallNumbers.EightBall))
                    Fault(turn, "the eight went down on a foul that did not end the game");
                break;
            case MoveType.WIN:
                if (!pocketed.Contains(BallNumbers.EightBall) || before != BallType.EIGHT || pocketed.Contains(BallNumbers.CueBall))
                    Fault(turn, $"won on {before} with [{string.Join(",", pocketed)}] down");
                Winner = shooter;
                break;
            case MoveType.LOSS:
                if (!pocketed.Contains(BallNumbers.EightBall))
                    Fault(turn, "lost without the eight going down");
                Winner = other;
                break;
        }
        // The flag must still be false when the game-ending verdict is raised, or that verdict
        // would itself be reported.
        if (d.IsGameConcluded)
            Fault(turn, "a shot after the end of the game");

        CheckGroups(turn, shooter, other, before, otherBefore);
        CheckBalls(turn);
        // Stored only after all checks, since they compare against the old values.
        groupBefore[shooter] = shooter.ballType;
        groupBefore[other] = other.ballType;
        previous = turn;
    }

    /// <summary>Whether the record shows a foul: a scratch, a weak break, a wrong or missing first ball, no rail, or no strike at all.</summary>
    private static bool HasFoul(Turn turn, BallType group)
    {
        // The group passed in is the one held before the shot, because a shot that wins a suit was
        // played on an open table. An empty hit list is tested before hit[0] is read. The break
        // needs a pot or at least four object balls to a rail: three railed and none down is a
        // foul, four is fair. The rail rule after contact applies only once the shooter has a
        // group.
        var hit = turn.BallsHitByCueBall;
        int railed = turn.CushionedBalls.Count(n => n != BallNumbers.CueBall);
        return turn.PocketedBalls.Contains(BallNumbers.CueBall)
            || turn.IsBreak && railed <= 3 && turn.PocketedBalls.Count == 0
            || hit.Count == 0
            || group != BallType.UNKNOWN && BallNumbers.TypeOf(hit[0]) != group
            || group != BallType.UNKNOWN && turn.PocketedBalls.Count == 0 && !turn.BallsHitRailsAfterContact;
    }

    private void CheckSuccession(Turn turn)
    {
        if (previous == null)
        {
            if (!turn.IsBreak)
                Fault(turn, "the first turn was not the break");
            return;
        }
        if (turn.IsBreak)
            Fault(turn, "a second break");
        bool same = turn.Player == previous.Player;
        // Reads as (previous was SCORED) != same: the shooter stays after SCORED and changes after
        // anything else. NOT_SCORED followed by the same player is a fault.
        if (previous.MoveType == MoveType.SCORED != same)
            Fault(turn, $"after {previous.MoveType} the {(same ? "same" : "other")} player shot");
    }

    private void CheckGroups(Turn turn, Player shooter, Player other, BallType before, BallType otherBefore)
    {
        var matchPocketed = table.Driver.PocketedBalls;
        foreach (var p in new[] { shooter, other })
        {
            var was = p == shooter ? before : otherBefore;
            var now = p.ballType;
            // The only changes allowed are open to a suit and a suit to the eight; a jump from
            // open straight to the eight is reported.
            if (was != now && !(was == BallType.UNKNOWN && now is BallType.SOLID or BallType.STRIPED) && !(was is BallType.SOLID or BallType.STRIPED && now == BallType.EIGHT))
                Fault(turn, $"player {p.playerId} went from {was} to {now}");
            if (now is BallType.SOLID or BallType.STRIPED)
            {
                // TryAdd keeps the first suit, so a later wrong switch cannot replace it.
                firstGroup.TryAdd(p, now);
                // The game-ending shot changes no group, even when the last of one went down with the eight.
                if (turn.MoveType is not (MoveType.WIN or MoveType.LOSS)
                    && Enumerable.Range(1, 15).All(n => BallNumbers.TypeOf(n) != now || matchPocketed.Contains(n)))
                    Fault(turn, $"player {p.playerId} is still on {now} with all of them down");
            }
            // The reverse of the check above: one finds a player moved to the eight too late, this
            // one too early.
            if (now == BallType.EIGHT && firstGroup.TryGetValue(p, out var group)
                && Enumerable.Range(1, 15).Any(n => BallNumbers.TypeOf(n) == group && !matchPocketed.Contains(n)))
                Fault(turn, $"player {p.playerId} is on the eight with {group} still on the table");
        }
        var a = shooter.ballType;
        var b = other.ballType;
        bool open = a == BallType.UNKNOWN && b == BallType.UNKNOWN;
        // Both players have a group, and two equal groups are accepted only when they are the
        // eight.
        bool split = a != BallType.UNKNOWN && b != BallType.UNKNOWN && (a == BallType.EIGHT || b == BallType.EIGHT || a != b);
        if (!open && !split)
            Fault(turn, $"groups {a} and {b}");
        // A suit is won only by a scoring shot after the break that pots at least as many of it as
        // of the other. Two solids and one stripe may give solids, one of each may give either,
        // but one solid and two stripes may not give solids.
        if (before == BallType.UNKNOWN && a != BallType.UNKNOWN)
        {
            int own = turn.PocketedBalls.Count(n => BallNumbers.TypeOf(n) == a);
            int theirs = turn.PocketedBalls.Count(n => BallNumbers.TypeOf(n) == b);
            if (turn.IsBreak || turn.MoveType != MoveType.SCORED || own == 0 || own < theirs)
                Fault(turn, $"took {a} with [{string.Join(",", turn.PocketedBalls)}] down");
        }
    }

    private void CheckBalls(Turn turn)
    {
        var d = table.Driver;
        var matchPocketed = d.PocketedBalls;
        // A ball may come to rest in a pocket's mouth, past the line of the cushion noses: anywhere over the cloth.
        var clothMin = table.Scene.Physics.Layout.ClothMin;
        var clothMax = table.Scene.Physics.Layout.ClothMax;
        float r = table.Radius;
        for (int n = 0; n <= 15; n++)
        {
            var ball = table.Ball(n);
            var p = ball.Transform.Position;
            if (!ball.IsAtRest)
                Fault(turn, $"ball {n} still moves at {ball.Body!.Velocity.Length():0.####} m/s");
            // The cue ball is judged by this turn's pots, not the match's, because it comes back
            // into play after a scratch.
            if (n == BallNumbers.CueBall && turn.PocketedBalls.Contains(n))
            {
                if (p != Ball.ParkedCueBallPosition)
                    Fault(turn, $"the pocketed cue ball lies at {p}");
            }
            else if (n != BallNumbers.CueBall && matchPocketed.Contains(n))
            {
                // The collector is a line along Z: X must match within 1 cm, and Z may pass either
                // end by less than a ball radius.
                bool inCollector = MathF.Abs(p.X - MatchScene.CollectorTop.X) < 0.01f
                    && p.Z > MatchScene.CollectorTop.Z - r && p.Z < MatchScene.CollectorBottom.Z + r;
                if (!inCollector || ball.Body is not { IsKinematic: true })
                    Fault(turn, $"pocketed ball {n} lies at {p}, not asleep in the collector");
            }
            else
            {
                // A ball resting on the cloth has its centre one radius up; 2 mm of slack is
                // allowed.
                bool onCloth = MathF.Abs(p.Y - r) < 0.002f && p.X > clothMin.X && p.X < clothMax.X && p.Z > clothMin.Z && p.Z < clothMax.Z;
                if (!onCloth)
                    Fault(turn, $"ball {n} in play lies at {p}");
            }
        }
        // Distinct drops repeats, so [3, 5, 3] gives three against two.
        if (matchPocketed.Count != matchPocketed.Distinct().Count())
            Fault(turn, $"a ball went down twice: [{string.Join(",", matchPocketed)}]");
    }
}
