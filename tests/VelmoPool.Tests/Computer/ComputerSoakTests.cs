using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Tests.Computer;

public sealed class ComputerSoakTests
{
    /// <summary>Game seconds a match may take: several times the longest seen.</summary>
    private const float MatchLimit = 3600f;

    /// <summary>Game seconds from one verdict to the next: the shot clock, the computer's pauses and the balls rolling out.</summary>
    private const double TurnLimit = 60.0;

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Two_computer_players_play_a_seeded_match_to_its_end_with_every_verdict_true_to_the_table(int seed)
    {
        using var t = new BotTable(seed: seed);
        var referee = new BotMatchReferee(t);

        bool ended = t.Host.RunUntil(() => t.Driver.IsGameConcluded, MatchLimit);

        Assert.True(ended, $"no end after {t.Driver.turns.Count} turns");
        Assert.True(referee.Faults.Count == 0, string.Join("\n", referee.Faults.Take(8)));
        Assert.InRange(referee.LongestTurn, 0, TurnLimit);
        Assert.Equal(t.Driver.turns.Count, t.Judged.Count);
        Assert.NotNull(referee.Winner);
        Assert.Contains(t.Judged[^1].MoveType, new[] { MoveType.WIN, MoveType.LOSS });
        int turns = t.Driver.turns.Count;
        t.Host.RunFor(5f);
        Assert.Equal(turns, t.Driver.turns.Count);
    }
}
