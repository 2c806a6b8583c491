using Velmo.Engine;
using VelmoPool.Replay;

namespace VelmoPool.Tests.Replay;

public sealed class MatchReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmo-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(34)]
    public void A_saved_computer_match_plays_again_to_the_same_rest_and_verdict_after_every_shot(int seed)
    {
        var (file, live) = ReplayMatches.PlayComputerMatch(seed, folder);
        // A match worth replaying: pots, fouls and ball in hand along the way, not a break that ends it.
        Assert.True(live.Count >= 8, $"the match had only {live.Count} shots");
        var entry = ReplayLibrary.Read(file);
        Assert.Null(entry.Problem);
        Assert.Equal(live.Count, entry.Recording!.Shots.Count);

        using var host = new HeadlessHost(seed: seed + 1000);
        var replay = ReplayMatches.Replay(entry.Recording, host);

        for (int i = 0; i < Math.Min(live.Count, replay.Replayed.Count); i++)
        {
            Assert.Equal(live[i].Verdict, replay.Replayed[i].Verdict);
            Assert.True(live[i].After.SameBitsAs(replay.Replayed[i].After), $"shot {i + 1}: live {live[i].After} replayed {replay.Replayed[i].After}");
        }
        Assert.Null(replay.Divergence);
        Assert.True(replay.IsGameConcluded);
        Assert.Equal(live.Count, replay.Replayed.Count);
        Assert.Equal(entry.Recording.WinnerName, replay.WaitingPlayer is { } _ ? ReplayWinner(replay) : null);
    }

    private static string? ReplayWinner(ReplayMatchDriver replay) =>
        replay.turns[^1].MoveType switch
        {
            Core.MoveType.WIN => replay.CurrentPlayer?.playerName,
            Core.MoveType.LOSS => replay.WaitingPlayer?.playerName,
            _ => null,
        };
}
