/*
 * Drives the shop screen as a player would, through an AccountGame that holds the account, the
 * stored data, the network switch and the running scenes. A test opens the shop with a given
 * number of coins, presses buttons or calls the shop's methods, then compares what is on screen
 * with what the backend stored. Most refusals are proved by taking StoredData before the action
 * and finding it equal afterwards. OpenShop has to come first, because the row and table helpers
 * look up components of the open scene.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Shop;
using VelmoPool.Tables;
using VelmoPool.Tests.Economy;
using VelmoPool.UI;

namespace VelmoPool.Tests.Shop;

/// <summary>
/// xUnit creates a new instance for every test case, so each case starts with its own account and
/// disposes it at the end.
/// </summary>
public sealed class ShopScreenTests : IDisposable
{
    private readonly AccountGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The order matters: Run has to come before PlayerInfo.Instance is used, and the tab index
    /// must be set before the scene opens for the shop to start on it. Tabs are numbered from 1
    /// here.
    /// </summary>
    private ShopUI OpenShop(int coins, int tab = 1)
    {
        game.Run(coins);
        PlayerInfo.Instance!.ShopTabIndex = tab;
        game.Open("Shop");
        return game.Host.Engine.FindObjectOfType<ShopUI>()!;
    }

    /// <summary>
    /// Inactive objects are included because the cue page is switched off while the table page
    /// shows, and the reverse. The lookup runs anew on each use, so it also works after the scene
    /// has been opened again.
    /// </summary>
    private CuesShopUI Cues => game.Host.Engine.FindObjectOfType<CuesShopUI>(includeInactive: true)!;
    private TablesShopUI Tables => game.Host.Engine.FindObjectOfType<TablesShopUI>(includeInactive: true)!;
    /// <summary>
    /// Single throws if the id is missing or occurs twice, so a wrong id fails at the lookup and
    /// not in a later assertion.
    /// </summary>
    private CueShopItem Row(string cueId) => Cues.cueUIHandlers.Single(r => r.cueId == cueId);
    // Thumbnails below the list's fold are pressed through their button's action rather than scrolled to.
    private TableShopItem Thumbnail(string tableId) => Tables.tableUIHandlers.Single(t => t.tableId == tableId);
    /// <summary>
    /// The balance as drawn on screen. Tests compare it separately from Account.CoinBalance, as the
    /// two could drift apart.
    /// </summary>
    private string ShownBalance => game.Find<Text>("Balance").Value;

    /// <summary>
    /// Reads the select button's state from its picture, as a player sees it. Null means that the
    /// bought details are hidden or that the button's face is not an image. The enabled picture
    /// counts as SELECT_ENABLED only while the button is interactable; whatever matches neither
    /// case is SELECT_DISABLED.
    /// </summary>
    private static CueShopItem.SelectButtonOptions? SelectState(CueShopItem row) =>
        row.boughtDetails!.ActiveSelf && row.selectBtn!.TargetGraphic is Image face
            ? face.Sprite == row.selectedSprite ? CueShopItem.SelectButtonOptions.SELECTED
            : face.Sprite == row.selectSpriteEnabled && row.selectBtn.Interactable ? CueShopItem.SelectButtonOptions.SELECT_ENABLED
            : CueShopItem.SelectButtonOptions.SELECT_DISABLED
            : null;

    [Fact]
    public void A_bought_and_selected_cue_and_table_are_stored_shown_and_played_in_the_next_match()
    {
        OpenShop(coins: 2000);
        Assert.Equal("2000", ShownBalance);
        Assert.Equal(CueShopItem.SelectButtonOptions.SELECTED, SelectState(Row(AccountGame.DefaultCue)));
        Assert.True(Row("cue_royal").buyOptions!.ActiveSelf);

        // The price is 500: 2000 coins become 1500 on screen, in the account and in the stored
        // data. Buying does not select the cue, so its button now merely offers selection.
        game.Click(Row("cue_royal").buyBtn!);
        Assert.Equal("1500", ShownBalance);
        Assert.Equal(1500, game.Account.CoinBalance);
        Assert.False(Row("cue_royal").buyOptions!.ActiveSelf);
        Assert.Equal(CueShopItem.SelectButtonOptions.SELECT_ENABLED, SelectState(Row("cue_royal")));
        Assert.Equal(("1500", "1"), (game.StoredData()["CoinBalance"], game.StoredData()["CueOwnStatuscue_royal"]));

        game.Click(Row("cue_royal").selectBtn!);
        Assert.Equal(CueShopItem.SelectButtonOptions.SELECTED, SelectState(Row("cue_royal")));
        // The cue selected before must fall back to being selectable, so that one cue at a time is
        // marked as selected.
        Assert.Equal(CueShopItem.SelectButtonOptions.SELECT_ENABLED, SelectState(Row(AccountGame.DefaultCue)));
        Assert.Equal("cue_royal", game.StoredData()["SelectedCue"]);

        game.Click(game.Find<Button>("Tables Tab Button"));
        // The table page opens with the selected table previewed. Its buy and select buttons act
        // on the previewed table, so the thumbnail has to be pressed before buying.
        Assert.Equal(AccountGame.DefaultTable, Tables.previewedTableId);
        var blue = Tables.tableUIHandlers.Single(t => t.tableId == "table_blue");
        game.Click(blue.GetComponent<Button>()!);
        Assert.Equal(("table_blue", "1000"), (Tables.previewedTableId, Tables.priceTxt!.Value));
        // The blue table costs 1000, which takes the balance from 1500 to 500.
        game.Click(Tables.buyBtn!);
        Assert.Equal("500", ShownBalance);
        game.Click(Tables.selectBtn!);
        // Once the previewed table is the selected one, its select button no longer accepts
        // presses.
        Assert.False(Tables.selectBtn!.Interactable);
        Assert.Equal(("500", "1", "table_blue"), (game.StoredData()["CoinBalance"], game.StoredData()["TableOwnStatustable_blue"], game.StoredData()["SelectedTable"]));

        game.Click(game.Find<Button>("Close"));
        Assert.Equal("MainMenu", game.Scene);
        // Set before the scene opens, so that the match is set up against the computer.
        PoolManager_Local.isAgainstAI = true;
        game.Open("Game_Local");
        game.Host.RunFor(1f);
        // The match must use the stored choice: player 0's cue has the royal cue's strength, and
        // the table shows the very sprite object that the catalogue holds.
        var royal = PlayerInfo.Instance!.GetCue("cue_royal")!;
        var cue = GameObject.FindObjectOfType<PoolManager_Local>()!.players[0].CueController!;
        Assert.Equal(royal.MaxStrength, cue.MaxStrength);
        Assert.Same(PlayerInfo.Instance.tablesList.GetTable("table_blue")!.TableSprite, GameObject.FindObjectOfType<Table>()!.tableRenderer!.Sprite);
    }

    /// <summary>
    /// The amount shown is what is missing, not the price: 900 coins with 600 missing means a price
    /// of 1500. Larger amounts are shortened, so 30000 missing reads 30K.
    /// </summary>
    [Theory]
    [InlineData(900, "cue_emerald", "600")]
    [InlineData(10000, "table_teal", "30K")]
    public void Too_few_coins_shows_how_many_are_missing_and_changes_nothing(int coins, string item, string needed)
    {
        OpenShop(coins);
        // Taken after the shop has opened and before the purchase, so the comparison below covers
        // what the purchase attempt does and nothing earlier.
        var before = game.StoredData();
        if (item.StartsWith("cue_", StringComparison.Ordinal))
            game.Click(Row(item).buyBtn!);
        else
        {
            game.Click(game.Find<Button>("Next Tab"));
            Thumbnail(item).OnItemPressed();
            game.Click(Tables.buyBtn!);
        }

        var popup = game.Popup()!.Value;
        Assert.Equal("Not Enough Coins", popup.Heading);
        Assert.EndsWith("\n\nCoins needed: " + needed, popup.Message);
        Assert.Equal("Cancel", popup.Positive);
        Assert.Equal(before, game.StoredData());
        Assert.Equal(coins, game.Account.CoinBalance);

        // The positive button carries the label Cancel here, and pressing it has to close the
        // pop-up. The second of game time lets it finish hiding.
        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        game.Host.RunFor(1f);
        Assert.Null(game.Popup());
    }

    /// <summary>
    /// Pairs an action with the start of its log line. The backend's own message is appended to it,
    /// so the trailing space belongs to the expected text.
    /// </summary>
    public static TheoryData<string, string> FailedWrites => new()
    {
        { "buy cue", "Buy Cue Data add error " },
        { "select cue", "Select Cue Data add error " },
        { "buy table", "Table Buy Data add error " },
        { "select table", "Data add error " },
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void A_failed_write_leaves_coins_ownership_and_selection_as_they_were_on_screen_and_stored(string action, string log)
    {
        OpenShop(coins: 8000);
        // An owned, unselected cue and table, so that a selection can be tried.
        game.Click(Row("cue_royal").buyBtn!);
        // The setup spends 500 on the royal cue and 1000 on the blue table, which leaves 6500 of
        // the 8000 coins. Neither is selected, so both defaults stay in use.
        game.Click(game.Find<Button>("Next Tab"));
        game.Click(Tables.tableUIHandlers.Single(t => t.tableId == "table_blue").GetComponent<Button>()!);
        game.Click(Tables.buyBtn!);
        game.Click(game.Find<Button>("Previous Tab"));
        // Both snapshots are taken after the setup purchases and before the failure is armed.
        // Arming it earlier would make a setup purchase fail instead of the action under test.
        var before = game.StoredData();
        var shown = ShownBalance;

        using var capture = Log.Capture();
        game.Backend.FailNext(nameof(IBackendService.UpdateUserDataAsync), BackendError.Of(BackendErrorCode.ServiceUnavailable, "the service is down"));
        switch (action)
        {
            // The switch runs with the cue page showing, because the setup stepped back to it. The
            // table actions have to step forward again.
            case "buy cue":
                game.Click(Row("cue_emerald").buyBtn!);
                break;
            case "select cue":
                game.Click(Row("cue_royal").selectBtn!);
                break;
            // Covers both table actions. Buying first previews the red table, whereas selecting
            // relies on the blue table still being previewed from the setup.
            default:
                game.Click(game.Find<Button>("Next Tab"));
                if (action == "buy table")
                {
                    Thumbnail("table_red").OnItemPressed();
                    game.Click(Tables.buyBtn!);
                }
                else
                {
                    game.Click(Tables.selectBtn!);
                }
                break;
        }

        // The whole log entry must match, for example "Buy Cue Data add error the service is
        // down".
        Assert.Contains(log + "the service is down", capture.Messages(LogLevel.Error));
        var popup = game.Popup()!.Value;
        // A failed write is shown to the player as a connection problem, whatever error the
        // backend gave. The cause appears in the log alone.
        Assert.Equal(("Connection Problem", "There Is No Active Internet Connection", "Dismiss", "Play Offline"), popup);
        Assert.Equal(before, game.StoredData());
        // The rest of the state is checked for all four actions, not just for the one that failed,
        // so a change that leaks into another item is caught too.
        Assert.Equal((shown, 6500), (ShownBalance, game.Account.CoinBalance));
        Assert.True(Row("cue_emerald").buyOptions!.ActiveSelf);
        Assert.Equal(CueShopItem.SelectButtonOptions.SELECTED, SelectState(Row(AccountGame.DefaultCue)));
        Assert.Equal(CueShopItem.SelectButtonOptions.SELECT_ENABLED, SelectState(Row("cue_royal")));
        Assert.Equal((AccountGame.DefaultCue, AccountGame.DefaultTable), (BackendManager.SelectedCueId(), Tables.GetSelectedTable()));
        Assert.False(Tables.CheckTableOwnStatus("table_red"));
        // The busy marks must be off again after a failure, or a button would look as if its write
        // were still running.
        Assert.All(new[] { Row("cue_emerald").buyBtn!, Row("cue_royal").selectBtn!, Tables.buyBtn!, Tables.selectBtn! },
            b => Assert.False(ShopUI.BusyMarkOf(b)!.ActiveSelf));

        // Dismiss opens the shop again, showing what the account holds.
        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        Assert.Equal("Shop", game.Scene);
        Assert.Equal(shown, ShownBalance);
    }

    [Fact]
    public void An_owned_cue_cannot_be_bought_again_nor_the_selected_one_selected_nor_an_unowned_one_selected()
    {
        OpenShop(coins: 5000);
        var before = game.StoredData();
        // Any write now would fail and say so: none must happen.
        game.Backend.FailNext(nameof(IBackendService.UpdateUserDataAsync), BackendError.Of(BackendErrorCode.ServiceUnavailable, "no write expected"));

        // These calls go straight to the shop's methods, because the buttons might refuse the
        // press first. In order they are: buying an owned cue, selecting the selected cue,
        // selecting an unowned cue, buying an owned table and selecting an unowned table.
        Cues.BuyCue(AccountGame.DefaultCue, Row(AccountGame.DefaultCue).buyBtn);
        Cues.SelectCue(AccountGame.DefaultCue, Row(AccountGame.DefaultCue).selectBtn);
        Cues.SelectCue("cue_royal", Row("cue_royal").selectBtn);
        Tables.BuyTable(AccountGame.DefaultTable, Tables.buyBtn);
        Tables.SelectTable("table_red", Tables.selectBtn);
        // Lets started work finish, so that a late write or pop-up would show up in the checks
        // below.
        game.Settle();

        Assert.Null(game.Popup());
        Assert.Equal(before, game.StoredData());
        Assert.False(Row("cue_royal").selectBtn!.Interactable);
        Assert.All(Cues.cueUIHandlers, r => Assert.False(ShopUI.BusyMarkOf(r.buyBtn)!.ActiveSelf));
    }

    [Fact]
    public void Without_a_network_nothing_is_bought_and_the_connection_pop_up_shows()
    {
        OpenShop(coins: 5000);
        var before = game.StoredData();
        // The network is switched off after the shop has opened and the data has been read, so the
        // purchase is the step that meets the missing connection.
        game.Network = false;
        game.Click(Row("cue_royal").buyBtn!);

        Assert.Equal("Connection Problem", game.Popup()!.Value.Heading);
        Assert.Equal(before, game.StoredData());
        Assert.Equal(5000, game.Account.CoinBalance);
    }

    /// <summary>
    /// Start and shown count tabs from 1. Next on tab 2 and previous on tab 1 stay where they are,
    /// and tab 0 and tab 3 are ignored because the row has two tabs.
    /// </summary>
    [Theory]
    [InlineData(1, "next", 2)]
    [InlineData(2, "next", 2)]
    [InlineData(2, "previous", 1)]
    [InlineData(1, "previous", 1)]
    [InlineData(2, "tab 0", 2)]
    [InlineData(1, "tab 3", 1)]
    [InlineData(1, "tab 2", 2)]
    public void Tabs_step_without_wrapping_and_ignore_numbers_outside_the_row(int start, string press, int shown)
    {
        var shop = OpenShop(coins: 1000, tab: start);
        // The shop's own index counts from 0, one less than the number used to open it: tab 2 is
        // index 1.
        Assert.Equal(start - 1, shop.selectedTabIdx);
        switch (press)
        {
            case "next":
                game.Click(game.Find<Button>("Next Tab"));
                break;
            case "previous":
                game.Click(game.Find<Button>("Previous Tab"));
                break;
            default:
                // Skips the four characters of "tab " and parses the rest, so "tab 3" asks for 3.
                // The call goes to the shop directly, as no button exists for a number outside the
                // row.
                shop.ActivateTab(int.Parse(press[4..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        Assert.Equal(shown - 1, shop.selectedTabIdx);
        // The two expected flags stand for the pages in order: with tab 2 shown they are false and
        // true. The same pair then has to hold for the highlighted tab pictures.
        Assert.Equal(new[] { shown == 1, shown == 2 }, shop.tabs.Select(t => t.ActiveSelf));
        Assert.Equal(new[] { shown == 1, shown == 2 }, shop.tabBtnImages.Select(i => i.Sprite == shop.tabSpriteActive));
    }
}
