/*
 * Drives the account manager through guest login, write-back, title data, ad switches, statistics
 * and device ids, and checks what reaches the store, the preferences and the log. A test gets its
 * manager from LogIn, or from game.Run when it must arrange a failure before logging in itself.
 * Backend answers arrive later on the engine's thread, so a call is followed by a settle before
 * its results are asserted. The store and preferences outlive a run, so logging in again within
 * one test acts as a restart of the same installation. Log captures are opened late, after the
 * set-up, where set-up lines would spoil an exact comparison.
 */
using System.Text.Json.Nodes;
using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.UI;

namespace VelmoPool.Tests.Account;

public sealed class BackendManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so accounts, preferences and
    /// armed failures do not leak from one case into another.
    /// </summary>
    private readonly BackendManagerFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Starts a new run through the fixture, logs in as guest and settles, so the returned manager
    /// already holds its answers. Calling it twice in one test gives a second manager over the same
    /// stored account. The configure action can set fields that must hold before title data
    /// arrives, such as the ad switches.
    /// </summary>
    private BackendManager LogIn(Func<BackendSettings>? settings = null, Action<BackendManager>? configure = null)
    {
        var manager = game.Run(settings, configure);
        manager.LoginGuest();
        game.Settle();
        return manager;
    }

    [Fact]
    public void The_first_guest_login_creates_the_account_with_its_first_data_and_opens_the_menu()
    {
        using var capture = Log.Capture();
        var manager = LogIn();

        var stored = game.StoredData();
        var name = stored["PlayerName"].Value;
        Assert.Matches("^Guest[0-9]{1,9}$", name);
        // Skips the five letters of "Guest", so "Guest42" is read as 42. The pattern above would
        // also let through numbers up to 999999999; this range narrows them to 100000000, both
        // ends included.
        Assert.InRange(long.Parse(name[5..]), 0, 100000000);
        // StatsData packs six quoted fields in a fixed order: games played, won, lost, coins won,
        // balls potted and match history. A new account has five zeros and an empty history, which
        // still keeps its pair of quotes.
        Assert.Equal(("'0';'0';'0';'0';'0';''", 1L), stored["StatsData"]);
        Assert.Equal(("750", 1L), stored["CoinBalance"]);
        Assert.Equal(("5", 1L), stored["UserXp"]);
        Assert.Equal(("1", 1L), stored["CueOwnStatusClassic"]);
        Assert.Equal(("Classic", 1L), stored["SelectedCue"]);
        Assert.Equal(("1", 1L), stored["TableOwnStatusGreen"]);
        Assert.Equal(("Green", 1L), stored["SelectedTable"]);
        // The checks above name eight keys; the count catches a ninth that none of them would
        // notice.
        Assert.Equal(8, stored.Count);
        var player = Assert.Single(game.StoredPlayers());
        Assert.Equal((manager.BackendUserId, name), player);

        Assert.Equal(name, manager.PlayerName);
        Assert.Equal(750, manager.CoinBalance);
        Assert.Equal(5, manager.UserXp);
        Assert.True(manager.IsDataInitialized);
        Assert.True(manager.Enable_Ads);
        Assert.True(manager.Enable_RewardedAds);
        // Right after creation the global data holds six of the eight stored keys, without
        // PlayerName and StatsData. A login that reads an existing account holds all eight, as the
        // restart test shows. The keys are sorted because a dictionary promises no order.
        Assert.Equal(new[] { "CoinBalance", "CueOwnStatusClassic", "SelectedCue", "SelectedTable", "TableOwnStatusGreen", "UserXp" }, manager.GlobalData!.Keys.Order());
        Assert.Equal("1", manager.TitleResult!.Data["MonthlyEvent_Availability"]);
        Assert.Equal(1, game.LoggedInCount);
        Assert.Equal("Guest", PlayerPrefs.GetString("Login_Type"));
        Assert.Matches("^[0-9a-f]{64}$", PlayerPrefs.GetString("unique_identifier"));

        // Compared as a whole and in order, so a creation step that is skipped, repeated or moved
        // shows up here even when the final data is right.
        Assert.Equal(new[] { "(new account)", "Title Display name updated successfully", "All Initial data added", "AB_Version: 1", "Title data received" },
            capture.Messages(LogLevel.Info));
        Assert.Empty(capture.Messages(LogLevel.Error));
        Assert.Empty(capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_given_backend_the_manager_opens_the_embedded_one_in_the_data_folder_with_the_shipped_title_data()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("BackendManager").AddComponent<BackendManager>();
        // The start-up screen hands the manager the shipped default items; the backend refuses items the catalogue lacks.
        var shipped = StartupSettings.Load();
        manager.DefaultCueId = shipped.DefaultCueId;
        manager.DefaultTableId = shipped.DefaultTableId;
        // The frame is stepped only once both default items are set, since the first login writes
        // them to the account as its selected cue and table.
        host.Step();
        using var capture = Log.Capture();

        manager.LoginGuest();
        Settle(host, manager);

        Assert.True(File.Exists(Path.Combine(host.Engine.DataFolder, "Backend.db")));
        Assert.Matches("^Guest[0-9]{1,9}$", manager.PlayerName);
        Assert.Contains("Title data received", capture.Messages(LogLevel.Info));
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    /// <summary>Waits for the calls in flight and steps a frame, until no answer is left to run.</summary>
    private static void Settle(HeadlessHost host, BackendManager manager)
    {
        // An answer run during a step may start the next backend call, so one wait is not enough.
        // The limit of 100 rounds turns a flow that keeps calling into a failed test instead of a
        // hang.
        for (int round = 0; round < 100; round++)
        {
            // Waited for here, not awaited: the engine belongs to this thread, and stepping it must stay here.
            Assert.True(manager.Client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");
            // Looked at after the wait, not before: with no call in flight and nothing queued, no
            // answer is left that could start another call. In the reverse order, an answer
            // arriving between the two checks would be missed.
            if (host.Engine.MainThread.Pending == 0)
                return;
            host.Step();
        }
        Assert.Fail("the backend flow did not settle");
    }

    [Fact]
    public void The_account_stays_through_scene_loads_and_a_second_manager_is_removed()
    {
        var manager = LogIn();
        // Building this scene creates a rival manager, so the load tests both that the first one
        // survives and that the newcomer gives way.
        game.Host.Engine.Scenes.Register("MainMenu", () => new GameObject("BackendManager").AddComponent<BackendManager>());
        game.Host.Engine.Scenes.LoadScene("MainMenu");
        // Lets the load and the removal of the second manager take effect before objects are
        // counted.
        game.Host.Step();

        Assert.Same(manager, BackendManager.Instance);
        Assert.False(manager.IsDestroyed);
        Assert.Single(game.Host.Engine.FindObjectsOfType<BackendManager>());
        Assert.True(manager.Client.IsLoggedIn);
    }

    [Fact]
    public void A_restart_sends_the_same_custom_id_and_reads_the_existing_account()
    {
        var first = LogIn();
        string playerId = first.BackendUserId!, name = first.PlayerName;
        // The values differ from each other, so two statistics swapped while packing or unpacking
        // StatsData would be noticed.
        first.GamesPlayed = 3;
        first.GamesWon = 2;
        first.GamesLost = 1;
        first.TotalCoinsWon = 300;
        first.TotalBallsPotted = 17;
        first.MatchResultHistory = "110";
        first.CoinBalance = 1050;
        // AccountValues picks the named keys from the manager's current fields, with the six
        // statistics joined into one StatsData text. The fields must therefore be set before this
        // call.
        first.UpdateUserData(first.AccountValues("CoinBalance", "StatsData"), null, e => Assert.Fail(e.ErrorReport()));
        game.Settle();

        // Opened after the first run, so the exact comparison below covers the restart alone. The
        // lines about a new account, its display name and its initial data must be absent from it.
        using var capture = Log.Capture();
        var again = LogIn();

        Assert.Equal(playerId, again.BackendUserId);
        Assert.Equal(name, again.PlayerName);
        Assert.Equal((3, 2, 1, 300, 17, "110"), (again.GamesPlayed, again.GamesWon, again.GamesLost, again.TotalCoinsWon, again.TotalBallsPotted, again.MatchResultHistory));
        Assert.Equal("'3';'2';'1';'300';'17';'110'", again.StatsData);
        Assert.Equal(1050, again.CoinBalance);
        Assert.Equal(5, again.UserXp);
        Assert.Equal(8, again.GlobalData!.Count);
        Assert.True(again.IsDataInitialized);
        // One, although the test has logged in twice: the count belongs to the current run.
        Assert.Equal(1, game.LoggedInCount);
        Assert.Single(game.StoredPlayers());
        Assert.Equal(new[] { "AB_Version: 1", "Title data received" }, capture.Messages(LogLevel.Info));
        // Read from the file rather than through PlayerPrefs, which shows that the login type
        // reached the disk and not just memory.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Folder, KeyValueStore.FileName)))!;
        Assert.Equal("Guest", prefs["Login_Type"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public void A_write_back_sends_only_the_changed_keys_and_confirms_them_into_the_global_data()
    {
        var manager = LogIn();
        var before = game.StoredData();
        // Plays out a lost game with a stake of 200: 750 becomes 550, played and lost rise to 1,
        // and the history gains a "0". In the packed text the last '0' is that history entry, not
        // a sixth number.
        manager.CoinBalance -= 200;
        manager.GamesPlayed++;
        manager.GamesLost++;
        manager.MatchResultHistory += "0";
        bool done = false;

        manager.UpdateUserData(manager.AccountValues("CoinBalance", "StatsData"), () => done = true, e => Assert.Fail(e.ErrorReport()));
        game.Settle();

        var after = game.StoredData();
        Assert.True(done);
        Assert.Equal(("550", 1L), after["CoinBalance"]);
        Assert.Equal(("'1';'0';'1';'0';'0';'0'", 1L), after["StatsData"]);
        // UserXp was not among the requested keys, so its stored pair must equal the one taken
        // before the write.
        Assert.Equal(before["UserXp"], after["UserXp"]);
        Assert.Equal("550", manager.GlobalData!["CoinBalance"].Value);
        Assert.Equal("'1';'0';'1';'0';'0';'0'", manager.GlobalData["StatsData"].Value);
    }

    [Fact]
    public void A_failed_write_back_keeps_the_changed_fields_and_leaves_the_global_data_and_the_store_as_they_were()
    {
        var manager = LogIn();
        // Moves the backend's time two days past the login, so the session has run out when the
        // write is sent.
        game.Clock.Now += TimeSpan.FromDays(2);
        manager.CoinBalance += 100;
        BackendError? failure = null;

        manager.UpdateUserData(manager.AccountValues("CoinBalance"), () => Assert.Fail("the session has run out"), e => failure = e);
        game.Settle();

        Assert.Equal(BackendErrorCode.SessionTicketExpired, failure!.Code);
        // The field keeps its new 850 while the global data stays at the confirmed 750. A failed
        // write is not rolled back in the fields, so the change is still there to send again.
        Assert.Equal(850, manager.CoinBalance);
        Assert.Equal("750", manager.GlobalData!["CoinBalance"].Value);
        Assert.Equal("750", game.StoredData()["CoinBalance"].Value);
    }

    /// <summary>
    /// Carries a code, a message and one detail with two values, so the expected texts show how
    /// much of an error each step logs: the code alone, the message alone, or the full report
    /// ending in "key: a | b".
    /// </summary>
    private static readonly BackendError Boom = BackendError.Of(BackendErrorCode.StoreFailure, "boom", "key", "a", "b");

    /// <summary>
    /// Columns are the operation, which of its calls fails, whether an account exists beforehand,
    /// and the error lines. UpdateUserDataAsync appears twice because creation calls it twice:
    /// first for the player name, then, after the display name, for the remaining first data.
    /// GetUserDataAsync needs an existing account, as reading one is its part of the flow.
    /// </summary>
    public static TheoryData<string, int, bool, string[]> FailedSteps => new()
    {
        { nameof(IBackendService.LoginWithCustomIdAsync), 1, false, new[] { "Error logging in player with custom ID: ", "boom" } },
        { nameof(IBackendService.GetUserDataAsync), 1, true, new[] { "Data Get error boom" } },
        { nameof(IBackendService.UpdateUserDataAsync), 1, false, new[] { "Data update error boom" } },
        { nameof(IBackendService.UpdateDisplayNameAsync), 1, false, new[] { "Title Display name not updated: StoreFailure" } },
        { nameof(IBackendService.UpdateUserDataAsync), 2, false, new[] { "All initial Data add error boom" } },
        { nameof(IBackendService.GetTitleDataAsync), 1, false, new[] { "Got error getting titleData:\nStoreFailure: boom\nkey: a | b" } },
    };

    [Theory]
    [MemberData(nameof(FailedSteps))]
    public void A_failed_step_of_the_login_logs_its_text_and_the_flow_stops_there(string operation, int occurrence, bool existingAccount, string[] errors)
    {
        if (existingAccount)
            LogIn();
        var manager = game.Run();
        // Armed after the optional earlier login and the new run, so the failure strikes the login
        // under test and not its preparation.
        game.Backend.Fail(operation, occurrence, Boom);

        using var capture = Log.Capture();
        manager.LoginGuest();
        game.Settle();

        Assert.Equal(errors, capture.Messages(LogLevel.Error));
        Assert.Equal(0, game.LoggedInCount);
        Assert.Null(manager.TitleResult);
        // Title data is the last step, so only its failure finds the account data already
        // initialised. In the other rows the flow stops earlier and the flag must still be false.
        Assert.Equal(operation == nameof(IBackendService.GetTitleDataAsync), manager.IsDataInitialized);
    }

    [Fact]
    public void An_account_whose_creation_was_cut_short_is_finished_at_the_next_login()
    {
        var cut = game.Run();
        // Failing the display name stops creation between its two data writes: PlayerName is
        // stored, StatsData is not.
        game.Backend.Fail(nameof(IBackendService.UpdateDisplayNameAsync), 1, Boom);
        cut.LoginGuest();
        game.Settle();
        var name = game.StoredData()["PlayerName"].Value;
        Assert.False(game.StoredData().ContainsKey("StatsData"));

        using var capture = Log.Capture();
        var manager = LogIn();

        // The missing first data is noticed at login and creation resumes with the stored name.
        // Drawing a new guest name here would leave the account with a name other than the one
        // already saved.
        Assert.Equal(new[] { "The account has no first data yet; finishing its creation." }, capture.Messages(LogLevel.Warning));
        Assert.Equal(name, manager.PlayerName);
        Assert.Equal(("'0';'0';'0';'0';'0';''", 1L), game.StoredData()["StatsData"]);
        Assert.Equal(name, Assert.Single(game.StoredPlayers()).DisplayName);
        Assert.Equal(1, game.LoggedInCount);
    }

    [Fact]
    public void A_new_account_after_switching_user_starts_from_no_games_and_the_first_values()
    {
        var manager = LogIn();
        // Leaves the first player's progress in the fields of the same manager. There is no new
        // run before the next login, so the login itself has to clear them.
        manager.GamesPlayed = 9;
        manager.GamesWon = 9;
        manager.TotalCoinsWon = 4000;
        manager.MatchResultHistory = "111111111";
        manager.UserXp = 900;
        PlayerPrefs.DeleteKey("Login_Type");
        // The saved identifier is what the guest login sends, so replacing it makes the backend
        // see a different player and create a second account.
        PlayerPrefs.SetString("unique_identifier", "another-player-on-this-machine");

        manager.LoginGuest();
        game.Settle();

        Assert.Equal(2, game.StoredPlayers().Count);
        Assert.Equal((0, 0, "", 5), (manager.GamesPlayed, manager.TotalCoinsWon, manager.MatchResultHistory, manager.UserXp));
        // GamesWon was set to 9 and is not in the tuple above; its reset is checked here, as the
        // second packed field.
        Assert.Equal("'0';'0';'0';'0';'0';''", manager.StatsData);
    }

    /// <summary>
    /// Columns are the two title values, null meaning the key is absent, then the two expected
    /// switches. The switches start as off and on. With both keys present they are overwritten, and
    /// "true" counts as off because it is not "1". With one key missing both keep their start: "1"
    /// alone leaves ads off, and "0" alone leaves rewarded ads on.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool> AdSwitches => new()
    {
        { "1", "1", true, true },
        { "true", "0", false, false },
        { "1", null, false, true },
        { null, "0", false, true },
    };

    [Theory]
    [MemberData(nameof(AdSwitches))]
    public void Only_both_ad_keys_together_set_the_switches_and_only_1_means_on(string? ads, string? rewarded, bool expectAds, bool expectRewarded)
    {
        var titleData = new Dictionary<string, string>();
        if (ads != null)
            titleData["Enable_Ads"] = ads;
        if (rewarded != null)
            titleData["Enable_RewardedAds"] = rewarded;
        var settings = new BackendSettings { TitleId = "VelmoPool", TitleData = titleData };

        using var capture = Log.Capture();
        // The starting pair is set to differ between the switches, so an untouched pair can be
        // told from one set to the same value twice.
        var manager = LogIn(() => settings, m => (m.Enable_Ads, m.Enable_RewardedAds) = (false, true));

        Assert.Equal((expectAds, expectRewarded), (manager.Enable_Ads, manager.Enable_RewardedAds));
        // These settings hold no AB_Version key, so the flow logs its absence and still goes on to
        // set the switches.
        Assert.Contains("No AB_Version", capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Title_data_read_without_a_callback_applies_the_switches_and_keeps_nothing()
    {
        var manager = LogIn();
        // Undoes what the login left behind; otherwise a result kept from then would look like one
        // kept by the call below.
        manager.TitleResult = null;
        manager.Enable_Ads = false;
        using var capture = Log.Capture();

        manager.ClientGetContentTitleData(null);
        game.Settle();

        Assert.True(manager.Enable_Ads);
        Assert.Null(manager.TitleResult);
        // The "Title data received" line of a login is absent here, since no callback was given to
        // take the result.
        Assert.Equal(new[] { "AB_Version: 1" }, capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Statistics_posted_through_the_manager_rank_on_the_monthly_leaderboard_with_their_log_lines()
    {
        var manager = LogIn();
        var steps = new List<string>();
        LeaderboardResult? page = null;
        using var capture = Log.Capture();

        manager.UpdateStatistics("MonthlyXp", 40, () => steps.Add("posted"));
        // The post must be finished before the page is asked for, or the leaderboard could be read
        // without the new entry.
        game.Settle();
        manager.GetLeaderboard("MonthlyXp", 10, result => page = result, 0);
        game.Settle();

        Assert.Equal(new[] { "posted" }, steps);
        var entry = Assert.Single(page!.Leaderboard);
        // Positions count from 0, so the sole entry is at 0 with the posted value of 40.
        Assert.Equal((manager.BackendUserId, manager.PlayerName, 0, 40), (entry.PlayerId, entry.DisplayName, entry.Position, entry.StatValue));
        Assert.Equal("2026-12", page.Period);
        Assert.Equal(new[] { "UpdateStatistics => Success! (Statistic 'MonthlyXp', value 40) updated Suceesffully", "leaderboard.GetLeaderboard => Success!" },
            capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Failed_statistics_and_leaderboard_calls_go_to_the_shared_error_callback_which_hides_the_loader()
    {
        var manager = LogIn();
        var popups = GameObject.Instantiate(PopupManager.Template).GetComponent<PopupManager>()!;
        // Shown first, so that finding it hidden at the end proves the error callback did it.
        popups.ShowLoader(true);
        using var capture = Log.Capture();

        manager.UpdateStatistics("Nope", 1, () => Assert.Fail("unknown statistic"));
        manager.GetLeaderboard("MonthlyXp", 0, _ => Assert.Fail("empty page asked"), 0);
        game.Settle();

        // Both calls are in flight together and may fail in either order, so the messages are
        // sorted before they are compared.
        Assert.Equal(new[]
        {
            "UpdateStatistics => This backend keeps no statistic of that name.\r\nStatisticName => Nope\r\n",
            "leaderboard.GetLeaderboard => Ask for 1 to 100 entries.\r\nMaxResultsCount => out of range\r\n",
        }, capture.Messages(LogLevel.Error).Order());
        Assert.False(popups.loadingPrefab!.ActiveSelf);
    }

    [Fact]
    public void An_error_without_a_message_is_logged_as_such()
    {
        var manager = game.Run();
        using var capture = Log.Capture();
        // The callback is called directly, without a login. An empty message gives a fixed
        // sentence in place of the usual line with the operation's name.
        manager.BackendErrorCallback("UpdateStatistics", BackendError.Of(BackendErrorCode.InternalError, ""));
        Assert.Equal(new[] { "The backend service gave no error message." }, capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_guest_id_is_a_stable_digest_of_the_first_machine_id_found_never_the_id_itself()
    {
        var second = Path.Combine(game.Folder, "dbus-machine-id");
        File.WriteAllText(second, "00112233445566778899aabbccddeeff");
        var missing = Path.Combine(game.Folder, "absent");

        // Candidates are tried in order and the first usable file decides. With both present the
        // first wins; with the first one absent the second is used, which is why the two digests
        // must differ.
        var fromFirst = BackendManager.DeviceIdFrom(new[] { game.MachineIdFile, second });
        var fromSecond = BackendManager.DeviceIdFrom(new[] { missing, second });

        Assert.Equal(fromFirst, BackendManager.DeviceIdFrom(new[] { game.MachineIdFile, second }));
        Assert.Matches("^[0-9a-f]{64}$", fromFirst);
        Assert.NotEqual(fromFirst, fromSecond);
        Assert.DoesNotContain("4f1c2a9e0b7d4c3a8e6f5d2b1a0c9e8d", fromFirst);
        Assert.DoesNotContain("00112233445566778899aabbccddeeff", fromSecond);
        // A file far too large to be a machine id is passed over unread, like a missing one.
        var huge = Path.Combine(game.Folder, "huge-machine-id");
        // 1 shifted left by 20 gives 1,048,576 characters, which the size check must reject so
        // that the next candidate is taken.
        File.WriteAllText(huge, new string('a', 1 << 20));
        Assert.Equal(fromSecond, BackendManager.DeviceIdFrom(new[] { huge, second }));
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_made_and_saved_at_once()
    {
        var manager = game.Run(configure: m => m.MachineIdFiles = new[] { Path.Combine(game.Folder, "absent") });
        // Without a machine id two calls give two different ids. The login must therefore save the
        // one it used, or the next start would arrive as a new player.
        Assert.NotEqual(manager.AndroidUnique(), manager.AndroidUnique());

        manager.LoginGuest();
        game.Settle();

        var id = PlayerPrefs.GetString("unique_identifier");
        Assert.Matches("^[0-9a-f]{64}$", id);
        // Reading the file while the game is still running shows that the id was written during
        // the login and not left for shutdown.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Folder, KeyValueStore.FileName)))!;
        Assert.Equal(id, prefs["unique_identifier"]!["value"]!.GetValue<string>());
    }
}
