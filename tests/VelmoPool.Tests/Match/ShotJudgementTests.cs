using Velmo.Engine;
using VelmoPool.Match;

namespace VelmoPool.Tests.Match;

public sealed class ShotJudgementTests : IDisposable
{
    private sealed class TestPlayer : Player
    {
    }

    private sealed class Table : IShotJudgementHost
    {
        public Player? WaitingPlayer { get; init; }
        public HashSet<int> Pocketed { get; } = new();
        public IReadOnlyCollection<int> MatchPocketedBalls => Pocketed;
        public List<string> Messages { get; } = new();
        public int FoulSounds { get; private set; }
        public void ShowMsg(string message) => Messages.Add(message);
        public void PlayFoulSound() => FoulSounds++;
    }

    private readonly HeadlessHost host = new();
    private readonly TestPlayer shooter;
    private readonly TestPlayer waiting;

    public ShotJudgementTests()
    {
        shooter = new GameObject("p1").AddComponent<TestPlayer>(p => p.playerName = "Alexandria Montgomery-Smythe");
        waiting = new GameObject("p2").AddComponent<TestPlayer>(p => p.playerName = "Bo");
    }

    public void Dispose() => host.Dispose();

    /// <summary>Judges a shot; <paramref name="earlier"/> are balls pocketed in previous turns.</summary>
    private (MoveType Verdict, Table Table) Judge(BallType group, BallType waitingGroup, bool isBreak, int[] hit, int[] railed, int[] potted, bool railAfterContact, int[]? earlier = null)
    {
        shooter.ballType = group;
        waiting.ballType = waitingGroup;
        var table = new Table { WaitingPlayer = waiting };
        foreach (var n in (earlier ?? Array.Empty<int>()).Concat(potted).Where(n => n != 0))
            table.Pocketed.Add(n);
        var turn = new Turn(shooter, isBreak) { BallsHitRailsAfterContact = railAfterContact };
        foreach (var n in hit) turn.AddToBallsHitByCueBall(n);
        foreach (var n in railed) turn.AddToCushionedBalls(n);
        foreach (var n in potted) turn.AddToPocketedBalls(n);
        return (ShotJudgement.CheckMove(turn, table), table);
    }

    private const string Name = "Alexandria Montgomery-Smythe";
    private static readonly int[] None = Array.Empty<int>();
    private static readonly int[] AllSolids = { 1, 2, 3, 4, 5, 6, 7 };
    private static readonly int[] AllStripes = { 9, 10, 11, 12, 13, 14, 15 };

    public sealed record Shot(string Situation, BallType Group, bool IsBreak, int[] Hit, int[] Railed, int[] Potted, bool RailAfterContact,
        int[] Earlier, MoveType Verdict, string? Message, BallType GroupAfter, BallType WaitingAfter)
    {
        public override string ToString() => Situation;
    }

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
        new("open table foul assigns nothing", BallType.UNKNOWN, false, new[] { 2 }, None, new[] { 2, 0 }, false, None, MoveType.FOUL, Name + " potted the cue ball.", BallType.UNKNOWN, BallType.UNKNOWN),
    }.Select(shot => new object[] { shot });

    [Theory]
    [MemberData(nameof(Shots))]
    public void Each_shot_gets_its_verdict_its_one_message_and_its_group_changes(Shot shot)
    {
        var (situation, group, isBreak, hit, railed, potted, railAfterContact, earlier, verdict, message, groupAfter, waitingAfter) = shot;
        var waitingBefore = group switch
        {
            BallType.SOLID => BallType.STRIPED,
            BallType.STRIPED => BallType.SOLID,
            BallType.EIGHT => BallType.STRIPED,
            _ => BallType.UNKNOWN,
        };
        var (result, table) = Judge(group, waitingBefore, isBreak, hit, railed, potted, railAfterContact, earlier);
        Assert.True(verdict == result, $"{situation}: expected {verdict}, got {result}");
        Assert.Equal(message == null ? Array.Empty<string>() : new[] { message }, table.Messages);
        Assert.Equal(verdict == MoveType.FOUL || (message?.Contains("potted the cue ball") ?? false) ? 1 : 0, table.FoulSounds);
        Assert.Equal((groupAfter, waitingAfter), (shooter.ballType, waiting.ballType));
    }

    [Fact]
    public void Remaining_balls_follow_the_group_and_the_match_pots()
    {
        shooter.ballType = BallType.EIGHT;
        Assert.Equal(new[] { 8 }, ShotJudgement.GetRemainingBalls(shooter, new HashSet<int>(AllSolids)));
        Assert.Empty(ShotJudgement.GetRemainingBalls(shooter, new HashSet<int>(AllSolids.Append(8))));
        shooter.ballType = BallType.STRIPED;
        Assert.Equal(new[] { 9, 13, 15 }, ShotJudgement.GetRemainingBalls(shooter, new HashSet<int> { 10, 11, 12, 14, 3 }));
        shooter.ballType = BallType.UNKNOWN;
        Assert.Empty(ShotJudgement.GetRemainingBalls(shooter, new HashSet<int>()));
        Assert.Equal(new[] { 14, 9 }, ShotJudgement.GetBallsOfType(new[] { 3, 14, 8, 9 }, BallType.STRIPED));
    }

    [Fact]
    public void Judging_without_a_turn_logs_and_raises()
    {
        using var capture = Log.Capture();
        Assert.Throws<InvalidOperationException>(() => ShotJudgement.CheckMove(null, new Table()));
        Assert.True(capture.Contains(LogLevel.Error, "Turn is null"));
    }
}
