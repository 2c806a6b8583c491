/*
 * Tests the free coin reward that can be claimed once every four hours: its countdown, the
 * credited coins, the notification and what a restart makes of the time passed. OpenMenu starts a
 * run at a chosen clock time, Wait moves the frames and the clock together, and Claim presses the
 * menu row and returns the coins gained. While the game runs, the countdown follows frame time;
 * after a restart it is worked out from the stored claim time and the clock. The last test checks
 * that calculation alone, without a game.
 */
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Core;
using VelmoPool.Rewards;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Tests.Economy;

public sealed class TimedRewardTests : IDisposable
{
    private const float Period = 4 * 3600f;
    private readonly AccountGame game = new();

    public void Dispose() => game.Dispose();

    private MainMenuUI Menu => game.Host.Engine.FindObjectOfType<MainMenuUI>()!;
    private TimedRewards Countdown => Menu.timedRewards!;
    private Button Row => game.Find<Button>("Timed Reward");
    private string RowLine => Row.Transform.Find("Subtitle")!.GameObject.GetComponent<Text>()!.Value;
    /// <summary>
    /// Reads the balance from the stored account data and not from the running account, so a credit
    /// that was never written would show up.
    /// </summary>
    private int StoredCoins => int.Parse(game.StoredData()["CoinBalance"], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A run of the game on the main menu, with the clock at <paramref name="now"/>, once the countdown knows where it stands.</summary>
    private void OpenMenu(DateTimeOffset now)
    {
        game.Clock.Now = now;
        game.Run(coins: 1000);
        game.Open("MainMenu");
        // The countdown starts only some frames after the menu opens; reading it before IsRunning
        // is true would give a state not yet worked out.
        Assert.True(game.Host.RunUntil(() => Countdown.IsRunning, 5f));
    }

    /// <summary>Runs whole seconds of real time a second a frame, the clock keeping pace.</summary>
    private void Wait(float seconds)
    {
        // A frame length of one second keeps hours of waiting affordable: a whole period takes
        // 14,400 steps. The old length is put back afterwards, and a fraction of a second in the
        // argument is dropped.
        float frame = game.Host.FrameTime;
        game.Host.FrameTime = 1f;
        for (int i = 0; i < (int)seconds; i++)
        {
            game.Clock.Now += TimeSpan.FromSeconds(1);
            game.Host.Step();
        }
        game.Host.FrameTime = frame;
    }

    /// <summary>
    /// Returns 0 when the press changed nothing, so the same call serves to prove that a claim was
    /// refused.
    /// </summary>
    private int Claim()
    {
        int before = game.Account.CoinBalance;
        game.Click(Row);
        return game.Account.CoinBalance - before;
    }

    [Fact]
    public void A_new_player_claims_the_first_reward_after_three_seconds_and_then_once_per_period()
    {
        var start = new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);
        OpenMenu(start);
        Assert.False(Countdown.canClaim);
        Wait(3);
        Assert.True(Countdown.canClaim);
        Assert.Equal("Ready! Claim your free coins", RowLine);
        Assert.True(SaveData.Instance.IsFristRewardClaimed);

        int credited = Claim();
        Assert.Contains(credited, new[] { 100, 200, 300 });
        Assert.Equal(Menu.CustomCoins, credited);
        // The stored balance and the one in memory must both have grown by the same amount, from
        // the 1000 coins OpenMenu starts with.
        Assert.Equal((1000 + credited, 1000 + credited), (StoredCoins, game.Account.CoinBalance));
        Assert.Equal(Formatter.FormatCash(1000 + credited), game.Find<Text>("Balance").Value);
        var scheduled = LocalNotificationHandler.Instance!.Scheduled!;
        Assert.Equal((game.Clock.Now + TimeSpan.FromSeconds(Period), "Hurry Up! Your 4 Hours Reward is ready"), (scheduled.FireDate, scheduled.Body));

        // The home-screen interstitial that follows a claim, closed as soon as it lets itself be.
        var ad = ((VelmoPool.Ads.HouseAdNetwork)VelmoPool.Ads.AdsManager.Instance!.Network!).Showing!;
        Wait(3);
        game.Click(ad.closeBtn!);

        // Claimed: the row counts down and a press does nothing, even with the clock moved on by a day.
        game.Clock.Now += TimeSpan.FromDays(1);
        Wait(1);
        // Four seconds of frames have passed since the claim, three for the advertisement and one
        // here: 14,400 - 4 = 14,396 seconds, or 3:59:56. The day added to the clock leaves no
        // trace.
        Assert.Equal("Next free coins in 3:59:56", RowLine);
        Assert.Equal(0, Claim());
        // Brings the total to 14,399 seconds, one short of the period, so the reward must still be
        // closed and the banner hidden. The single second after it opens both.
        Wait(Period - 5);
        Assert.False(Countdown.canClaim);
        var banner = game.Host.Engine.FindObjectOfType<NotificationBanner>()!;
        Assert.False(banner.IsShown);
        Wait(1);
        Assert.True(Countdown.canClaim);

        // The notification comes due with the reward, while the game runs, as the in-game banner here.
        Assert.True(banner.IsShown);
        Assert.Equal(("Velmo Pool", "Hurry Up! Your 4 Hours Reward is ready"), (banner.titleTxt!.Value, banner.bodyTxt!.Value));
        Assert.NotEqual(0, Claim());
    }

