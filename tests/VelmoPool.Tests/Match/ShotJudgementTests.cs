/*
 * Tests the rules that turn a finished shot into a verdict, a foul or group message and the
 * players' groups afterwards. The Shots table describes situations, the theory unpacks each row,
 * and the Judge helper builds a two-seat MatchState and a ShotRecord from it for
 * ShotJudgement.Judge. Balls from earlier turns go into the state and those of the current shot
 * into the record, since a group counts as cleared only when both are taken together. Separate
 * tests cover the remaining-ball helpers and a missing record.
 */
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Tests.Match;

public sealed class ShotJudgementTests
{
    /// <summary>Judges a shot; <paramref name="earlier"/> are balls pocketed in previous turns.</summary>
    private static ShotVerdict Judge(BallType group, BallType waitingGroup, bool isBreak, int[] hit, int[] railed, int[] potted, bool railAfterContact, int[]? earlier = null, bool timeFoul = false)
    {
        // Seat 1 is always the shooter, so the group argument is the shooter's and waitingGroup
        // belongs to Bo.
        var state = new MatchState { ShooterId = "1", TurnNumber = 3 };
        state.Seats.Add(new MatchSeat("1", Name, group));
        state.Seats.Add(new MatchSeat("2", "Bo", waitingGroup));
        // Only earlier pots belong here. With 1 to 6 in the state and 7 in the record, the solids
        // are cleared and the shooter moves to the eight.
        state.PocketedBalls.AddRange(earlier ?? Array.Empty<int>());
        var record = new ShotRecord { IsBreak = isBreak, BallsHitRailsAfterContact = railAfterContact, TimeFoul = timeFoul };
        foreach (var n in hit) record.AddToBallsHitByCueBall(n);
        foreach (var n in railed) record.AddToCushionedBalls(n);
        foreach (var n in potted) record.AddToPocketedBalls(n);
        return ShotJudgement.Judge(state, record);
    }

    /// <summary>
    /// At 28 characters the name is longer than the 20 that the time foul keeps, giving Alexandria
    /// Montgomer, while the other messages show it in full.
    /// </summary>
    private const string Name = "Alexandria Montgomery-Smythe";
    private static readonly int[] None = Array.Empty<int>();
    private static readonly int[] AllSolids = { 1, 2, 3, 4, 5, 6, 7 };
    private static readonly int[] AllStripes = { 9, 10, 11, 12, 13, 14, 15 };

    /// <summary>
    /// A null Message means that nothing is announced. TimeFoul comes last with a default, so only
    /// the row about the clock has to name it. The theory unpacks the members by position, so a new
    /// or moved one must be matched there.
    /// </summary>
    public sealed record Shot(string Situation, BallType Group, bool IsBreak, int[] Hit, int[] Railed, int[] Potted, bool RailAfterContact,
        int[] Earlier, MoveType Verdict, string? Message, BallType GroupAfter, BallType WaitingAfter, bool TimeFoul = false)
    {
        /// <summary>
        /// Makes the test runner label a row with its situation instead of a dump of its members.
        /// </summary>
        public override string ToString() => Situation;
    }

