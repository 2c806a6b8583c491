/*
 * Checks the rules of the local match driver: who breaks and when, what the result pop-up offers,
 * how a reward is rounded, and how the tutorial restarts or completes. Tests build a LocalMatch,
 * run it past the half-second wait before the break, and act through the driver, the scripted
 * players or the pop-up's buttons. Static flags, the list of loaded scenes and the saved progress
 * show the outcome. After a restart, players and balls must be read from Driver again.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Match;
using VelmoPool.Tables;
using VelmoPool.Tests.MatchHarness;

namespace VelmoPool.Tests.OfflineMatch;

public sealed class OfflineDriverTests
{
    [Fact]
    public void Pass_and_play_racks_and_the_first_player_breaks_from_behind_the_head_string_after_half_a_second()
    {
        using var m = new LocalMatch(againstAi: false);
        m.Host.Steps(2);
        Assert.Equal(new[] { "1", "2" }, m.Driver.players.Select(p => p.playerId));
        // Both players are seated within two frames, but the break is still waiting for its delay.
        Assert.Empty(m.Driver.turns);
        m.Host.RunFor(0.55f);
        var turn = Assert.Single(m.Driver.turns);
        Assert.True(turn.IsBreak);
        Assert.Equal("1", turn.Player!.playerId);
        Assert.True(turn.Player.HasBallInHand);
        var area = m.Driver.PoolTable.HeadStringAreaBounds;
        var cue = m.Driver.CueBall!.Transform.Position;
        // The ball's height is replaced by the area's own, so only its position across the table
        // decides.
        Assert.True(area.Contains(cue with { Y = area.Center.Y }));
        Assert.Equal(Ball.CueBallLayer, m.Driver.CueBall.GameObject.Layer);
        Assert.True(GameManager.IslocalPlayerTurn);
    }

    [Theory]
    [InlineData(false, 1, 30)]
    [InlineData(true, 1, 1)]
    public void Against_the_computer_the_breaker_is_drawn_unless_the_first_player_is_set(bool firstTurnPlayer, int seeds, int expectedFirstBreaks)
    {
        int firstBreaks = 0;
        // A fixed first player needs just the one match; a drawn one is sampled over seeds 1 to
        // 30.
        int matches = firstTurnPlayer ? seeds : 30;
        for (int seed = 1; seed <= matches; seed++)
        {
            using var m = new LocalMatch(againstAi: true, firstTurnPlayer: firstTurnPlayer, seed: seed);
            m.Host.RunFor(0.6f);
            if (m.Driver.CurrentPlayer!.playerId == "1")
                firstBreaks++;
        }
        if (firstTurnPlayer)
            Assert.Equal(expectedFirstBreaks, firstBreaks);
        else
            Assert.InRange(firstBreaks, 5, 25);
    }

    [Fact]
    public void The_winner_is_offered_a_rematch_and_quitting_after_offline_play_returns_to_the_splash_screen()
    {
        using var m = new LocalMatch(againstAi: true, firstTurnPlayer: true);
        m.Host.RunFor(0.6f);
        // Set once the match is running, as the flag matters here only when quitting: it selects
        // the splash screen, and quitting clears it.
        GameManager.IsOfflineMode = true;
        m.Driver.ConcludeGame(m.Player("1"));
        m.Host.Step();
        var popup = m.Popup!;
        Assert.Equal("Ava wins!", popup.headingTxt!.Value);
        Assert.Equal("Ava has won this match.\n\nWant a re-match?", popup.msgTxt!.Value);
        Assert.Equal(("Re-match", "Quit"), (popup.positiveBtnTxt!.Value, popup.negativeBtnTxt!.Value));

        popup.negativeBtn!.OnClick.Invoke();
        m.Host.Step();
        Assert.Equal(PoolManager_Local.SplashScene, m.Host.Engine.Scenes.ActiveSceneName);
        Assert.False(GameManager.IsOfflineMode);
        // The pop-up manager outlives the scene: its pop-up must not stay over the next screen.
        m.Host.RunFor(1f);
        Assert.Null(m.Popup);
    }

    [Fact]
    public void Rematch_restarts_the_match_scene_at_normal_speed_without_the_pop_up()
    {
        using var m = new LocalMatch(againstAi: false);
        m.Host.RunFor(0.6f);
        // Pausing first stops time, so the restart has to bring the time scale back to 1 itself.
        m.Driver.PauseGame();
        Assert.Equal(0f, m.Host.Engine.Time.TimeScale);
        // A match concluded without a winner must still offer the re-match.
        m.Driver.ConcludeGame(null);
        m.Host.Step();
        m.Popup!.positiveBtn!.OnClick.Invoke();
        m.Host.Step();
        // One entry for the first load and one for the single reload.
        Assert.Equal(new[] { "Game_Local", "Game_Local" }, m.ScenesLoaded);
        Assert.Equal(1f, m.Host.Engine.Time.TimeScale);
        // Driver is now the one built by the reload, and its own wait before the break has only
        // begun.
        Assert.Empty(m.Driver.turns);
        m.Host.RunFor(1f);
        Assert.Null(m.Popup);
    }

    [Fact]
    public void The_percentage_reward_drops_the_remainder()
    {
        using var m = new LocalMatch(againstAi: true);
        m.Driver.PercentageRewardWin = 50;
        m.Driver.CalculatePercentageReward(75, isWin: true);
        // Half of 75 is 37.5, and the fraction is cut off, not rounded up.
        Assert.Equal(37, m.Driver.Reward);
    }

    [Fact]
    public void The_tutorial_keeps_the_balls_in_place_restarts_on_a_foul_and_saves_its_completion_on_a_pot()
    {
        using var m = new LocalMatch(againstAi: true, tutorial: true, firstTurnPlayer: true);
        m.Host.Step();
        Assert.Equal("Tutorial", m.Popup!.headingTxt!.Value);
        // Not racked: each ball stays where its template puts it.
        var three = m.Driver.GetBall(3)!.Transform.Position;
        m.Host.RunFor(0.6f);
        Assert.Equal(three, m.Driver.GetBall(3)!.Transform.Position);

        // A scratch restarts the lesson.
        using (var capture = Log.Capture())
        {
            var shooter = (ScriptedPlayer)m.Driver.CurrentPlayer!;
            // Keeps the height of the head spot and changes only X and Z, so the shot stays level
            // with the table.
            var pocket = m.Driver.PoolTable.HeadSpot.Position with { X = -1.27f, Z = -0.635f };
            // The strike is given as a function, so the cue ball's position is read when that
            // function runs.
            shooter.Shoot(null, () => Strike.Towards(m.Driver.CueBall!.Transform.Position, pocket, 2f));
            // A second loaded scene is the sign that the lesson started over.
            Assert.True(m.Host.RunUntil(() => m.ScenesLoaded.Count > 1, 30f));
            Assert.True(capture.Contains(LogLevel.Info, "Lets Try Again"));
        }
        m.Host.RunFor(0.6f);

        // Potting a ball completes it: the lesson's 1 goes in with a plain shot from where the cue ball starts.
        var p = (ScriptedPlayer)m.Driver.CurrentPlayer!;
        var from = m.Driver.CueBall!.Transform.Position;
        p.Shoot(null, () => Strike.Towards(from, LessonShots.GhostBall(m.Driver.GetBall(1)!), 2.5f));
        Assert.True(m.Host.RunUntil(() => m.Popup?.headingTxt?.Value == "Congratulations", 30f));
        Assert.Equal("You are ready for your first game.", m.Popup!.msgTxt!.Value);
        Assert.False(GameManager.IsFirstTimeTut);
        // Swapping in blank data before loading proves that the completion flag comes from storage
        // and not from memory.
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        Assert.True(SaveData.Instance.IsTutorialCompleted);
    }
}