    /// <summary>
    /// A clock set back before the claim gives the full period, not a longer wait, and a change of
    /// time zone alone does not alter the time left.
    /// </summary>
    public static TheoryData<string, TimeSpan, string?, double> Restarts => new()
    {
        // The clock at the next start, after a claim at 18:00 UTC, and the seconds then left.
        { "half a period later", TimeSpan.FromHours(2), null, 2 * 3600 },
        { "more than a period later", TimeSpan.FromHours(5), null, 0 },
        { "the clock set back before the claim", TimeSpan.FromHours(-3), null, Period },
        { "half a period later in another time zone", TimeSpan.FromHours(2), "Pacific/Kiritimati", 2 * 3600 },
        { "the clock set back across a time zone", TimeSpan.FromHours(-1), "America/Los_Angeles", Period },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_counts_the_period_from_the_claim_however_the_clock_was_moved(string moved, TimeSpan after, string? zone, double secondsLeft)
    {
        var claimedAt = new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);
        // Opening three seconds early and waiting three puts the claim at exactly 18:00 UTC, the
        // moment the rows of Restarts count from.
        OpenMenu(claimedAt - TimeSpan.FromSeconds(3));
        Wait(3);
        Assert.NotEqual(0, Claim());
        int balance = game.Account.CoinBalance;

        if (zone != null)
            game.Clock.Zone = TimeZoneInfo.FindSystemTimeZoneById(zone);
        // The 1000 coins passed to the run do not overwrite an existing account: the stored
        // balance checked at the end still contains the first claim.
        OpenMenu(claimedAt + after);

        // Some frames run before the countdown is ready, so the time left may already be slightly
        // below the expected value.
        Assert.True(Math.Abs(Countdown.timer.TotalSeconds - secondsLeft) < 1.5, $"{moved}: {Countdown.timer.TotalSeconds} s left, not {secondsLeft}");
        Wait(1);
        Assert.Equal(secondsLeft == 0, Countdown.canClaim);
        Assert.Equal(secondsLeft == 0 ? "Ready! Claim your free coins" : "Next free coins in " + RewardCountdown.Clock(Countdown.timer), RowLine);
        int credited = Claim();
        Assert.Equal(secondsLeft == 0, credited > 0);
        Assert.Equal(balance + credited, StoredCoins);
    }

    [Fact]
    public void A_reward_that_came_due_while_the_game_was_closed_is_announced_at_the_next_start()
    {
        var start = new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);
        OpenMenu(start);
        Wait(3);
        Claim();
        // Half an hour past the period, so the scheduled notification fell due while no run was
        // there to show it.
        OpenMenu(game.Clock.Now + TimeSpan.FromHours(4.5));

        var banner = game.Host.Engine.FindObjectOfType<NotificationBanner>()!;
        Assert.True(banner.IsShown);
        Assert.Equal("Hurry Up! Your 4 Hours Reward is ready", banner.bodyTxt!.Value);
        // Once announced, the notification is no longer scheduled and cannot appear a second time.
        Assert.Null(LocalNotificationHandler.Instance!.Scheduled);
        Assert.True(Countdown.WasReadyAtStart);
    }

    /// <summary>
    /// Two ways for a claim to fail: the backend refuses the next write of user data, or the
    /// network is gone. Either way nothing is credited and the reward stays open for another try.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_network_or_with_a_failed_write_the_balance_stays_and_the_reward_waits(bool writeFails)
    {
        OpenMenu(new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero));
        Wait(3);
        using var capture = Log.Capture();
        if (writeFails)
            game.Backend.FailNext(nameof(IBackendService.UpdateUserDataAsync), BackendError.Of(BackendErrorCode.ServiceUnavailable, "the service is down"));
        else
            game.Network = false;

        Assert.Equal(0, Claim());

        Assert.Equal("Connection Problem", game.Popup()!.Value.Heading);
        Assert.Equal((1000, "1000"), (StoredCoins, game.Find<Text>("Balance").Value));
        Assert.True(Countdown.canClaim);
        // The error line belongs to the refused write only; a missing network must not log it.
        Assert.Equal(writeFails, capture.Messages(LogLevel.Error).Contains("Data add error the service is down"));
        // The next notification is scheduled by a successful claim, so after a failed one there
        // must be none.
        Assert.Null(LocalNotificationHandler.Instance!.Scheduled);
    }

    /// <summary>
    /// Traced with a period of 14,400 seconds: 3,600 after the claim leaves 10,800, and 20,000
    /// after it leaves 0, not a negative time. A clock 60 seconds before the claim would give
    /// 14,460 and is capped at 14,400. No claim at all gives the full period.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 14400, 14400)]
    [InlineData(0, 3600, 14400, 10800)]
    [InlineData(0, 14400, 14400, 0)]
    [InlineData(0, 20000, 14400, 0)]
    [InlineData(0, -60, 14400, 14400)]
    public void The_time_left_is_a_period_from_the_claim_and_never_more(int? claimSecond, int nowSecond, int period, int left)
    {
        // The claim is written at offset +3 and the present at -7. Both name instants, so the
        // offsets must not enter the result.
        var origin = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.FromHours(3));
        DateTimeOffset? claim = claimSecond is { } c ? origin.AddSeconds(c) : null;
        Assert.Equal(TimeSpan.FromSeconds(left), RewardCountdown.Remaining(claim, origin.AddSeconds(nowSecond).ToOffset(TimeSpan.FromHours(-7)), TimeSpan.FromSeconds(period)));
    }
}
