/*
 * Plays whole computer matches, saves them, and plays the files again on a second engine to prove
 * that a replay repeats the live match bit for bit. ReplayMatches supplies both halves:
 * PlayComputerMatch returns the file with each shot's verdict and resting layout, and Replay runs
 * a recording until its driver finishes. The comparisons use exact bits, so any change that lets
 * frame pace, speed or the random seed reach the physics fails here. One test spoils a recording
 * to show that a mismatch ends the replay.
 */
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
    [InlineData(21, 0)]
    [InlineData(34, 0)]
    [InlineData(21, 3)]
    public void A_saved_computer_match_plays_again_to_the_same_rest_and_verdict_after_every_shot(int seed, int clockRunsOutOnTurn)
    {
        var (file, live) = ReplayMatches.PlayComputerMatch(seed, folder, clockRunsOutOnTurn);
        // Turns count from 1 and shots from 0: a clock that runs out on turn 3 must be saved as
        // the time foul in Shots[2].
        if (clockRunsOutOnTurn > 0)
            Assert.True(ReplayLibrary.Read(file).Recording!.Shots[clockRunsOutOnTurn - 1].TimeFoul);
        // A match worth replaying: pots, fouls and ball in hand along the way, not a break that ends it.
        Assert.True(live.Count >= 8, $"the match had only {live.Count} shots");
        var entry = ReplayLibrary.Read(file);
        Assert.Null(entry.Problem);
        Assert.Equal(live.Count, entry.Recording!.Shots.Count);

        // Another seed, 1021 for a match played with 21, so the replay cannot agree merely by
        // drawing the same random numbers.
        using var host = new HeadlessHost(seed: seed + 1000);
        var replay = ReplayMatches.Replay(entry.Recording, host);

        // Stopping at the shorter count lets a replay that ended early fail on the first shot that
        // differs, with its layouts in the message, rather than on an index out of range. The
        // count check below catches missing shots.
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

    /// <summary>
    /// Each row is a frame length in seconds and a time scale. The last one covers 4/60, about
    /// 0.067 s, of game time in every frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 45f, 1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 60f, 4f)]
    public void At_another_frame_pace_or_speed_a_saved_match_still_plays_to_the_same_bits(float frameTime, float timeScale)
    {
        var (file, live) = ReplayMatches.PlayComputerMatch(seed: 34, folder);
        var recording = ReplayLibrary.Read(file).Recording!;
        // A window's frames come at their own pace, and the replay screen plays at up to four times the speed.
        using var host = new HeadlessHost(seed: 2, frameTime: frameTime);
        host.Engine.Time.TimeScale = timeScale;
        var replay = ReplayMatches.Replay(recording, host);
        Assert.Null(replay.Divergence);
        Assert.Equal(live.Select(s => s.Verdict), replay.Replayed.Select(s => s.Verdict));
        Assert.All(live.Zip(replay.Replayed), p => Assert.True(p.First.After.SameBitsAs(p.Second.After)));
    }

    [Fact]
    public void A_match_whose_shot_comes_out_otherwise_stops_there_and_says_so()
    {
        var (file, _) = ReplayMatches.PlayComputerMatch(seed: 21, folder);
        var recording = ReplayLibrary.Read(file).Recording!;
        var second = recording.Shots[1];
        // Halves the force of the second strike in memory only, so the first shot still agrees and
        // the second must not. The shot needs a strike, which a time foul does not have.
        second.Strike = second.Strike!.Value with { Force = second.Strike.Value.Force * 0.5f };
        using var host = new HeadlessHost(seed: 2);
        var replay = ReplayMatches.Replay(recording, host);
        Assert.NotNull(replay.Divergence);
        // Either check may notice the change first: the balls rest elsewhere, or the shot earns
        // another verdict.
        Assert.Matches("^(after shot 2 the balls rest elsewhere than saved|shot 2 was judged .*)$", replay.Divergence);
        // The shot that went wrong is still counted, and none follows it.
        Assert.Equal(2, replay.Replayed.Count);
    }

    /// <summary>
    /// Works out the winner from the last turn, independently of the name in the recording: a WIN
    /// belongs to the player at the table, a LOSS hands the match to the one waiting, and any other
    /// verdict gives null.
    /// </summary>
    private static string? ReplayWinner(ReplayMatchDriver replay) =>
        replay.turns[^1].MoveType switch
        {
            Core.MoveType.WIN => replay.CurrentPlayer?.playerName,
            Core.MoveType.LOSS => replay.WaitingPlayer?.playerName,
            _ => null,
        };
}
