/*
 * Plays the match against a computer that bears a guest's name, from its opening to the result
 * screen. OpenDisguisedMatch signs in an account with 1000 coins, sets the selections the match
 * starts from and opens the game scene; ConcludeGame then ends it with a chosen winner. The checks
 * read the account in memory and the backend's stored data separately, because a failed write
 * makes the two differ.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Match;
using VelmoPool.Net;
using VelmoPool.Tests.Economy;
using VelmoPool.UI;

namespace VelmoPool.Tests.PreGame;

/// <summary>The match matchmaking makes when nobody comes: the computer under a guest's name, for the entry fee.</summary>
public sealed class DisguisedMatchTests : IDisposable
{
    private const int Fee = 100;
    private const int WinningXp = 20;
    private const string Guest = "Guest42";

    private readonly AccountGame game = new();

    public void Dispose() => game.Dispose();

    private PoolManager_Local OpenDisguisedMatch()
    {
        game.Run(coins: 1000);
        var info = PlayerInfo.Instance!;
        info.AiModeLaunched = true;
        info.AIBotName = Guest;
        // An online table combined with isAgainstAI below: the match runs locally but has an entry
        // fee at stake.
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Lounge", Enterence_Fee = Fee, WinningXp = WinningXp, LosingXp = 5, IsOnline_Table = true });
        PoolManager_Local.isAgainstAI = true;
        game.Open("Game_Local");
        // Gives the scene time to start, and Settle lets the account's writes finish, before the
        // driver is handed to a test.
        game.Host.RunFor(1f);
        game.Settle();
        return GameObject.FindObjectOfType<PoolManager_Local>()!;
    }

    /// <summary>
    /// Inactive objects are included because the screen is hidden while the match is played.
    /// </summary>
    private PreGameUI Screen => GameObject.FindObjectOfType<PreGameUI>(includeInactive: true)!;

    [Fact]
    public void It_counts_as_played_from_its_start_with_the_fee_as_prize_and_keeps_running_behind_the_pause_panel()
    {
        var driver = OpenDisguisedMatch();
        Assert.False(Screen.IsShown);
        // The prize shown is the fee itself, 100, not the pot of 200.
        Assert.Equal("100", driver.gameUI!.prizeTxt!.Value);
        // Counted at the start, in memory and in the store. The result test still finds 1
        // afterwards, so concluding must not count the game again.
        Assert.Equal(1, game.Account.GamesPlayed);
        Assert.Equal(1, StatsViewerSplit(game.StoredData()["StatsData"]).GamesPlayed);
        Assert.Equal(Guest, driver.players[1].playerName);

        driver.gameUI.PauseBtn_OnClick();
        // The panel opens, but this match does not stop for it: time goes on at full scale.
        Assert.False(driver.IsGamePaused);
        Assert.Equal(1f, game.Host.Engine.Time.TimeScale);

        // Without a connection the once-a-second check stops the game under the network pop-up.
        game.Network = false;
        PopupManager.Instance!.IsInternetReachable = () => false;
        // Slightly over a second, so that a once-a-second check falls within the run.
        game.Host.RunFor(1.1f);
        Assert.Equal(PopupManager.NoConnectionHeading, game.Popup()?.Heading);
        Assert.Equal(0f, game.Host.Engine.Time.TimeScale);
    }

    private static StatsDataSplit StatsViewerSplit(string stats) => VelmoPool.Screens.StatsViewer.SplitData(stats);

    /// <summary>
    /// From 1000 coins a win gives 1000 + 100 and a loss 1000 - 100. Experience rises by 20 for a
    /// win and by nothing for a loss, although the selected table has a LosingXp of 5.
    /// </summary>
    [Theory]
    [InlineData(true, 1100, WinningXp)]
    [InlineData(false, 900, 0)]
    public void The_result_moves_the_fee_counts_the_game_and_flies_the_pot_to_the_winner(bool won, int balance, int xpGained)
    {
        var driver = OpenDisguisedMatch();
        int xp = game.Account.UserXp;
        // Seat 0 is the person, seat 1 the computer under the guest's name.
        driver.ConcludeGame(driver.players[won ? 0 : 1]);
        game.Settle();
        game.Host.RunFor(2f);

        var stored = game.StoredData();
        Assert.Equal((balance, xp + xpGained), (game.Account.CoinBalance, game.Account.UserXp));
        Assert.Equal(BackendDataFormat.Decimal(balance), stored["CoinBalance"]);
        Assert.Equal(BackendDataFormat.Decimal(xp + xpGained), stored["UserXp"]);
        var stats = StatsViewerSplit(stored["StatsData"]);
        // The history gets one character for the game, "1" for a win and "0" for a loss;
        // TotalCoinsWon counts the fee only when won.
        Assert.Equal((1, won ? 1 : 0, won ? 0 : 1, won ? Fee : 0, won ? "1" : "0"), (stats.GamesPlayed, stats.GamesWon, stats.GamesLost, stats.TotalCoinsWon, stats.MatchResultHistory));

        var screen = Screen;
        Assert.True(screen.IsShown);
        var (winner, loser) = won ? (screen.thisPlayerUI!, screen.otherPlayerUI!) : (screen.otherPlayerUI!, screen.thisPlayerUI!);
        Assert.True(winner.IsWinnerMarked);
        Assert.False(loser.IsWinnerMarked);
        Assert.Equal(" - 100", loser.prizeValueTxt!.Value);
        Assert.Equal("100", winner.prizeValueTxt!.Value);
        Assert.Equal(Guest, screen.otherPlayerUI!.nameTxt!.Value);
        Assert.False(PopupManager.Instance!.loadingPrefab!.ActiveSelf);
        // Reward is separate from the stake: the balance above moved by exactly 100, without these
        // 50 or 10.
        Assert.Equal(won ? 50 : 10, driver.Reward);
        Assert.Null(game.Popup());

        // Back from the result goes to the main menu.
        game.Click(screen.GetComponentsInChildren<Button>().Single(b => b.Name == "Back"));
        Assert.Equal("MainMenu", game.Scene);
    }

    [Fact]
    public void A_result_the_account_cannot_take_stays_in_memory_and_shows_no_payout()
    {
        var driver = OpenDisguisedMatch();
        // Armed only after the match is open, because opening it already writes to the account and
        // would use up the failure.
        game.Backend.FailNext(nameof(IBackendService.UpdateUserDataAsync), BackendError.Of(BackendErrorCode.ServiceUnavailable, "the service is down"));
        driver.ConcludeGame(driver.players[0]);
        game.Settle();
        game.Host.RunFor(2f);

        // Memory has the win, 1100, and the store still has 1000. The result screen opens all the
        // same, but with no winner marked and no coins in flight.
        Assert.Equal(1100, game.Account.CoinBalance);
        Assert.Equal("1000", game.StoredData()["CoinBalance"]);
        Assert.False(PopupManager.Instance!.loadingPrefab!.ActiveSelf);
        Assert.True(Screen.IsShown);
        Assert.False(Screen.thisPlayerUI!.IsWinnerMarked);
        Assert.Empty(Screen.CoinsParent!.Transform.Children);
    }
}
