/*
 * Drives the main menu through real button clicks in a FlowGame and checks which scene opens,
 * which flags are set and what the pop-ups say. Most tests go through OpenMenu, which prepares the
 * account and the tutorial flag before the menu scene loads; the scenes passed to it decide which
 * destinations exist. Clicks are followed by Settle or RunFor where a scene change or pop-up needs
 * frames to finish. The tests share static state such as GameManager.IsFirstTimeTut and
 * GameTypeSelection.SelectedGame, so each sets what it depends on. The last tests check the
 * shipped game types and the messages for bad content files.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

public sealed class MainMenuTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Opens the menu offline-style with the given balance and tutorial state; stand-ins for the named scenes.</summary>
    private MainMenuUI OpenMenu(int coins, bool tutorial, params string[] scenes)
    {
        // The scenes are registered before the game starts, because the menu disables entries
        // whose scene is absent from the build.
        game.NewRun();
        game.StandIn(scenes);
        game.Start();
        game.Settle();
        var account = BackendManager.Instance!;
        // Runs before the balance is assigned, so the coins given by the test are the last value
        // written.
        account.SequenceInitialValues();
        account.CoinBalance = coins;
        // Set before the menu is opened, since its entries and hints are worked out from the
        // balance and this flag as it starts.
        GameManager.IsFirstTimeTut = tutorial;
        PoolSceneManager.Instance!.GoToMainMenu();
        game.Settle();
        return game.Host.Engine.FindObjectOfType<MainMenuUI>()!;
    }

    /// <summary>
    /// Pairs each stake's button state with the status text of the GameTypeCard on the same object,
    /// in list order. A stake without a button or card makes this throw, so it suits the shipped
    /// menu and not a hand-built list.
    /// </summary>
    private static (bool Interactable, string Status)[] Entries(MainMenuUI menu) =>
        menu.TableProperties.Select(t => (t.Btn_Onclick!.Interactable, t.Btn_Onclick.GetComponent<GameTypeCard>()!.Status!.Value)).ToArray();

    [Fact]
    public void A_balance_below_a_fee_disables_that_stake_and_a_balance_equal_to_it_keeps_it()
    {
        // 500 coins pay for the first two stakes and fall short of the third, which asks for 2500.
        // Game_Net is present, so a disabled entry can only be a matter of coins.
        var menu = OpenMenu(500, tutorial: false, "Game_Net");

        Assert.Equal(new[]
        {
            (true, "Play"), (true, "Play"), (false, "Need 2500 coins"), (false, "Need 10K coins"), (false, "Need 50K coins"), (false, "Need 250K coins"),
        }, Entries(menu));
        Assert.False(menu.TutHelperPanel!.ActiveSelf);
        Assert.False(menu.AnimatedArrow!.ActiveSelf);
    }

    [Fact]
    public void Without_the_online_match_every_stake_is_disabled_and_says_so()
    {
        // No Game_Net is given. A million coins covers the dearest stake, 250K, so the missing
        // match is the sole reason left for disabling them.
        var menu = OpenMenu(1_000_000, tutorial: false);

        Assert.All(Entries(menu), e => Assert.Equal((false, "Online play opens soon"), e));
    }

    [Fact]
    public void While_the_tutorial_is_pending_only_the_first_stake_plays_and_it_starts_the_tutorial()
    {
        // 1000 coins would pay for the second stake, so that one is held back by the tutorial. The
        // dearer ones report the missing coins instead: a fee that can't be paid takes precedence
        // over the tutorial message.
        var menu = OpenMenu(1000, tutorial: true, "Game_Net", "Game_Local Tutorial");
        Assert.Equal(new[]
        {
            (true, "Play"), (false, "Play the tutorial first"), (false, "Need 2500 coins"), (false, "Need 10K coins"), (false, "Need 50K coins"), (false, "Need 250K coins"),
        }, Entries(menu));
        Assert.True(menu.TutHelperPanel!.ActiveSelf);
        Assert.True(menu.AnimatedArrow!.ActiveSelf);

        // Capturing has to begin before the click, or the line logged by the click would be
        // missed.
        using var capture = Log.Capture();
        game.Click(menu.TableProperties[0].Btn_Onclick!);
        game.Settle();

        Assert.Equal("Game_Local Tutorial", game.Scene);
        Assert.True(PoolManager_Local.isAgainstAI);
        Assert.Contains("Click Event B_100", capture.Messages(LogLevel.Info));
        var selected = GameTypeSelection.SelectedGame!;
        // The selection is filled in from the clicked stake even though the tutorial is played
        // locally, so IsOnline_Table is true here.
        Assert.Equal(("Bronze_Lounge", 100, 20, 5, true), (selected.Table_Name, selected.Enterence_Fee, selected.WinningXp, selected.LosingXp, selected.IsOnline_Table));
        Assert.NotNull(selected.TableSprite);
    }

    [Fact]
    public void A_stake_chosen_after_the_tutorial_starts_the_online_match_or_shows_the_connection_pop_up()
    {
        // 5000 coins cover the third stake's 2500, and both the online and the offline scene
        // exist, so each of the two routes can be followed.
        var menu = OpenMenu(5000, tutorial: false, "Game_Net", "Game_Local");
        game.Click(menu.TableProperties[2].Btn_Onclick!);
        game.Settle();
        Assert.Equal("Game_Net", game.Scene);
        Assert.True(PoolSceneManager.IsOnline);
        Assert.Equal("Gold_Hall", GameTypeSelection.SelectedGame!.Table_Name);

        PoolSceneManager.Instance!.GoToMainMenu();
        game.Settle();
        // The menu scene was loaded anew, so the menu is looked up again; the earlier reference
        // belongs to the scene that was left.
        menu = game.Host.Engine.FindObjectOfType<MainMenuUI>()!;
        // Coming back to the menu keeps a SelectedGame object but clears its online mark and table
        // picture, so the last stake does not carry over.
        Assert.False(GameTypeSelection.SelectedGame.IsOnline_Table);
        Assert.Null(GameTypeSelection.SelectedGame.TableSprite);
        // Replacing this check makes the connection look lost without touching the real network.
        PopupManager.Instance!.IsInternetReachable = () => false;
        game.Click(menu.TableProperties[1].Btn_Onclick!);
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        var popup = PopupManager.Instance.popupHandler!;
        Assert.Equal(("Connection Problem", "Dismiss", "Play Offline"), (popup.headingTxt!.Value, popup.positiveBtnTxt!.Value, popup.negativeBtnTxt!.Value));

        // The offline choice sits on the negative button and Dismiss on the positive one, so this
        // click is what starts the match against the computer.
        game.Click(popup.negativeBtn!);
        game.Settle();
        Assert.Equal("Game_Local", game.Scene);
        Assert.True(PoolManager_Local.isAgainstAI);
    }

    [Fact]
    public void An_entry_without_a_button_ends_the_list_and_the_tutorial_hints_stay_hidden()
    {
        game.Start();
        game.Settle();
        // The tutorial is pending, which would normally bring up the hint; that makes the hidden
        // hint below a real result of the early end of the list.
        GameManager.IsFirstTimeTut = true;
        var first = new GameObject("First").AddComponent<Button>();
        var third = new GameObject("Third").AddComponent<Button>();
        var hint = new GameObject("Hint");
        hint.SetActive(false);
        // Built by hand because the shipped list has no gap. A has a button, B has none and C has
        // one again, so C shows whether the list is read beyond B.
        var menu = new GameObject("Menu").AddComponent<MainMenuUI>(m =>
        {
            m.TutHelperPanel = hint;
            m.TableProperties = new List<GameTypeDetails>
            {
                new() { Table_ID = "A", Btn_Onclick = first },
                new() { Table_ID = "B" },
                new() { Table_ID = "C", Btn_Onclick = third },
            };
        });

        menu.Initialize_GameTypeDetails();

        // One listener on A shows it was wired exactly once; none on C shows the walk stopped at B
        // instead of skipping it.
        Assert.Equal(1, first.OnClick.ListenerCount);
        Assert.Equal(0, third.OnClick.ListenerCount);
        Assert.False(hint.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_computer_match_starts_the_tutorial_first_and_a_free_match_after(bool tutorial)
    {
        OpenMenu(1000, tutorial, "Game_Local", "Game_Local Tutorial");
        // Set after the menu has opened, because the menu clears this flag as it starts.
        PlayerInfo.Instance!.AiModeLaunched = true;
        game.Click(game.Find<Button>("Bot Match"));
        game.Settle();

        Assert.Equal(tutorial ? "Game_Local Tutorial" : "Game_Local", game.Scene);
        Assert.True(PoolManager_Local.isAgainstAI);
    }

    /// <summary>
    /// While the tutorial is pending this button leads there too, and the tutorial is played
    /// against the computer, which is why againstAi is true in the second case.
    /// </summary>
    [Theory]
    [InlineData(false, "Game_Local", false)]
    [InlineData(true, "Game_Local Tutorial", true)]
    public void Pass_and_play_starts_a_local_match_for_two_once_the_tutorial_is_done(bool tutorial, string scene, bool againstAi)
    {
        OpenMenu(1000, tutorial, "Game_Local", "Game_Local Tutorial");
        game.Click(game.Find<Button>("Pass And Play"));
        game.Settle();

        Assert.Equal(scene, game.Scene);
        Assert.Equal(againstAi, PoolManager_Local.isAgainstAI);
    }

    [Fact]
    public void The_menu_resets_the_match_modes_when_it_starts()
    {
        game.Start();
        game.Settle();
        var info = PlayerInfo.Instance!;
        (info.AiModeLaunched, info.LanModeLaunched, GameManager.Bto_Enabled, PoolSceneManager.IsOnline, GameManager.WaitBeforeBot) = (true, true, true, true, 7.5f);
        PoolSceneManager.Instance!.GoToMainMenu();
        game.Settle();

        // The four mode flags go back to false, while the bot's waiting time is not reset: the 7.5
        // put in GameManager must turn up in PlayerInfo.
        Assert.Equal((false, false, false, false, 7.5f), (info.AiModeLaunched, info.LanModeLaunched, GameManager.Bto_Enabled, PoolSceneManager.IsOnline, info.WaitBeforeBot));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shop_and_local_network_stay_disabled_until_their_screens_exist(bool built)
    {
        // Whether the two scenes are registered is the only difference between the cases, so the
        // buttons' state must follow from it.
        if (built)
            OpenMenu(1000, tutorial: false, "Shop", "Lobby_LAN");
        else
            OpenMenu(1000, tutorial: false);

        Assert.Equal(built, game.Find<Button>("Shop").Interactable);
        Assert.Equal(built, game.Find<Button>("Lan Match").Interactable);
        // These four need no scene of their own and stay usable in both cases.
        Assert.All(new[] { "Timed Reward", "Support Mail", "Social Page", "More Games" }, name => Assert.True(game.Find<Button>(name).Interactable));
        if (!built)
            return;
        game.Click(game.Find<Button>("Shop"));
        game.Settle();
        Assert.Equal("Shop", game.Scene);
        // The Shop button also chooses the tab the shop opens on.
        Assert.Equal(1, PlayerInfo.Instance!.ShopTabIndex);
    }

    [Fact]
    public void The_sound_button_switches_every_sound_and_its_picture()
    {
        var menu = OpenMenu(1000, tutorial: false);
        Assert.Same(menu.soundOnSprite, menu.soundBtnImg!.Sprite);

        // The first click switches off the stored setting, the listener's volume and the picture
        // together; the second must bring back the setting and the picture.
        game.Click(game.Find<Button>("Sound"));
        Assert.False(Prefs.IsSoundOn);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(menu.soundOffSprite, menu.soundBtnImg.Sprite);

        game.Click(game.Find<Button>("Sound"));
        Assert.True(Prefs.IsSoundOn);
        Assert.Same(menu.soundOnSprite, menu.soundBtnImg.Sprite);
    }

    [Fact]
    public void The_profile_picture_opens_the_local_profile()
    {
        OpenMenu(1000, tutorial: false);
        game.Click(game.Find<Button>("Profile Image"));

        // The profile is a panel of the PopupManager and not a scene, so Escape closes it and the
        // menu stays where it is.
        var stats = PopupManager.Instance!.UserStats;
        Assert.True(stats.IsShown);
        Assert.Equal("Offline player", stats.PlayerName!.Value);
        Assert.True(stats.CuePanel!.ActiveSelf);

        game.Host.PressKey(Key.Escape);
        Assert.False(stats.IsShown);
        Assert.Equal("MainMenu", game.Scene);
    }

    [Fact]
    public void Switching_user_forgets_the_login_and_the_start_up_screen_then_waits_for_a_choice()
    {
        // Goes through the guest login instead of OpenMenu, so that a Login_Type is really stored
        // and there is something to forget.
        game.Start();
        game.Click(game.Find<Button>("Guest Login"));
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);

        // It asks first: Cancel (or Esc) keeps the player where they are.
        game.Click(game.Find<Button>("Switch User"));
        game.Settle();
        var question = PopupManager.Instance!.popupHandler!;
        Assert.Equal((MainMenuUI.SwitchUserHeading, MainMenuUI.CancelLabel, MainMenuUI.SwitchUserLabel), (question.headingTxt!.Value, question.positiveBtnTxt!.Value, question.negativeBtnTxt!.Value));
        // Cancel is the positive button and switching is the negative one, so an unthinking "yes"
        // keeps the player logged in.
        game.Click(question.positiveBtn!);
        game.Host.RunFor(0.5f);
        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal("Guest", PlayerPrefs.GetString("Login_Type"));
        game.Click(game.Find<Button>("Switch User"));
        game.Host.RunFor(0.5f);
        game.Host.PressKey(Key.Escape);
        game.Host.RunFor(0.5f);
        // The pop-up counts as closed when it is null, finished or destroyed. The pattern matches
        // one that is still open, and "not" turns that round.
        Assert.True(PopupManager.Instance.popupHandler is not { IsFinished: false, IsDestroyed: false });
        Assert.Equal("Guest", PlayerPrefs.GetString("Login_Type"));

        game.Click(game.Find<Button>("Switch User"));
        game.Host.RunFor(0.5f);
        game.Click(PopupManager.Instance.popupHandler!.negativeBtn!);
        game.Settle();

        Assert.Equal("Startup", game.Scene);
        Assert.False(PlayerPrefs.HasKey("Login_Type"));
        // A usable guest button shows that the start-up screen is waiting for a choice and has not
        // logged the player in again.
        Assert.True(game.Find<Button>("Guest Login").IsInteractable());
        // The last player's account is gone from memory too: an offline match next does not show their name.
        Assert.Equal((string.Empty, false, null), (BackendManager.Instance!.PlayerName, BackendManager.Instance.IsDataInitialized, BackendManager.Instance.BackendUserId));
        Assert.False(PopupManager.Instance!.loadingPrefab!.ActiveSelf);
    }

    [Fact]
    public void The_timed_reward_draws_one_of_its_amounts()
    {
        var menu = OpenMenu(1000, tutorial: false);
        // Sixty draws make a miss very unlikely: if the three amounts are equally likely, the
        // chance that one never comes up is about 3 × (2/3)^60, less than one in ten billion.
        var drawn = Enumerable.Range(0, 60).Select(_ => menu.GetCustomRewardCoins()).ToHashSet();

        Assert.Equal(new HashSet<int> { 100, 200, 300 }, drawn);
        Assert.Contains(menu.CustomCoins, drawn);
    }

    [Fact]
    public void The_shipped_game_types_are_stakes_rising_from_the_tutorial_table()
    {
        var types = GameTypeSelection.Load();

        Assert.Equal(6, types.Count);
        Assert.Equal("Bronze_Lounge", types[0].Table_ID);
        // Each fee must be strictly above the one before, so the order in the file is also the
        // order of the stakes on the menu.
        Assert.All(types.Zip(types.Skip(1)), p => Assert.True(p.Second.Enterence_Fee > p.First.Enterence_Fee));
        Assert.All(types, t => Assert.True(t.Winning_Xp > t.Losing_Xp));
        Assert.All(types, t => Assert.NotNull(t.TableSprite?.Texture));
    }

    /// <summary>
    /// Each entry breaks one rule and is otherwise valid, so the message can name just that field.
    /// A fee of 0 is allowed; the upper limit is the largest int.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameTypes\": [ { \"id\": \"A\", \"name\": \"A\", \"entryFee\": -1, \"winningXp\": 1, \"losingXp\": 0, \"cloth\": \"Green\" } ] }", "Content/GameTypes.json: gameTypes[0].entryFee must be from 0 to 2147483647 (found -1)")]
    [InlineData("{ \"gameTypes\": [ { \"id\": \"A\", \"name\": \"A\", \"entryFee\": 1, \"winningXp\": 1, \"losingXp\": 0, \"cloth\": \"Gold\" } ] }", "Content/GameTypes.json: gameTypes[0].cloth must be one of Green, Blue, Red, Purple, Teal, Charcoal, Orange (found \"Gold\")")]
    public void A_game_type_file_with_a_bad_entry_is_refused_naming_the_field(string json, string message)
    {
        var error = Assert.Throws<ContentException>(() => GameTypeSelection.Read(ContentFile.Parse("Content/GameTypes.json", json)));
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("defaultAvatarId", "avatar_99", "Content/StartupSettings.json: defaultAvatarId names \"avatar_99\", which is not an avatar of Avatars.json")]
    [InlineData("defaultCueId", "cue_gold", "Content/StartupSettings.json: defaultCueId names \"cue_gold\", which is not a cue of Cues.json")]
    [InlineData("defaultTableId", "table_gold", "Content/StartupSettings.json: defaultTableId names \"table_gold\", which is not a table of Tables.json")]
    public void Start_up_settings_must_name_items_of_the_catalogues(string field, string value, string message)
    {
        // Starts from three ids the shipped catalogues contain and replaces one, so the other two
        // references can't be the cause of the error. Renaming one of these items in a catalogue
        // means changing it here too.
        var values = new Dictionary<string, string>
        {
            ["defaultAvatarId"] = "avatar_01",
            ["defaultCueId"] = "cue_classic",
            ["defaultTableId"] = "table_green",
        };
        values[field] = value;
        var json = $"{{ \"initialCoinBalance\": 1000, \"initialUserXp\": 0, \"defaultAvatarId\": \"{values["defaultAvatarId"]}\", \"defaultCueId\": \"{values["defaultCueId"]}\", \"defaultTableId\": \"{values["defaultTableId"]}\", \"waitBeforeBot\": 10, \"Allow_Bto\": true }}";

        // The settings hold ids only, so Read needs the catalogues to check them against.
        var error = Assert.Throws<ContentException>(() => StartupSettings.Read(ContentFile.Parse("Content/StartupSettings.json", json),
            VelmoPool.Shop.Catalogue.LoadAvatars(), VelmoPool.Shop.Catalogue.LoadCues(), VelmoPool.Shop.Catalogue.LoadTables()));
        Assert.Equal(message, error.Message);
    }
}
