/*
 * Plays whole matches with randomly aimed shots and checks that each ends with a winner and a
 * complete history.
 */
using Velmo.Engine;

namespace VelmoPool.Tests.MatchHarness;

public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Two_club_players_play_a_seeded_match_to_its_end(int seed)
    {
        using var h = new Harness(seed: seed);
        // The seed feeds both engine and shot choice, so a failing row can be replayed; −1 means
        // 400 shots were not enough.
        int shots = h.PlayToConclusion(new RandomSource(seed));
        Assert.True(shots > 0, "the match never ended");
        Assert.NotNull(h.Driver.Winner);
        // Every turn but the last was judged and the history is whole.
        Assert.Equal(h.Driver.turns.Count, h.Driver.Judged.Count);
        Assert.All(h.Driver.Judged, t => Assert.NotNull(t.Player));
        Assert.Contains(h.Driver.Winner!.playerName + " wins!", GameLogToasts(h));
    }

    /// <summary>
    /// The driver logs the result in LocalMessages, so both lists are searched.
    /// </summary>
    private static IEnumerable<string> GameLogToasts(Harness h) => h.Driver.Messages.Concat(h.Driver.LocalMessages);
}
