/*
 * Checks that each way of starting a screen or match sets its flags, fades and ends in the right
 * scene, and that the long-lived managers survive those changes. The constructor starts a game in
 * which the scenes for matches, shop and lobby are registered. Tests then ask PoolSceneManager for
 * a change and call Settle, which runs frames until it is over; those that look at the fade itself
 * step single frames. The frame-rate display and the screen-sleep handler are tested at the end.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.Platform;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

public sealed class SceneFlowTests : IDisposable
{
    private readonly FlowGame game = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one begins with its own
    /// started game.
    /// </summary>
    public SceneFlowTests()
    {
        game.NewRun();
        game.StandIn("Shop", "Lobby_LAN", "Game_Local", "Game_Local Tutorial", "Game_Net");
        game.Start();
        game.Settle();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Read anew at each use, so a test sees the manager that is current at that moment.
    /// </summary>
    private PoolSceneManager Scenes => PoolSceneManager.Instance!;

    public static TheoryData<string, string, bool?, bool?> Operations() => new()
    {
        // operation, scene, against the computer afterwards, online afterwards (null: not set by it)
        { nameof(PoolSceneManager.GoToMainMenu), "MainMenu", null, null },
        { nameof(PoolSceneManager.GoToEditProfile), "EditProfile", null, null },
        { nameof(PoolSceneManager.GoToShop), "Shop", null, null },
        { nameof(PoolSceneManager.GoToSplash), "Startup", null, null },
        { nameof(PoolSceneManager.StartBotMatch), "Game_Local", true, null },
        { nameof(PoolSceneManager.StartPassNPlayMatch), "Game_Local", false, null },
        { nameof(PoolSceneManager.StartFirstTimeTutorial), "Game_Local Tutorial", true, null },
        { nameof(PoolSceneManager.GoToLanLobby), "Lobby_LAN", null, false },
        { nameof(PoolSceneManager.StartOnlineMatch), "Game_Net", null, true },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_start_operation_sets_its_flags_and_opens_its_scene_behind_the_fade(string operation, string scene, bool? againstAI, bool? online)
    {
        // Both flags begin as the opposite of what is expected, so an operation that forgets to
        // set one fails. For example, an expected true starts as false; null also starts as true
        // but is not checked.
        PoolManager_Local.isAgainstAI = againstAI != true;
        PoolSceneManager.IsOnline = online != true;
        PlayerInfo.Instance!.AiModeLaunched = true;
        PlayerInfo.Instance.LanModeLaunched = false;
        int matchmaking = 0;
        // Counts the calls in place of real matchmaking, so that only the online match may raise
        // it to 1.
        Scenes.StartMatchMaking = () => matchmaking++;

        // Called by name so that one test body covers the whole table; nameof in the table keeps
        // the names in step with renames.
        typeof(PoolSceneManager).GetMethod(operation)!.Invoke(Scenes, null);
        // One frame is enough for the fader to be up while the load is still under way.
        game.Host.Step();
        Assert.True(Scenes.fader!.ActiveSelf);
        Assert.True(Scenes.IsLoading);
        game.Settle();

        Assert.Equal(scene, game.Scene);
        Assert.False(Scenes.fader.ActiveSelf);
        if (againstAI is { } ai)
            Assert.Equal(ai, PoolManager_Local.isAgainstAI);
        if (online is { } o)
            Assert.Equal(o, PoolSceneManager.IsOnline);
        Assert.Equal(operation == nameof(PoolSceneManager.GoToLanLobby), PlayerInfo.Instance.LanModeLaunched);
        // The online match clears the paid-bot flag; the main menu clears it when it starts.
        Assert.Equal(operation != nameof(PoolSceneManager.StartOnlineMatch) && scene != "MainMenu", PlayerInfo.Instance.AiModeLaunched);
        Assert.Equal(operation == nameof(PoolSceneManager.StartOnlineMatch) ? 1 : 0, matchmaking);
    }

    [Fact]
    public void A_local_network_match_runs_its_callback_once_the_scene_is_shown()
    {
        // Begins as true, so the false below must come from the local match, which uses the same
        // Game_Net scene as the online one.
        PoolSceneManager.IsOnline = true;
        string? shownScene = null;
        // The callback notes which scene is current when it runs; if it ran before the change, it
        // would record the start-up screen.
        Scenes.StartLanMatch(() => shownScene = game.Scene);
        game.Settle();

        Assert.Equal("Game_Net", shownScene);
        Assert.False(PoolSceneManager.IsOnline);
    }

    [Fact]
    public void Restarting_the_start_up_screen_builds_it_again_and_runs_its_routine_again()
    {
        // Kept to compare by reference: after the restart, Startup.Instance must be a different
        // object and must have run its routine.
        var first = Startup.Instance;
        using var capture = Log.Capture();
        Scenes.RestartScene();
        game.Settle();

        Assert.Equal("Startup", game.Scene);
        Assert.NotSame(first, Startup.Instance);
        Assert.True(Startup.Instance!.Started);
        Assert.Contains(capture.Messages(LogLevel.Info), m => m.StartsWith("Game Load Successful --> ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_change_brings_game_time_back_and_the_fade_runs_in_real_time()
    {
        // With game time stopped, a fade counted in game time would never finish and the scene
        // would not change.
        Time.TimeScale = 0f;
        Scenes.GoToMainMenu();
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_request_during_a_change_and_a_scene_the_build_lacks_are_refused_with_the_reason()
    {
        using var capture = Log.Capture();
        Assert.True(Scenes.LoadScene("MainMenu"));
        // The first request has returned true but its load is not over, so this one is dropped,
        // not queued.
        Assert.False(Scenes.LoadScene("EditProfile"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        Assert.False(Scenes.LoadScene("Leaderboard"));
        game.Settle();

        Assert.Equal("MainMenu", game.Scene);
        // The whole list is compared, so an extra warning fails the test as well.
        Assert.Equal(new[]
        {
            "Scene \"EditProfile\" was asked for while another scene is loading; the request is ignored.",
            "Scene \"Leaderboard\" is not part of this build; staying on \"MainMenu\".",
        }, capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_fade_overlay_catches_the_pointer_while_the_scene_changes()
    {
        Scenes.GoToMainMenu();
        // Three frames put the game in the middle of the change; the extra one after the mouse
        // moves lets the event system see the new position.
        game.Host.Steps(3);
        game.Host.MoveMouse(new System.Numerics.Vector2(640, 360));
        game.Host.Step();

        Assert.Equal("Black", EventSystem.Current.PointerOverGameObject()?.Name);
        game.Settle();
        Assert.NotEqual("Black", EventSystem.Current.PointerOverGameObject()?.Name);
    }

    [Fact]
    public void Every_scene_finds_each_long_lived_manager_once_and_keeps_it_across_loads()
    {
        // The tuples compare the managers one by one, so a manager replaced during a load is
        // noticed even if the new one has the same contents.
        var managers = (Scenes, AudioManager.Instance, PlayerInfo.Instance, PopupManager.Instance, BackendManager.Instance, XpManager.Instance);
        foreach (var scene in new[] { "MainMenu", "EditProfile", "Startup", "Shop" })
        {
            Scenes.LoadScene(scene);
            game.Settle();
            Assert.Equal(managers, (PoolSceneManager.Instance!, AudioManager.Instance, PlayerInfo.Instance, PopupManager.Instance, BackendManager.Instance, XpManager.Instance));
            // Inactive objects are counted too, so a switched-off duplicate can't hide.
            Assert.Single(game.Host.Engine.FindObjectsOfType<PoolSceneManager>(includeInactive: true));
            Assert.Single(game.Host.Engine.FindObjectsOfType<BackendManager>(includeInactive: true));
            Assert.Single(game.Host.Engine.FindObjectsOfType<PopupManager>(includeInactive: true));
        }
    }

    [Fact]
    public void A_scene_opened_first_makes_every_manager_itself()
    {
        // Goes straight to the menu without passing through the start-up screen, so the managers
        // can't have been left by it.
        game.NewRun();
        game.Host.Engine.Scenes.LoadScene("MainMenu");
        game.Host.Steps(2);

        Assert.NotNull(PoolSceneManager.Instance);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(PlayerInfo.Instance);
        Assert.NotNull(PopupManager.Instance);
        Assert.NotNull(BackendManager.Instance);
        Assert.Equal(40, XpManager.Instance!.Levels.Length);
        Assert.Equal("Offline player", game.Find<Text>("Player Name").Value);
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_time_and_rate()
    {
        var fps = PoolSceneManager.Instance!.GetComponent<FPSDisplay>()!;
        // These frames run while the display is hidden, yet the readout must be right as soon as
        // it is shown. A frame of 1/60 s is 16.7 ms.
        game.Host.Steps(240);
        Assert.False(fps.Shown);

        game.Host.PressKey(Key.F3);
        Assert.True(fps.Shown);
        Assert.Equal("16.7 ms (60 fps)", fps.Readout);
        game.Host.PressKey(Key.F3);
        Assert.False(fps.Shown);
    }

    /// <summary>
    /// Writes down the calls in order instead of touching the system's sleep setting.
    /// </summary>
    private sealed class RecordingInhibitor : IScreenSleepInhibitor
    {
        public List<string> Calls { get; } = new();
        public void Inhibit() => Calls.Add("inhibit");
        public void Release() => Calls.Add("release");
    }

    [Fact]
    public void The_screen_is_kept_awake_while_the_handler_is_enabled()
    {
        var inhibitor = new RecordingInhibitor();
        var go = new GameObject("Sleep");
        // The object stays inactive until the handler has its inhibitor, so that the first
        // enabling already reaches the recorder.
        go.SetActive(false);
        var handler = go.AddComponent<ScreenSleepHandler>(h => h.Inhibitor = inhibitor);
        go.SetActive(true);
        handler.Enabled = false;
        handler.Enabled = true;
        GameObject.Destroy(go);
        // Destroy takes effect with the next frame, so a step is needed before the last release is
        // recorded.
        game.Host.Step();

        // In order: activated, disabled, enabled again, destroyed. Each inhibit has its release,
        // so the screen is not kept awake after the handler has gone.
        Assert.Equal(new[] { "inhibit", "release", "inhibit", "release" }, inhibitor.Calls);
    }
}
