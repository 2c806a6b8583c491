using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Players;

namespace VelmoPool.Tests.Computer;

public sealed class AiTargetRulesTests
{
    [Theory]
    // Open table, even pots: any ball the rules allow, but never the eight.
    [InlineData(BallType.UNKNOWN, BallType.SOLID, 0, 0, true, true)]
    [InlineData(BallType.UNKNOWN, BallType.STRIPED, 2, 2, true, true)]
    [InlineData(BallType.UNKNOWN, BallType.EIGHT, 0, 0, true, false)]
    // Open table, uneven pots: only the group with more balls down.
    [InlineData(BallType.UNKNOWN, BallType.SOLID, 3, 1, true, true)]
    [InlineData(BallType.UNKNOWN, BallType.STRIPED, 3, 1, true, false)]
    [InlineData(BallType.UNKNOWN, BallType.STRIPED, 0, 1, true, true)]
    [InlineData(BallType.UNKNOWN, BallType.SOLID, 0, 1, true, false)]
    [InlineData(BallType.UNKNOWN, BallType.EIGHT, 0, 1, true, false)]
    // A group: exactly what the rules let it hit first, whatever went down.
    [InlineData(BallType.SOLID, BallType.SOLID, 0, 4, true, true)]
    [InlineData(BallType.SOLID, BallType.STRIPED, 4, 0, false, false)]
    [InlineData(BallType.EIGHT, BallType.EIGHT, 7, 3, true, true)]
    [InlineData(BallType.EIGHT, BallType.SOLID, 7, 3, false, false)]
    public void A_ball_is_a_candidate_by_the_group_and_what_went_down(BallType group, BallType ball, int solids, int stripes, bool allowed, bool expected) =>
        Assert.Equal(expected, AiTargetRules.IsCandidate(group, ball, solids, stripes, allowed));
}
