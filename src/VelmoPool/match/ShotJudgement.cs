using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// The eight-ball rules of this game: one verdict per shot, at most one foul, groups assigned on an open table, a
/// cleared group moved on to the eight ball, and the game won or lost on the eight. A pure function of the match and
/// the shot; the match manager announces and applies what it returns.
/// </summary>
public static class ShotJudgement
{
    public static ShotVerdict Judge(MatchState state, ShotRecord? record)
    {
        if (record == null || state.Shooter is not { } shooter)
        {
            Log.Error("Turn is null");
            throw new InvalidOperationException("Turn is null");
        }
        var waitingSeat = state.Waiting;
        BallType group = shooter.Group;
        BallType waitingGroup = waitingSeat?.Group ?? BallType.UNKNOWN;
        string name = shooter.Name;

        // The shot's own pots count with the match's, whether or not the caller listed them already.
        var matchPocketed = new HashSet<int>(state.PocketedBalls);
        foreach (int n in record.PocketedBalls)
            if (n != BallNumbers.CueBall)
                matchPocketed.Add(n);

        ShotVerdict Verdict(MoveType type, string foul = "", string message = "") =>
            new(type, foul, group, waitingGroup, message);

        if (record.TimeFoul)
            return Verdict(MoveType.FOUL, Formatter.FormatName(name) + " ran out of time.");

        var pocketed = record.PocketedBalls;
        string foul = FirstFoul(record, group, name);

        if (pocketed.Contains(BallNumbers.EightBall))
            return Verdict(foul.Length == 0 && group == BallType.EIGHT ? MoveType.WIN : MoveType.LOSS, foul);

        if (foul.Length > 0)
        {
            if (group != BallType.UNKNOWN)
                ApplyGroupCleared(ref group, ref waitingGroup, waitingSeat != null, matchPocketed);
            return Verdict(MoveType.FOUL, foul);
        }

        if (pocketed.Count == 0)
            return Verdict(MoveType.NOT_SCORED);

        if (group != BallType.UNKNOWN)
        {
            var own = group;
            int count = pocketed.Count(n => BallNumbers.TypeOf(n) == own);
            ApplyGroupCleared(ref group, ref waitingGroup, waitingSeat != null, matchPocketed);
            return Verdict(count >= 1 ? MoveType.SCORED : MoveType.NOT_SCORED);
        }

        if (record.IsBreak)
            return Verdict(MoveType.SCORED);

        int solids = pocketed.Count(n => BallNumbers.TypeOf(n) == BallType.SOLID);
        int stripes = pocketed.Count(n => BallNumbers.TypeOf(n) == BallType.STRIPED);
        BallType chosen;
        if (solids > stripes)
            chosen = BallType.SOLID;
        else if (stripes > solids)
            chosen = BallType.STRIPED;
        else
        {
            chosen = BallNumbers.TypeOf(pocketed[0]);
            if (chosen is not (BallType.SOLID or BallType.STRIPED))
                return Verdict(MoveType.SCORED);
        }
        group = chosen;
        if (waitingSeat != null)
            waitingGroup = chosen == BallType.SOLID ? BallType.STRIPED : BallType.SOLID;
        return Verdict(MoveType.SCORED, message: name + " takes " + (chosen == BallType.SOLID ? "SOLIDS" : "STRIPES") + ".");
    }

    /// <summary>The first of the four fouls the shot commits, in the order the rules test them; empty for a fair shot.</summary>
    private static string FirstFoul(ShotRecord record, BallType group, string name)
    {
        var pocketed = record.PocketedBalls;
        if (pocketed.Contains(BallNumbers.CueBall))
            return name + " potted the cue ball.";

        if (record.IsBreak)
        {
            int railed = record.CushionedBalls.Count - (record.CushionedBalls.Contains(BallNumbers.CueBall) ? 1 : 0);
            if (railed <= 3 && pocketed.Count == 0)
                return name + " made an illegal break.";
        }

        if (record.FirstContact == ShotRecord.NoBall)
            return "Cue ball did not strike another ball.";
        if (group != BallType.UNKNOWN && BallNumbers.TypeOf(record.FirstContact) != group)
        {
            string what = group switch
            {
                BallType.SOLID => "a SOLID ball.",
                BallType.STRIPED => "a STRIPED ball.",
                _ => "the EIGHT ball.",
            };
            return name + " failed to hit " + what;
        }

        if (group != BallType.UNKNOWN && pocketed.Count == 0 && !record.BallsHitRailsAfterContact)
            return "No ball hit the rails after initial contact.";
        return string.Empty;
    }

    /// <summary>True when the group is open or the ball is of the group.</summary>
    public static bool IsBallAllowed(BallType group, BallType ball) => group == BallType.UNKNOWN || group == ball;

    /// <summary>True when the player's table is open or the ball is of the player's group.</summary>
    public static bool IsBallAllowed(Player player, Ball ball) => IsBallAllowed(player.ballType, ball.Type);

    /// <summary>The group's object balls still on the table, ascending; [8] for a player on the eight until it falls.</summary>
    public static List<int> GetRemainingBalls(BallType group, IReadOnlyCollection<int> matchPocketed)
    {
        var remaining = new List<int>();
        if (group == BallType.UNKNOWN)
            return remaining;
        for (int n = 1; n <= 15; n++)
            if (BallNumbers.TypeOf(n) == group && !matchPocketed.Contains(n))
                remaining.Add(n);
        return remaining;
    }

    public static List<int> GetRemainingBalls(Player player, IReadOnlyCollection<int> matchPocketed) =>
        GetRemainingBalls(player.ballType, matchPocketed);

    public static List<int> GetBallsOfType(IEnumerable<int> balls, BallType type) =>
        balls.Where(n => BallNumbers.TypeOf(n) == type).ToList();

    private static void ApplyGroupCleared(ref BallType shooter, ref BallType waiting, bool hasWaiting, IReadOnlyCollection<int> matchPocketed)
    {
        shooter = AfterClearing(shooter, matchPocketed);
        if (hasWaiting)
            waiting = AfterClearing(waiting, matchPocketed);
    }

    // An open table has no group to clear: only a player with solids or stripes moves on to the eight.
    private static BallType AfterClearing(BallType group, IReadOnlyCollection<int> matchPocketed) =>
        group is (BallType.SOLID or BallType.STRIPED) && GetRemainingBalls(group, matchPocketed).Count == 0 ? BallType.EIGHT : group;
}
