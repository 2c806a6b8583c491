/*
 * Plays the start-up screen from outside: a test prepares what an earlier run left behind
 * (preferences, saved progress, network state), starts the game, presses the real buttons and then
 * reads the scene, the static game switches and the stored players. Settle lets the started work
 * finish, so checks placed before it see the moment of the press and checks after it see the
 * outcome. NewRun comes before Start when a test needs another run, and the restart test relies on
 * the game's folder outliving it. The number of stored players is the proof throughout of whether
 * a login reached the backend.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Tests.Account;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

public sealed class StartupFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one, theory rows
    /// included, has its own game and disposes it afterwards.
    /// </summary>
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up again at each use, because a restart or a reloaded scene replaces the button; a
    /// reference kept in a field would point at the old one.
    /// </summary>
    private Button Guest => game.Find<Button>("Guest Login");
    private Button Offline => game.Find<Button>("Offline Mode");

    [Fact]
    public void A_first_run_offers_guest_and_offline_play_starts_no_login_and_sets_the_switches_of_the_settings()
    {
        using var capture = Log.Capture();
        game.Start();
        game.Settle();

        Assert.Equal("Startup", game.Scene);
        Assert.True(Guest.IsInteractable());
        Assert.True(Offline.IsInteractable());
        Assert.Null(game.Host.Engine.Find("Facebook Login"));
        Assert.False(PopupManager.Instance!.loadingPrefab!.ActiveSelf);
        // The buttons wait for a press, so no account may exist yet. A login that started by
        // itself would make this 1.
        Assert.Equal(0, game.StoredPlayerCount());
        Assert.True(File.Exists(Path.Combine(game.Folder, "SavedGame.json")));
        Assert.Contains("New Game Creation Successful --> " + Path.Combine(game.Folder, "SavedGame.json"), capture.Messages(LogLevel.Info));

        Assert.True(GameManager.IsFirstTimeTut);
        Assert.False(GameManager.IsOfflineMode);
        Assert.True(GameManager.Allow_Bto);
        Assert.Equal(10f, GameManager.WaitBeforeBot);
        Assert.Equal(10f, PlayerInfo.Instance!.WaitBeforeBot);
        Assert.Equal("avatar_01", PlayerPrefs.GetString("PlayerAvatarId"));
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Guest_login_creates_the_account_opens_the_menu_with_its_coins_and_level_and_a_restart_finds_it_by_itself()
    {
        game.Start();
        game.Click(Guest);
        // Checked before Settle, while the login is still running; once the menu is open the
        // overlay must be gone again.
        Assert.True(PopupManager.Instance!.loadingPrefab!.ActiveSelf);
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        var stored = game.StoredData();
        // Six quoted fields parted by semicolons: games played, won and lost, coins won, balls
        // potted, and the match history, which is empty for a new account.
        Assert.Equal("'0';'0';'0';'0';'0';''", stored["StatsData"]);
        Assert.Equal("1000", stored["CoinBalance"]);
        Assert.Equal("0", stored["UserXp"]);
        Assert.Equal("cue_classic", stored["SelectedCue"]);
        Assert.Equal("1", stored["CueOwnStatuscue_classic"]);
        Assert.Equal("table_green", stored["SelectedTable"]);
        Assert.Equal("1", stored["TableOwnStatustable_green"]);
        Assert.Equal("1000", game.Find<Text>("Balance").Value);
        // The stored experience is 0, yet the shown level is 1: levels count from one.
        Assert.Equal("1", game.Find<Text>("Level Text").Value);
        Assert.Equal(stored["PlayerName"], game.Find<Text>("Player Name").Value);
        Assert.False(PopupManager.Instance.loadingPrefab.ActiveSelf);
        Assert.Equal("Guest", PlayerPrefs.GetString("Login_Type"));
        // On disk at once: a run that is killed instead of closed still logs in by itself next time.
        Assert.Contains("\"Login_Type\"", File.ReadAllText(Path.Combine(game.Folder, "prefs.json")));
        // Taken before NewRun, since afterwards the manager's instance belongs to the second run
        // and there would be nothing to compare with.
        var firstId = BackendManager.Instance!.BackendUserId;

        game.NewRun();
        game.Start();
        // No button is pressed: the login of the last run starts by itself, behind the loading overlay.
        Assert.True(PopupManager.Instance!.loadingPrefab!.ActiveSelf);
        Assert.False(Guest.IsInteractable());
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        // The same id and a count of one belong together: the second login found the first account
        // instead of creating another.
        Assert.Equal(firstId, BackendManager.Instance!.BackendUserId);
        Assert.Equal(1, game.StoredPlayerCount());
        Assert.Equal("1000", game.Find<Text>("Balance").Value);
    }

    [Fact]
    public void A_facebook_login_type_waits_for_the_facebook_login_and_offers_the_buttons()
    {
        game.NewRun();
        // The callback plants the login type for the start-up routine to find. Unlike a stored
        // "Guest", this value must not start a login by itself, so the player count stays 0.
        game.Start(_ => PlayerPrefs.SetString("Login_Type", "Facebook"));
        game.Settle();

        Assert.Equal("Startup", game.Scene);
        Assert.True(Guest.IsInteractable());
        Assert.Equal(0, game.StoredPlayerCount());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_offline_fills_the_account_from_the_settings_without_the_backend_and_starts_a_free_match_against_the_computer(bool matchBuilt)
    {
        game.NewRun();
        // With the scene registered, offline play ends in "Game_Local"; without it, the same press
        // falls back to "MainMenu". The offline switches and the account values must be alike in
        // both cases.
        if (matchBuilt)
            game.StandIn("Game_Local");
        game.Start();
        game.Click(Offline);
        game.Settle();

        var account = BackendManager.Instance!;
        Assert.Equal(matchBuilt ? "Game_Local" : "MainMenu", game.Scene);
        Assert.True(GameManager.IsOfflineMode);
        Assert.True(PoolManager_Local.isAgainstAI);
        Assert.False(PlayerInfo.Instance!.AiModeLaunched);
        // Stays false although coins and cue are filled below: those values come from the
        // settings, and no backend data was loaded.
        Assert.False(account.IsDataInitialized);
        Assert.Equal(1000, account.CoinBalance);
        Assert.Equal("cue_classic", account.GlobalData!["SelectedCue"].Value);
        Assert.Equal(0, game.StoredPlayerCount());
    }

    [Fact]
    public void Play_offline_opens_the_offline_match_with_its_driver_against_the_computer()
    {
        game.NewRun();
        game.Host.Engine.Scenes.Register("Game_Local", () => VelmoPool.Scenes.GameLocalScene.BuildMatch());
        game.Start();
        game.Click(Offline);
        game.Settle();

        Assert.Equal("Game_Local", game.Scene);
        Assert.NotNull(game.Host.Engine.FindObjectOfType<PoolManager_Local>());
        Assert.True(PoolManager_Local.isAgainstAI);
        Assert.Equal(0, game.StoredPlayerCount());
    }

    [Fact]
    public void Play_offline_on_a_first_start_is_a_normal_match_the_player_can_shoot_in_and_the_lesson_stays_pending()
    {
        game.NewRun();
        game.Host.Engine.Scenes.Register("Game_Local", () => VelmoPool.Scenes.GameLocalScene.BuildMatch());
        game.Start();
        // Settling before the press lets the start-up routine raise the tutorial flag first. The
        // true here and the false after the press then show that choosing offline play lowered it.
        game.Settle();
        Assert.True(GameManager.IsFirstTimeTut);
        game.Click(Offline);
        game.Settle();

        Assert.Equal("Game_Local", game.Scene);
        Assert.False(GameManager.IsFirstTimeTut);
        // Passes when there is no pop-up, when it is destroyed or when it is hidden; only a live
        // one in an active hierarchy fails.
        Assert.False(PopupManager.Instance!.popupHandler is { IsDestroyed: false } p && p.GameObject.ActiveInHierarchy, "a pop-up blocks the offline match");
        var driver = game.Host.Engine.FindObjectOfType<PoolManager_Local>()!;
        // The full rack, not the lesson's two balls: every object ball sits in the triangle round the foot spot.
        var foot = driver.PoolTable.FootSpot.Position;
        float r = driver.GetBall(1)!.Radius;
        // Each ball's height is replaced by the spot's, so only the distance across the table
        // counts. In a tight five-row triangle with its tip on the spot, a back corner ball lies
        // four diameters away, which is 8 radii, so the limit of 10 leaves a little room.
        Assert.All(Enumerable.Range(1, 15), n => Assert.InRange(System.Numerics.Vector3.Distance(driver.GetBall(n)!.Transform.Position with { Y = foot.Y }, foot), 0f, 10 * r));
        var person = driver.players.Single(p => !p.IsComputer);
        // Nothing here fixes who plays first, so the computer may need to finish its turns before
        // the person's cue becomes active.
        Assert.True(game.Host.RunUntil(() => driver.CurrentPlayer == person && person.CueController is { IsActive: true }, 120f), "the person never got a turn");
        // The power strip is there whatever the aim, as in any match.
        var strip = driver.gameUI!.cueSlider!;
        Assert.True(strip.IsShown);

        int turnsBefore = driver.turns.Count;
        var rect = strip.bgImg!.RectTransform.ScreenRect;
        // The drag starts 0.3 of the strip's height to one side of the centre and moves 0.5 back
        // across it, ending 0.2 on the other side. Both ends are within half a height of the
        // centre, so the whole drag stays on the strip.
        var from = rect.Center - new System.Numerics.Vector2(0, rect.Height * 0.3f);
        game.Host.Drag(from, from + new System.Numerics.Vector2(0, rect.Height * 0.5f));
        // A shot that ends the game need not add a turn, so a concluded game counts as a taken
        // shot too.
        Assert.True(game.Host.RunUntil(() => driver.turns.Count > turnsBefore || driver.IsGameConcluded, 60f), "the shot was not taken");
        Assert.Equal(0, game.StoredPlayerCount());

        // Back at the start-up screen the lesson is still the first thing an account plays.
        PoolManager_Local.QuitMatch();
        game.Settle();
        Assert.Equal("Startup", game.Scene);
        Assert.True(GameManager.IsFirstTimeTut);
    }

    [Fact]
    public void Without_a_network_only_the_connection_pop_up_shows_even_with_a_stored_guest_login()
    {
        // Has to be set before Start, because the start-up routine checks the connection before it
        // does anything with a stored login.
        game.Network = false;
        game.NewRun();
        // With a network this value logs in without a press, as the restart test shows. No stored
        // player therefore means the connection check came first.
        game.Start(_ => PlayerPrefs.SetString("Login_Type", "Guest"));
        game.Settle();

        var popup = PopupManager.Instance!.popupHandler!;
        Assert.Equal("Connection Problem", popup.headingTxt!.Value);
        Assert.Equal("There Is No Active Internet Connection", popup.msgTxt!.Value);
        Assert.Equal("Dismiss", popup.positiveBtnTxt!.Value);
        Assert.Equal("Play Offline", popup.negativeBtnTxt!.Value);
        Assert.Equal(0, game.StoredPlayerCount());
        Assert.False(PopupManager.Instance.loadingPrefab!.ActiveSelf);
        // The routine stopped before the switches: the tutorial flag and the wait were not set in this start.
        Assert.False(GameManager.IsFirstTimeTut);
        Assert.Equal(0f, GameManager.WaitBeforeBot);
    }

    [Fact]
    public void Dismiss_restarts_the_start_up_screen_and_play_offline_goes_offline()
    {
        game.Network = false;
        game.Start();
        game.Settle();
        // The scene is called "Startup" before and after the restart, so only a different instance
        // proves that it was really loaded again.
        var first = Startup.Instance;

        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        game.Settle();
        Assert.Equal("Startup", game.Scene);
        Assert.NotSame(first, Startup.Instance);
        // The handler may still hold the dismissed pop-up for a while, so the wait accepts only
        // one that is neither finished nor destroyed and has the expected heading.
        Assert.True(game.Host.RunUntil(() => PopupManager.Instance.popupHandler is { IsFinished: false, IsDestroyed: false } && PopupManager.Instance.popupHandler.headingTxt!.Value == "Connection Problem", 5f));

        PopupManager.Instance.IsInternetReachable = () => true;
        game.Click(PopupManager.Instance.popupHandler!.negativeBtn!);
        game.Settle();
        Assert.True(GameManager.IsOfflineMode);
        // No match scene is registered in this test, so offline play ends in the menu.
        Assert.Equal("MainMenu", game.Scene);
    }

    [Fact]
    public void A_failed_login_hides_the_overlay_and_offers_to_try_again_which_then_reaches_the_menu()
    {
        using var capture = Log.Capture();
        FaultyBackend? faulty = null;
        game.NewRun();
        // Loads the scene by hand instead of through game.Start, to stop as soon as the backend
        // manager exists and swap its client before any login uses it.
        game.Host.Engine.Scenes.LoadScene("Startup");
        Assert.True(game.Host.RunUntil(() => BackendManager.Instance != null, 5f));
        // Set directly on the manager, as this test does not go through game.Start; without a
        // connection the login would never be tried.
        PopupManager.Instance!.IsInternetReachable = () => true;
        faulty = new FaultyBackend(new EmbeddedBackend(Path.Combine(game.Folder, BackendManager.DatabaseFileName), BackendManagerFixture.ShippedSettings));
        // Only one login call fails. The second, made by the retry button, reaches the real
        // embedded backend behind the wrapper.
        faulty.Fail(nameof(IBackendService.LoginWithCustomIdAsync), 1, BackendError.Of(BackendErrorCode.ServiceUnavailable, "The backend is down."));
        BackendManager.Instance!.Client = new BackendClient(faulty, game.Host.Engine.MainThread, ownsService: true);
        game.Settle();

        game.Click(Guest);
        game.Settle();
        // Compares the whole list, so the failure must log these two errors in this order and
        // nothing else.
        Assert.Equal(new[] { "Error logging in player with custom ID: ", "The backend is down." }, capture.Messages(LogLevel.Error));
        var popup = PopupManager.Instance.popupHandler!;
        Assert.Equal("Login Failed", popup.headingTxt!.Value);
        Assert.False(PopupManager.Instance.loadingPrefab!.ActiveSelf);
        Assert.True(Guest.IsInteractable());

        game.Click(popup.positiveBtn!);
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        // One player after two attempts: the failed login left no account behind.
        Assert.Equal(1, game.StoredPlayerCount());
    }

    /// <summary>
    /// A known avatar is kept, while an unknown or empty one becomes "avatar_01", the same value a
    /// first run stores.
    /// </summary>
    [Theory]
    [InlineData("avatar_05", "avatar_05")]
    [InlineData("avatar_99", "avatar_01")]
    [InlineData("", "avatar_01")]
    public void A_chosen_avatar_survives_a_start_and_an_unknown_one_becomes_the_default(string stored, string after)
    {
        game.NewRun();
        game.Start(_ => PlayerPrefs.SetString("PlayerAvatarId", stored));
        game.Settle();

        Assert.Equal(after, PlayerPrefs.GetString("PlayerAvatarId"));
    }

    [Fact]
    public void A_completed_tutorial_in_the_saved_progress_leaves_the_tutorial_off()
    {
        game.NewRun();
        game.Start(_ =>
        {
            // The progress is both set in memory and saved, so start-up finds the completed
            // tutorial whichever of the two it reads.
            SaveData.Instance = new SaveData(isTutorialCompleted: true, abVersion: "", isFristRewardClaimed: false);
            SaveLoad.SaveProgress();
        });
        game.Settle();

        Assert.False(GameManager.IsFirstTimeTut);
    }
}
