using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Replay;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Replay;

/// <summary>Matches for the replay tests: the computer against itself through the real offline match, and the same match played again from its file.</summary>
public static class ReplayMatches
{
    /// <summary>What the live match gave after each shot.</summary>
    public sealed record LiveShot(MoveType Verdict, BallLayout After);

    /// <summary>
    /// Plays a seeded computer-against-computer match to its end on a headless engine, saving it to a replay library in
    /// <paramref name="folder"/>; returns the saved file and what the match gave after each shot.
    /// </summary>
    /// <remarks>With <paramref name="clockRunsOutOnTurn"/>, that turn's shot clock runs out (the computer has not struck yet).</remarks>
    public static (string File, List<LiveShot> Live) PlayComputerMatch(int seed, string folder, int clockRunsOutOnTurn = 0)
    {
        using var host = new HeadlessHost(seed: seed);
        PoolManager_Local.isAgainstAI = true;
        GameManager.IsFirstTimeTut = false;
        var parts = MatchScene.Build();
        var driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
        {
            parts.ApplyTo(d);
            d.playerPrefab = GameLocalScene.Computer;
            d.playerPrefabAI = GameLocalScene.Computer;
        });
        var recorder = driver.GameObject.AddComponent<MatchRecorder>(r => r.Library = new ReplayLibrary(folder));
        var live = new List<LiveShot>();
        driver.TurnJudged += turn => live.Add(new LiveShot(turn.MoveType, MatchRecorder.Layout(driver)));
        if (clockRunsOutOnTurn > 0)
        {
            Assert.True(host.RunUntil(() => driver.turns.Count >= clockRunsOutOnTurn, timeout: 600f));
            host.Step();
            driver.CurrentPlayer!.EndTurn(timeFoul: true);
        }
        Assert.True(host.RunUntil(() => driver.IsGameConcluded, timeout: 4 * 3600f), "the computer match never ended");
        Assert.NotNull(recorder.SavedTo);
        return (recorder.SavedTo!, live);
    }

    /// <summary>Plays a saved match again on a fresh headless engine (with another random seed) until the replay ends.</summary>
    public static ReplayMatchDriver Replay(MatchRecording recording, HeadlessHost host, float tolerance = 0f)
    {
        var parts = MatchScene.Build();
        var driver = new GameObject("Replay").AddComponent<ReplayMatchDriver>(d =>
        {
            parts.ApplyTo(d);
            d.Recording = recording;
            d.playerPrefab = ReplaySeats.Player;
            d.Tolerance = tolerance;
        });
        Assert.True(host.RunUntil(() => driver.IsFinished, timeout: 4 * 3600f), "the replay never ended");
        return driver;
    }

    /// <summary>A two-shot match: a break that pots the 3, then a foul.</summary>
    public static MatchRecording SmallMatch(DateTime playedAt)
    {
        var m = new MatchRecording { PlayedAtUtc = playedAt, WinnerSeat = 1 };
        m.Names[0] = "Ava";
        m.Names[1] = "Bruno";
        var rack = new BallLayout();
        for (int n = 0; n < 16; n++)
            rack[n] = new Vector3(0.1f * n, 0.028575f, -0.05f * n);
        var after = new BallLayout();
        for (int n = 0; n < 16; n++)
            if (n != 3)
                after[n] = new Vector3(0.1f * n + 0.01f, 0.028575f, 0.02f * n);
        var breakShot = new RecordedShot { Seat = 0, Before = rack, Strike = new ShotStrike(new Vector3(8f, 0f, 0.1f), new Vector3(0f, 3f, 0f)), Verdict = MoveType.SCORED, After = after };
        breakShot.Record.IsBreak = true;
        breakShot.Record.AddToBallsHitByCueBall(1);
        breakShot.Record.AddToPocketedBalls(3);
        m.Shots.Add(breakShot);
        var timeFoul = new RecordedShot { Seat = 0, Before = after, Strike = null, Verdict = MoveType.FOUL, After = after };
        timeFoul.Record.TimeFoul = true;
        m.Shots.Add(timeFoul);
        return m;
    }
}
