/*
 * Tests the replay of the last shot during a running match from two sides: watching it must not
 * disturb the match, and what it shows must be the shot that was played. The nested Table builds a
 * seeded computer match with HUD, recorder and replay control, and RunToShot advances it to a
 * given judged shot. The first test compares a match interrupted by a replay with an uninterrupted
 * one from the same seed. The second simulates each recorded shot again and compares contacts,
 * pots, cushions and resting places.
 */
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Replay;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Replay;

public sealed class ShotReplayTests
{
    /// <summary>The computer against itself in the real offline match, with the HUD, the recorder and the Replay button.</summary>
    private sealed class Table : IDisposable
    {
        public HeadlessHost Host { get; }
        public PoolManager_Local Driver { get; }
        public MatchRecorder Recorder { get; }
        public ShotReplay Replay { get; }

        public Table(int seed)
        {
            Host = new HeadlessHost(seed: seed);
            PoolManager_Local.isAgainstAI = true;
            GameManager.IsFirstTimeTut = false;
            var parts = MatchScene.Build();
            var hud = MatchHud.Build();
            // The driver's parts are set in this callback, while the HUD gets its link back to the
            // driver only afterwards, because each needs the other.
            Driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
            {
                parts.ApplyTo(d);
                d.gameUI = hud;
                d.playerPrefab = GameLocalScene.Computer;
                d.playerPrefabAI = GameLocalScene.Computer;
            });
            hud.poolManager = Driver;
            Recorder = Driver.GameObject.AddComponent<MatchRecorder>();
            Replay = ShotReplay.Build(Velmo.Engine.UI.RectTransform.Of(hud.GameObject), Driver, Recorder);
        }

        /// <summary>
        /// Returns at once if enough shots are already judged, and also when the match ends early,
        /// so shot number judged may not exist afterwards. It fails only when 600 seconds pass
        /// without either.
        /// </summary>
        public void RunToShot(int judged) =>
            Assert.True(Host.RunUntil(() => Recorder.Recording.Shots.Count >= judged || Driver.IsGameConcluded, timeout: 600f), $"shot {judged} was never judged");

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void A_replay_leaves_the_match_exactly_as_it_was_and_the_next_shot_plays_as_without_it(float speed)
    {
        const int seed = 21;
        // The same match twice, the second with a replay of the break before the second shot.
        RecordedShot plainSecond;
        // The block ends the first match and its engine before the second is built, and only the
        // recorded shot is carried over.
        using (var plain = new Table(seed))
        {
            plain.RunToShot(2);
            plainSecond = plain.Recorder.Recording.Shots[1];
        }

        using var t = new Table(seed);
        t.RunToShot(1);
        Assert.True(t.Replay.IsAvailable);
        Assert.True(t.Replay.controls!.ActiveSelf);
        var before = MatchRecorder.Layout(t.Driver);
        var turn = t.Driver.CurrentTurn;
        var shooter = t.Driver.CurrentPlayer;
        // ToArray reads the velocities now. Left as a lazy query, it would be evaluated after the
        // replay and compare the later values with themselves.
        var velocities = Enumerable.Range(0, 16).Select(n => t.Driver.GetBall(n)!.Body!.Velocity).ToArray();

        // Real time is measured because the replay sets the time scale to 0, which stops game
        // time.
        double started = t.Host.Engine.Time.RealtimeSinceStartup;
        t.Replay.Play(speed);
        Assert.True(t.Replay.IsPlaying);
        Assert.Equal(0f, t.Host.Engine.Time.TimeScale);
        Assert.All(t.Driver.Balls, b => Assert.False(b.GetComponent<BallRenderer>()!.Enabled));
        var playback = t.Replay.Playback!;
        // A shot of 6 s takes 24 s at a speed of 0.25.
        float lasts = playback.Duration / speed;
        Assert.True(t.Host.RunUntil(() => !t.Replay.IsPlaying, timeout: lasts + 10f));
        // Slowed down, the replay takes its time: the shot's length divided by the speed.
        Assert.InRange(t.Host.Engine.Time.RealtimeSinceStartup - started, lasts, lasts + ShotReplay.HoldAtEnd + 0.1);

        Assert.Equal(1f, t.Host.Engine.Time.TimeScale);
        Assert.False(t.Driver.IsGamePaused);
        Assert.All(t.Driver.Balls, b => Assert.True(b.GetComponent<BallRenderer>()!.Enabled));
        Assert.True(before.SameBitsAs(MatchRecorder.Layout(t.Driver)));
        Assert.Same(turn, t.Driver.CurrentTurn);
        Assert.Same(shooter, t.Driver.CurrentPlayer);
        Assert.Equal(velocities, Enumerable.Range(0, 16).Select(n => t.Driver.GetBall(n)!.Body!.Velocity));

        t.RunToShot(2);
        var second = t.Recorder.Recording.Shots[1];
        Assert.Equal(plainSecond.Verdict, second.Verdict);
        // The computer chooses this strike after the replay, so an exact match means the replay
        // changed nothing that the choice depends on.
        Assert.Equal(plainSecond.Strike, second.Strike);
        Assert.True(plainSecond.After.SameBitsAs(second.After));
        // The Replay button went away at the second strike and came back for the second shot.
        Assert.True(t.Replay.IsAvailable);
    }

    [Theory]
    [InlineData(21, 4)]
    [InlineData(34, 6)]
    public void The_replayed_shot_is_the_shot_that_was_played(int seed, int shots)
    {
        using var t = new Table(seed);
        // Stops after every single shot, because LastShot and the last entry in Shots must
        // describe the same one when they are compared.
        for (int k = 1; k <= shots; k++)
        {
            t.RunToShot(k);
            if (t.Driver.IsGameConcluded)
                break;
            var saved = t.Recorder.Recording.Shots[^1];
            // Uses the engine's own fixed step; with another step length the simulation would not
            // come to the same bits.
            var playback = ShotSimulation.Run(t.Recorder.LastShot!, t.Host.Engine.Time.FixedDeltaTime);
            Assert.Equal(saved.Record.FirstContact, playback.Record.FirstContact);
            Assert.Equal(saved.Record.PocketedBalls, playback.Record.PocketedBalls);
            // Sorted on both sides, so only which balls touched a cushion is compared, not the
            // order.
            Assert.Equal(saved.Record.CushionedBalls.Order(), playback.Record.CushionedBalls.Order());
            var rest = new BallLayout();
            // A ball missing from the last picture becomes null, the same as a potted ball in a
            // saved layout.
            for (int n = 0; n < 16; n++)
                rest[n] = playback.Last[n]?.Position;
            Assert.True(saved.After.SameBitsAs(rest), $"shot {k}: played {saved.After}, replayed {rest}");
        }
    }
}
