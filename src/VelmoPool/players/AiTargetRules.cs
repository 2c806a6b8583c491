using VelmoPool.Core;

namespace VelmoPool.Players;

/// <summary>Which balls the computer opponent may aim at.</summary>
public static class AiTargetRules
{
    /// <summary>
    /// Whether a ball is a candidate for the computer's aim. On an open table after uneven pots it plays for the
    /// group with more balls down; otherwise any ball the rules let it hit first. On an open table the eight ball is
    /// never a candidate: hitting it first is legal there, but potting it loses the game.
    /// </summary>
    /// <param name="group">The computer's group.</param>
    /// <param name="ballType">The type of the ball on the aim line.</param>
    /// <param name="solidsDown">Solids pocketed so far in the match.</param>
    /// <param name="stripesDown">Stripes pocketed so far in the match.</param>
    /// <param name="allowed">Whether the rules let the computer hit this ball first.</param>
    public static bool IsCandidate(BallType group, BallType ballType, int solidsDown, int stripesDown, bool allowed)
    {
        if (group != BallType.UNKNOWN)
            return allowed;
        if (ballType == BallType.EIGHT)
            return false;
        if (solidsDown != stripesDown)
            return ballType == (solidsDown > stripesDown ? BallType.SOLID : BallType.STRIPED);
        return allowed;
    }
}
