/*
 * Follows ads from the house network's callbacks to the coins a player is paid, on the whole game
 * with a logged-in guest. Each test calls Run, opens a scene and moves time with RunFor, since
 * loading, playing and the close button all depend on it. After a free match against the computer
 * the driver offers a video, pays its bonus once the finished video is closed and the new balance
 * is stored, and then offers the rematch. The balance is therefore checked both in memory and in
 * the database.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Ads;
using VelmoPool.Match;
using VelmoPool.Screens;
using VelmoPool.Tests.Account;
using VelmoPool.UI;

namespace VelmoPool.Tests.Economy;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// account, database or engine.
    /// </summary>
    private readonly AccountGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up again on each use, because the manager belongs to the running game; it can be read
    /// only after Run has created the managers.
    /// </summary>
    private HouseAdNetwork Network => (HouseAdNetwork)AdsManager.Instance!.Network!;

    /// <summary>
    /// Returns a factory, as Run expects. The shipped title data is copied before the two switches
    /// are overwritten, so the dictionary it came from stays as it was.
    /// </summary>
    private static Func<BackendSettings> Switches(bool ads, bool rewarded) => () =>
    {
        var shipped = BackendManagerFixture.ShippedSettings();
        var data = new Dictionary<string, string>(shipped.TitleData, StringComparer.Ordinal)
        {
            ["Enable_Ads"] = ads ? "1" : "0",
            ["Enable_RewardedAds"] = rewarded ? "1" : "0",
        };
        return new BackendSettings { TitleId = shipped.TitleId, TitleData = data, Statistics = shipped.Statistics };
    };

    /// <summary>The network's callbacks as they came, in order.</summary>
    private List<string> Record()
    {
        var heard = new List<string>();
        // The handlers go on the network of the game now running, so Record has to be called after
        // Run and before the actions whose callbacks matter.
        var n = Network;
        n.InterstitialLoaded += p => heard.Add("interstitial loaded " + p);
        n.InterstitialFailed += (p, e) => heard.Add($"interstitial failed {p} {e}");
        n.InterstitialClosed += p => heard.Add("interstitial closed " + p);
        n.RewardedVideoLoaded += p => heard.Add("video loaded " + p);
        n.RewardedVideoCompleted += (p, coins) => heard.Add($"video completed {p} {coins}");
        n.RewardedVideoSkipped += p => heard.Add("video skipped " + p);
        n.RewardedVideoFailed += (p, e) => heard.Add($"video failed {p} {e}");
        return heard;
    }

    [Fact]
    public void The_house_network_loads_plays_and_reports_completion_skip_and_failure_as_callbacks()
    {
        game.Run();
        game.Open("Shop");
        var heard = Record();
        var ads = AdsManager.Instance!;

        // Nothing is loaded yet, so this reports NotLoaded; half a second later a video is ready.
        Network.ShowRewardedVideo("level_complete");
        Assert.False(ads.HasRewardedVideo("level_complete"));
        game.Host.RunFor(0.5f);
        Assert.True(ads.HasRewardedVideo("level_complete"));

        ads.ShowRewardedVideo("level_complete");
        var screen = Network.Showing!;
        Assert.True(screen.closeBtn!.GameObject.ActiveSelf);
        game.Host.RunFor(5f);
        // Esc closes it as its close button would: early, so skipped.
        game.Host.PressKey(Key.Escape);
        Assert.Null(Network.Showing);
        // Showing a video uses it up, even when it is skipped. The next one loads within half a
        // second without being asked for.
        Assert.False(ads.HasRewardedVideo("level_complete"));
        game.Host.RunFor(0.5f);
        ads.ShowRewardedVideo("level_complete");
        // Just over 15 seconds takes the video past its end, so closing it now counts as
        // completed, where closing after 5 seconds counted as skipped.
        game.Host.RunFor(15.2f);
        Assert.Equal("Reward earned! Close to collect your coins", Network.Showing!.footerTxt!.Value);
        game.Click(Network.Showing.closeBtn!);

        // With none loaded, this call only starts a load and raises no failure callback; the same
        // call half a second later shows the interstitial.
        ads.ShowInterstitial("home_screen");
        game.Host.RunFor(0.5f);
        ads.ShowInterstitial("home_screen");
        var interstitial = Network.Showing!;
        Assert.False(interstitial.closeBtn!.GameObject.ActiveSelf);
        // While the close button is hidden, Esc must not close the interstitial either; about
        // three seconds later the button can be clicked.
        game.Host.PressKey(Key.Escape);
        Assert.Same(interstitial, Network.Showing);
        game.Host.RunFor(3.1f);
        game.Click(interstitial.closeBtn);

        Assert.Equal(new[]
        {
            "video failed level_complete NotLoaded",
            "video loaded level_complete",
            "video skipped level_complete",
            "video loaded level_complete",
            "video completed level_complete 50",
            "interstitial loaded home_screen",
            "interstitial closed home_screen",
        }, heard);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_title_data_switches_turn_each_kind_of_ad_off(bool adsOn, bool rewardedOn)
    {
        game.Run(settings: Switches(adsOn, rewardedOn));
        game.Open("MainMenu");
        game.Host.RunFor(3.5f);
        var ads = AdsManager.Instance!;
        Assert.Equal(rewardedOn, ads.HasRewardedVideo("level_complete"));
        Assert.Equal(adsOn, Network.IsInterstitialLoaded("home_screen"));

        // A claimed timed reward is followed by a home-screen interstitial, when interstitials are on.
        game.Click(game.Find<Button>("Timed Reward"));
        // The pattern is false both when nothing shows and when a rewarded video shows, so it
        // holds only for an interstitial.
        Assert.Equal(adsOn, Network.Showing is { Rewarded: false });
    }

    /// <summary>A free match against the computer, won or lost at once, with the video loaded from the main menu.</summary>
    private PoolManager_Local FinishBotMatch(bool won)
    {
        game.Run(coins: 1000);
        game.Open("MainMenu");
        // Gives the video time to load; it has to be ready when the match ends.
        game.Host.RunFor(0.5f);
        // Set before the scene is opened, so that the match starts against the computer.
        PoolManager_Local.isAgainstAI = true;
        game.Open("Game_Local");
        game.Host.RunFor(1f);
        var driver = GameObject.FindObjectOfType<PoolManager_Local>()!;
        // ConcludeGame takes the winner: players[0] is the player's own side and players[1] the
        // computer.
        driver.ConcludeGame(driver.players[won ? 0 : 1]);
        game.Settle();
        return driver;
    }

    /// <summary>
    /// The network reports 50 coins for this placement, but the driver decides the payment: a win
    /// takes 1000 to 1050 and a loss to 1010.
    /// </summary>
    [Theory]
    [InlineData(true, 50)]
    [InlineData(false, 10)]
    public void A_video_watched_to_its_end_after_a_free_match_pays_the_drivers_bonus_then_offers_the_rematch(bool won, int bonus)
    {
        var driver = FinishBotMatch(won);
        Assert.Equal(("Earn free coins!", "Watch a video to earn free bonus coins!", "Watch Ad", "Skip"), game.Popup());
        game.Click(PopupManager.Instance!.popupHandler!.positiveBtn!);
        var video = Network.Showing!;
        Assert.True(video.Rewarded);
        game.Host.RunFor(15.2f);
        // The video has ended but is still open, and nothing is paid until it is closed.
        Assert.Equal(1000, game.Account.CoinBalance);
        game.Click(video.closeBtn!);

        Assert.Equal((1000 + bonus, (1000 + bonus).ToString(System.Globalization.CultureInfo.InvariantCulture)), (game.Account.CoinBalance, game.StoredData()["CoinBalance"]));
        Assert.Equal(($"+ {bonus} Coins!", $"You got bonus {bonus} coins.\n\nNew balance: {1000 + bonus}", "OK"), (game.Popup()!.Value.Heading, game.Popup()!.Value.Message, game.Popup()!.Value.Positive));
        game.Click(PopupManager.Instance.popupHandler!.positiveBtn!);
        Assert.EndsWith(" wins!", game.Popup()!.Value.Heading);
        Assert.Equal(bonus, driver.Reward);
    }

    [Theory]
    [InlineData("skip the offer")]
    [InlineData("close the video early")]
    [InlineData("the write fails")]
    public void No_coins_without_a_whole_video_and_a_stored_balance(string how)
    {
        FinishBotMatch(won: true);
        // Capturing starts before any click, so an error logged during the payment is caught.
        using var capture = Log.Capture();
        var popup = PopupManager.Instance!.popupHandler!;
        if (how == "skip the offer")
        {
            game.Click(popup.negativeBtn!);
        }
        else
        {
            game.Click(popup.positiveBtn!);
            if (how == "close the video early")
                game.Host.RunFor(14f);
            else
            {
                // The failure is set up before the video is closed, because closing it triggers
                // the write of the new balance.
                game.Backend.FailNext(nameof(IBackendService.UpdateUserDataAsync), BackendError.Of(BackendErrorCode.ServiceUnavailable, "the service is down"));
                game.Host.RunFor(15.2f);
            }
            game.Click(Network.Showing!.closeBtn!);
        }

        // The balance in memory must not run ahead of the stored one: when the write fails, both
        // stay at 1000.
        Assert.Equal((1000, "1000"), (game.Account.CoinBalance, game.StoredData()["CoinBalance"]));
        // Whichever way the bonus is lost, the player still gets the rematch offer.
        Assert.EndsWith(" wins!", game.Popup()!.Value.Heading);
        Assert.Equal(how == "the write fails", capture.Messages(LogLevel.Error).Contains("Data add error the service is down"));
    }
}