    /// <summary>
    /// A break needs a pot or four object balls on the rails: 0, 2, 3, 4 holds only three, as the
    /// cue ball does not count, while 2, 3, 4, 5 is enough. On an open table the group with more
    /// pots is taken, so 1, 10, 11 gives stripes. A tie goes to the ball potted first, not the one
    /// hit first: 2 then 12 gives solids although 12 was struck. Losing on the eight leaves the
    /// groups as they were, even when the last solid fell with it.
    /// </summary>
    public static IEnumerable<object[]> Shots => new Shot[]
    {
        // case, group, break, hit, railed, potted, rail after contact, earlier pots, verdict, message, shooter's group after, waiting group after
        new("eight on the break loses", BallType.UNKNOWN, true, new[] { 1 }, new[] { 1, 2, 3, 4 }, new[] { 8 }, true, None, MoveType.LOSS, null, BallType.UNKNOWN, BallType.UNKNOWN),
        new("break pot without rails is legal", BallType.UNKNOWN, true, new[] { 1 }, None, new[] { 3 }, false, None, MoveType.SCORED, null, BallType.UNKNOWN, BallType.UNKNOWN),
        new("three balls and the cue ball on rails is an illegal break", BallType.UNKNOWN, true, new[] { 1 }, new[] { 0, 2, 3, 4 }, None, true, None, MoveType.FOUL, Name + " made an illegal break.", BallType.UNKNOWN, BallType.UNKNOWN),
        new("four balls on rails is a legal break", BallType.UNKNOWN, true, new[] { 1 }, new[] { 2, 3, 4, 5 }, None, true, None, MoveType.NOT_SCORED, null, BallType.UNKNOWN, BallType.UNKNOWN),
        new("scratch without a hit announces only the scratch", BallType.SOLID, false, None, None, new[] { 0 }, false, None, MoveType.FOUL, Name + " potted the cue ball.", BallType.SOLID, BallType.STRIPED),
        new("open table, stripe first, nothing on a rail is not a foul", BallType.UNKNOWN, false, new[] { 12 }, None, None, false, None, MoveType.NOT_SCORED, null, BallType.UNKNOWN, BallType.UNKNOWN),
        new("wrong group first", BallType.SOLID, false, new[] { 12, 3 }, new[] { 12 }, new[] { 3 }, true, None, MoveType.FOUL, Name + " failed to hit a SOLID ball.", BallType.SOLID, BallType.STRIPED),
        new("on the eight, a solid first", BallType.EIGHT, false, new[] { 2 }, new[] { 2 }, None, true, AllSolids, MoveType.FOUL, Name + " failed to hit the EIGHT ball.", BallType.EIGHT, BallType.STRIPED),
        new("no ball struck", BallType.STRIPED, false, None, None, None, false, None, MoveType.FOUL, "Cue ball did not strike another ball.", BallType.STRIPED, BallType.SOLID),
        new("no rail after contact", BallType.SOLID, false, new[] { 4 }, None, None, false, None, MoveType.FOUL, "No ball hit the rails after initial contact.", BallType.SOLID, BallType.STRIPED),
        new("own ball potted", BallType.SOLID, false, new[] { 4 }, None, new[] { 4 }, false, None, MoveType.SCORED, null, BallType.SOLID, BallType.STRIPED),
        new("only the opponent's ball potted", BallType.SOLID, false, new[] { 4 }, new[] { 4 }, new[] { 11 }, true, None, MoveType.NOT_SCORED, null, BallType.SOLID, BallType.STRIPED),
        new("last solid potted moves on to the eight", BallType.SOLID, false, new[] { 7 }, None, new[] { 7 }, false, new[] { 1, 2, 3, 4, 5, 6 }, MoveType.SCORED, null, BallType.EIGHT, BallType.STRIPED),
        new("a foul that pots the last solid still moves on to the eight", BallType.SOLID, false, new[] { 7 }, None, new[] { 7, 0 }, false, new[] { 1, 2, 3, 4, 5, 6 }, MoveType.FOUL, Name + " potted the cue ball.", BallType.EIGHT, BallType.STRIPED),
        new("the waiting player's cleared group moves on too", BallType.SOLID, false, new[] { 3 }, None, new[] { 3 }, false, AllStripes, MoveType.SCORED, null, BallType.SOLID, BallType.EIGHT),
        new("eight with the last solid loses", BallType.SOLID, false, new[] { 7 }, None, new[] { 7, 8 }, false, new[] { 1, 2, 3, 4, 5, 6 }, MoveType.LOSS, null, BallType.SOLID, BallType.STRIPED),
        new("eight when on the eight wins", BallType.EIGHT, false, new[] { 8 }, None, new[] { 8 }, false, AllSolids, MoveType.WIN, null, BallType.EIGHT, BallType.STRIPED),
        new("eight with a scratch loses", BallType.EIGHT, false, new[] { 8 }, None, new[] { 8, 0 }, false, AllSolids, MoveType.LOSS, Name + " potted the cue ball.", BallType.EIGHT, BallType.STRIPED),
        new("open table, more stripes take the stripes", BallType.UNKNOWN, false, new[] { 1 }, None, new[] { 1, 10, 11 }, false, None, MoveType.SCORED, Name + " takes STRIPES.", BallType.STRIPED, BallType.SOLID),
        new("open table tie goes by the first ball", BallType.UNKNOWN, false, new[] { 12 }, None, new[] { 2, 12 }, false, None, MoveType.SCORED, Name + " takes SOLIDS.", BallType.SOLID, BallType.STRIPED),
        new("the clock running out is a foul under the shortened name", BallType.SOLID, false, None, None, None, false, None, MoveType.FOUL, "Alexandria Montgomer ran out of time.", BallType.SOLID, BallType.STRIPED, TimeFoul: true),
        new("open table foul assigns nothing", BallType.UNKNOWN, false, new[] { 2 }, None, new[] { 2, 0 }, false, None, MoveType.FOUL, Name + " potted the cue ball.", BallType.UNKNOWN, BallType.UNKNOWN),
    }.Select(shot => new object[] { shot });

