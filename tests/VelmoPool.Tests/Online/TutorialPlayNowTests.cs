/*
 * Plays the lesson to its closing pop-up, clicks Play Now and checks where the player ends up.
 * FinishedLesson builds a tutorial match with a given coin balance and replaces the start of
 * matchmaking with a recorder, so no server is needed. The balance decides the outcome: 1000 coins
 * open the online match scene, 50 lead to the main menu.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Tests.MatchHarness;
using VelmoPool.Tests.OfflineMatch;
using VelmoPool.UI;

namespace VelmoPool.Tests.Online;

public sealed class TutorialPlayNowTests
{
    /// <summary>The lesson's 1 potted with a plain shot, its pop-up then on show.</summary>
    private static LocalMatch FinishedLesson(int coins, List<string> matchmaking)
    {
        var m = new LocalMatch(againstAi: true, tutorial: true, firstTurnPlayer: true);
        GameObject.Instantiate(PoolSceneManager.Template);
        // Notes the table selected at the moment the search starts, not the one selected when the
        // test ends.
        PoolSceneManager.Instance!.StartMatchMaking = () => matchmaking.Add(GameTypeSelection.SelectedGame!.Table_Name);
        GameObject.DontDestroyOnLoad(new GameObject("BackendManager").AddComponent<BackendManager>(a => a.CoinBalance = coins).GameObject);
        // Differs from the 7 seconds expected at the end, so that value must have been set along
        // the way.
        PlayerInfo.Create().WaitBeforeBot = 10f;
        m.Host.Engine.Scenes.Register(VelmoPool.Net.NetNames.SceneName, () => new GameObject("online match marker"));
        m.Host.RunFor(0.6f);
        var shooter = (ScriptedPlayer)m.Driver.CurrentPlayer!;
        var from = m.Driver.CueBall!.Transform.Position;
        shooter.Shoot(null, () => Strike.Towards(from, LessonShots.GhostBall(m.Driver.GetBall(1)!), 2.5f));
        Assert.True(m.Host.RunUntil(() => m.Popup?.headingTxt?.Value == "Congratulations", 30f), "the lesson did not end");
        return m;
    }

    [Theory]
    [InlineData(1000, "Game_Net")]
    [InlineData(50, "MainMenu")]
    public void Play_now_after_the_lesson_searches_the_first_table_online_with_seven_seconds_before_the_computer(int coins, string scene)
    {
        var matchmaking = new List<string>();
        using var m = FinishedLesson(coins, matchmaking);
        Assert.Equal("Play Now", m.Popup!.positiveBtnTxt!.Value);

        m.Host.Click(RectTransform.Of(m.Popup.positiveBtn!.GameObject).ScreenRect.Center);
        Assert.True(m.Host.RunUntil(() => m.ScenesLoaded.Contains(scene), 10f), $"{scene} did not open");
        // Leaves time for a search to start, which also gives the empty list expected with 50
        // coins its meaning.
        m.Host.RunFor(1f);

        var first = GameTypeSelection.Load()[0];
        // The selected game's Table_Name carries the first table's Table_ID, so the recorder must
        // hold that id exactly once, or nothing when the menu opened.
        Assert.Equal(scene == "Game_Net" ? new[] { first.Table_ID } : Array.Empty<string>(), matchmaking);
        if (scene == "Game_Net")
        {
            var game = GameTypeSelection.SelectedGame!;
            Assert.Equal((first.Table_ID, first.Enterence_Fee, first.Winning_Xp, first.Losing_Xp, true), (game.Table_Name, game.Enterence_Fee, game.WinningXp, game.LosingXp, game.IsOnline_Table));
            Assert.True(VelmoPool.Net.PoolManager_Net.isOnline);
        }
        Assert.Equal(7f, PlayerInfo.Instance!.WaitBeforeBot);
        Assert.Null(m.Popup);
    }
}
