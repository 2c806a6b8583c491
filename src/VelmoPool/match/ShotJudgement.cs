using Velmo.Engine;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>What a judgement needs from the match around it: the waiting player, the match's pots, and where to announce.</summary>
public interface IShotJudgementHost
{
    /// <summary>The player who is not on the shot.</summary>
    Player? WaitingPlayer { get; }

    /// <summary>Every ball pocketed in the match so far, this shot included, without the cue ball.</summary>
    IReadOnlyCollection<int> MatchPocketedBalls { get; }

    void ShowMsg(string message);

    void PlayFoulSound();
}

/// <summary>
/// The eight-ball rules of this game: one verdict per shot, at most one foul announced, groups assigned on an open
/// table, a cleared group moved on to the eight ball, and the game won or lost on the eight.
/// </summary>
public static class ShotJudgement
{
    public static MoveType CheckMove(Turn? turn, IShotJudgementHost host)
    {
        if (turn?.Player == null)
        {
            Log.Error("Turn is null");
            throw new InvalidOperationException("Turn is null");
        }
        var p = turn.Player;
        string name = p.playerName;
        var pocketed = turn.PocketedBalls;
        string foul = string.Empty;

        void Foul(string reason)
        {
            foul = reason;
            host.ShowMsg(reason);
            host.PlayFoulSound();
        }

        if (pocketed.Contains(BallNumbers.CueBall))
            Foul(name + " potted the cue ball.");

        if (turn.IsBreak && foul.Length == 0)
        {
            int railed = turn.CushionedBalls.Count - (turn.CushionedBalls.Contains(BallNumbers.CueBall) ? 1 : 0);
            if (railed <= 3 && pocketed.Count == 0)
                Foul(name + " made an illegal break.");
        }

        if (turn.BallsHitByCueBall.Count > 0)
        {
            var group = p.ballType;
            if (group != BallType.UNKNOWN && foul.Length == 0 && BallNumbers.TypeOf(turn.BallsHitByCueBall[0]) != group)
            {
                string what = group switch
                {
                    BallType.SOLID => "a SOLID ball.",
                    BallType.STRIPED => "a STRIPED ball.",
                    _ => "the EIGHT ball.",
                };
                Foul(name + " failed to hit " + what);
            }
        }
        else if (foul.Length == 0)
        {
            Foul("Cue ball did not strike another ball.");
        }

        if (p.ballType != BallType.UNKNOWN && pocketed.Count == 0 && !turn.BallsHitRailsAfterContact && foul.Length == 0)
            Foul("No ball hit the rails after initial contact.");

        if (pocketed.Contains(BallNumbers.EightBall))
            return foul.Length == 0 && p.ballType == BallType.EIGHT ? MoveType.WIN : MoveType.LOSS;

        if (foul.Length > 0)
        {
            if (p.ballType != BallType.UNKNOWN)
                ApplyGroupCleared(p, host);
            return MoveType.FOUL;
        }

        if (pocketed.Count == 0)
            return MoveType.NOT_SCORED;

        if (p.ballType != BallType.UNKNOWN)
        {
            var own = p.ballType;
            int count = pocketed.Count(n => BallNumbers.TypeOf(n) == own);
            ApplyGroupCleared(p, host);
            return count >= 1 ? MoveType.SCORED : MoveType.NOT_SCORED;
        }

        if (turn.IsBreak)
            return MoveType.SCORED;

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
                return MoveType.SCORED;
        }
        p.NetworkballType = chosen;
        if (host.WaitingPlayer != null)
            host.WaitingPlayer.NetworkballType = chosen == BallType.SOLID ? BallType.STRIPED : BallType.SOLID;
        host.ShowMsg(p.playerName + " takes " + (chosen == BallType.SOLID ? "SOLIDS" : "STRIPES") + ".");
        return MoveType.SCORED;
    }

    /// <summary>True when the player's table is open or the ball is of the player's group.</summary>
    public static bool IsBallAllowed(Player player, Ball ball) =>
        player.ballType == BallType.UNKNOWN || player.ballType == ball.Type;

    /// <summary>The player's object balls still on the table, ascending; [8] for a player on the eight until it falls.</summary>
    public static List<int> GetRemainingBalls(Player player, IReadOnlyCollection<int> matchPocketed)
    {
        var remaining = new List<int>();
        if (player.ballType == BallType.UNKNOWN)
            return remaining;
        for (int n = 1; n <= 15; n++)
            if (BallNumbers.TypeOf(n) == player.ballType && !matchPocketed.Contains(n))
                remaining.Add(n);
        return remaining;
    }

    public static List<int> GetBallsOfType(IEnumerable<int> balls, BallType type) =>
        balls.Where(n => BallNumbers.TypeOf(n) == type).ToList();

    private static void ApplyGroupCleared(Player shooter, IShotJudgementHost host)
    {
        MoveToEightWhenCleared(shooter, host.MatchPocketedBalls);
        if (host.WaitingPlayer != null)
            MoveToEightWhenCleared(host.WaitingPlayer, host.MatchPocketedBalls);
    }

    private static void MoveToEightWhenCleared(Player player, IReadOnlyCollection<int> matchPocketed)
    {
        // An open table has no group to clear: only a player with solids or stripes moves on to the eight.
        if (player.ballType is (BallType.SOLID or BallType.STRIPED) && GetRemainingBalls(player, matchPocketed).Count == 0)
            player.NetworkballType = BallType.EIGHT;
    }
}