    [Theory]
    [MemberData(nameof(Shots))]
    public void Each_shot_gets_its_verdict_its_one_message_and_its_group_changes(Shot shot)
    {
        // The names follow the order of the record's parameters; several neighbours share a type,
        // so a swap would compile and quietly test something else.
        var (situation, group, isBreak, hit, railed, potted, railAfterContact, earlier, verdict, message, groupAfter, waitingAfter, timeFoul) = shot;
        // The waiting player's group before the shot is derived rather than listed. A shooter on
        // the eight is taken to have cleared the solids, which holds for the table's rows, as they
        // pass AllSolids as earlier pots; a row with a shooter who cleared the stripes would need
        // another way to set this.
        var waitingBefore = group switch
        {
            BallType.SOLID => BallType.STRIPED,
            BallType.STRIPED => BallType.SOLID,
            BallType.EIGHT => BallType.STRIPED,
            _ => BallType.UNKNOWN,
        };
        var result = Judge(group, waitingBefore, isBreak, hit, railed, potted, railAfterContact, earlier, timeFoul);
        // Written with Assert.True so that a failure names the situation along with both verdicts.
        Assert.True(verdict == result.MoveType, $"{situation}: expected {verdict}, got {result.MoveType}");
        // What the match announces: the foul, then an open table's assignment.
        var announced = new[] { result.Foul, result.GroupMessage }.Where(m => m.Length > 0);
        // Empty strings stand for no message and are filtered out. At most one message is
        // expected, so a shot that produced both a foul and a group assignment would fail here.
        Assert.Equal(message == null ? Array.Empty<string>() : new[] { message }, announced);
        // A foul can accompany a loss: potting 8 and 0 together gives LOSS, yet IsFoul is true
        // because of the scratch. The other losses carry no message and are not fouls.
        Assert.Equal(verdict == MoveType.FOUL || (message?.Contains("potted the cue ball") ?? false), result.IsFoul);
        // Both groups are checked, because a shot can also move the waiting player: with 9 to 15
        // already down, Bo goes from STRIPED to EIGHT on someone else's turn.
        Assert.Equal((groupAfter, waitingAfter), (result.ShooterGroup, result.WaitingGroup));
    }

    [Fact]
    public void Remaining_balls_follow_the_group_and_the_match_pots()
    {
        // On the eight the only ball left is 8 itself, whatever else is down, and once it is
        // potted the list is empty.
        Assert.Equal(new[] { 8 }, ShotJudgement.GetRemainingBalls(BallType.EIGHT, new HashSet<int>(AllSolids)));
        Assert.Empty(ShotJudgement.GetRemainingBalls(BallType.EIGHT, new HashSet<int>(AllSolids.Append(8))));
        // Of 9 to 15, the pots 10, 11, 12 and 14 are taken away, leaving 9, 13 and 15; the potted
        // 3 is a solid and changes nothing.
        Assert.Equal(new[] { 9, 13, 15 }, ShotJudgement.GetRemainingBalls(BallType.STRIPED, new HashSet<int> { 10, 11, 12, 14, 3 }));
        // A player without a group has no balls to clear, so an empty result here does not mean a
        // cleared group.
        Assert.Empty(ShotJudgement.GetRemainingBalls(BallType.UNKNOWN, new HashSet<int>()));
        // The filter keeps the order of its input, so 14 stays ahead of 9; choosing a group by the
        // first ball potted depends on such order.
        Assert.Equal(new[] { 14, 9 }, ShotJudgement.GetBallsOfType(new[] { 3, 14, 8, 9 }, BallType.STRIPED));
    }

    [Fact]
    public void Judging_without_a_turn_logs_and_raises()
    {
        using var capture = Log.Capture();
        var state = new MatchState { ShooterId = "1" };
        state.Seats.Add(new MatchSeat("1", Name, BallType.UNKNOWN));
        // A null record both raises and logs an error, so the capture has to be open before the
        // call.
        Assert.Throws<InvalidOperationException>(() => ShotJudgement.Judge(state, null));
        Assert.True(capture.Contains(LogLevel.Error, "Turn is null"));
    }
}
