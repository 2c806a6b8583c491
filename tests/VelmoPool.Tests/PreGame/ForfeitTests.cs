/*
 * Quits matches from the pause panel and checks what it costs. Open prepares a match on an account
 * with 1000 coins, with or without a stake and with the break done or not, and AccountNow gathers
 * the figures a forfeit would change. Only a staked match past its break brings up the warning,
 * whose buttons either go on playing or charge the fee and lead to the main menu. The last test
 * does the same on a networked match between two devices.
 */
using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Match;
using VelmoPool.Tests.Economy;
using VelmoPool.Tests.Net;
using VelmoPool.UI;

namespace VelmoPool.Tests.PreGame;

/// <summary>Quitting from the pause panel: free where nothing is at stake, a warned forfeit of the fee where it is.</summary>
public sealed class ForfeitTests : IDisposable
{
    private const int Fee = 100;

    private readonly AccountGame game = new();

    public void Dispose() => game.Dispose();

    private PoolManager_Local Open(bool staked, bool breakDone)
    {
        game.Run(coins: 1000);
        // The stake is spread over three settings that must agree: this one, IsOnline_Table and
        // isAgainstAI. They are set before the scene opens.
        PlayerInfo.Instance!.AiModeLaunched = staked;
        PlayerInfo.Instance.AIBotName = "Guest7";
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Lounge", Enterence_Fee = Fee, WinningXp = 20, IsOnline_Table = staked });
        PoolManager_Local.isAgainstAI = staked;
        game.Open("Game_Local");
        game.Host.RunFor(1f);
        game.Settle();
        var driver = GameObject.FindObjectOfType<PoolManager_Local>()!;
        // Marks the break as over without playing a shot. It comes after the scene has started, on
        // the driver that runs the match.
        if (breakDone)
            driver.NetworkturnCount = 2;
        return driver;
    }

    private static PauseUI Pause => GameObject.FindObjectOfType<PauseUI>()!;

    /// <summary>
    /// The last value is the stored balance, the first the one in memory: equal after a write that
    /// worked, 900 against "1000" after one that failed.
    /// </summary>
    private (int, int, string, string) AccountNow() =>
        (game.Account.CoinBalance, game.Account.GamesLost, game.Account.MatchResultHistory, game.StoredData()["CoinBalance"]);

    /// <summary>
    /// Three of the four combinations; the fourth, staked with the break done, is the one that
    /// warns.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Before_the_break_or_with_nothing_at_stake_quitting_leaves_at_once_for_free(bool staked, bool breakDone)
    {
        Open(staked, breakDone);
        var before = AccountNow();
        Pause.QuitBtn_OnClick();
        game.Settle();
        Assert.Equal("MainMenu", game.Scene);
        Assert.Null(game.Popup());
        Assert.Equal(before, AccountNow());
    }

    [Fact]
    public void After_the_break_a_staked_match_warns_with_the_fee_and_continue_playing_changes_nothing()
    {
        Open(staked: true, breakDone: true);
        var before = AccountNow();
        Pause.QuitBtn_OnClick();
        game.Settle();
        Assert.Equal(("Warning", "If you disconnect an active online game , This can result in loss of your 100 coins", "Continue Playing", "Leave Game"), game.Popup());
        // The disguised match stands still while the player decides, and stays so until resumed from the panel.
        Assert.Equal(0f, game.Host.Engine.Time.TimeScale);

        // The positive button is "Continue Playing"; the negative one, used in the tests below, is
        // "Leave Game".
        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        game.Host.RunFor(0.5f);
        Assert.Null(game.Popup());
        Assert.Equal("Game_Local", game.Scene);
        Assert.Equal(before, AccountNow());
    }

    [Fact]
    public void Leave_game_charges_the_fee_counts_a_loss_and_writes_it_before_leading_to_the_main_menu()
    {
        Open(staked: true, breakDone: true);
        // Read after opening, which has already counted the game as played. The forfeit must add
        // only the loss to it: no second game and no experience.
        int played = game.Account.GamesPlayed, xp = game.Account.UserXp;
        Pause.QuitBtn_OnClick();
        game.Settle();
        game.Click(PopupManager.Instance!.popupHandler!.negativeBtn!);

        // 1000 - 100 = 900 in memory and in the store, with one loss written as "0" in the
        // history.
        Assert.Equal((900, 1, "0", "900"), AccountNow());
        Assert.Equal((played, xp), (game.Account.GamesPlayed, game.Account.UserXp));
        var stats = VelmoPool.Screens.StatsViewer.SplitData(game.StoredData()["StatsData"]);
        Assert.Equal((played, 1, "0"), (stats.GamesPlayed, stats.GamesLost, stats.MatchResultHistory));
        Assert.False(PopupManager.Instance.loadingPrefab!.ActiveSelf);
        Assert.Equal(("Disconnected", "You disconnected an active online game , This has resulted in loss of your 100 coins", "Dismiss", "Main Menu"), game.Popup());

        // This button is labelled "Dismiss", yet it leads to the main menu too and sets time
        // running again.
        game.Click(PopupManager.Instance.popupHandler!.positiveBtn!);
        Assert.Equal("MainMenu", game.Scene);
        Assert.Equal(1f, game.Host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_forfeit_the_account_cannot_take_says_so_and_still_leads_to_the_main_menu()
    {
        Open(staked: true, breakDone: true);
        Pause.QuitBtn_OnClick();
        game.Settle();
        // Armed just before leaving, so that the writes from opening the match go through and the
        // forfeit's own write is the one to fail.
        game.Backend.FailNext(nameof(IBackendService.UpdateUserDataAsync), BackendError.Of(BackendErrorCode.ServiceUnavailable, "the service is down"));
        game.Click(PopupManager.Instance!.popupHandler!.negativeBtn!);

        Assert.Equal((900, 1, "0", "1000"), AccountNow());
        Assert.False(PopupManager.Instance.loadingPrefab!.ActiveSelf);
        Assert.Equal(PauseUI.ForfeitFailedHeading, game.Popup()?.Heading);
        // No further click is needed: the main menu is already loaded under the pop-up.
        Assert.Equal("MainMenu", game.Scene);
    }

    [Fact]
    public void Leaving_a_networked_online_match_after_the_break_closes_the_connection_first_and_charges_the_fee()
    {
        using var m = new NetMatch(seed: 4, online: true);
        var leaver = m.ClientDevice;
        m.StartMatch();
        var random = new RandomSource(4);
        // One settled shot takes the match past the break, so that quitting is a forfeit.
        m.PlayAimedShot(random);
        m.SettleTurn();
        // Two engines live in one process, and lookups such as FindObjectOfType and
        // PopupManager.Instance go by the current one. Without this they could find the other
        // device's objects.
        leaver.Host.Engine.MakeCurrent();
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Lounge", Enterence_Fee = NetDevice.EntryFee, IsOnline_Table = true });
        var pause = GameObject.FindObjectOfType<PauseUI>()!;
        pause.QuitBtn_OnClick();
        Assert.Equal(PauseUI.QuitHeading, leaver.PopupHeading);
        PopupManager.Instance!.popupHandler!.negativeBtn!.OnClick.Invoke();

        Assert.True(leaver.Manager.Stopped);
        Assert.Equal((900, 1, "0"), (leaver.Account.CoinBalance, leaver.Account.GamesLost, leaver.Account.MatchResultHistory));
    }
}
