/*
 * Follows the versus screen through its uses: the payout of coins, the search for an opponent and
 * the result of a networked match. WatchPrize steps a host and collects each new text on a prize
 * card, which turns the flight of the coins into a list of totals. Tests with a NetMatch hold two
 * devices, so they make an engine current before using its statics. The backend answers on its own
 * threads, so they also poll until its client is idle before they check balances.
 */
using System.Text.RegularExpressions;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Net.Transport;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Net;
using VelmoPool.Scenes;
using VelmoPool.Tests.Net;
using VelmoPool.UI;

namespace VelmoPool.Tests.PreGame;

public sealed class VersusScreenTests
{
    /// <summary>Steps the host and records every text the card's prize shows, in order.</summary>
    private static List<string> WatchPrize(HeadlessHost host, MatchMakerPlayerUI card, float seconds, Action<PreGameUI>? eachFrame = null, PreGameUI? screen = null)
    {
        var shown = new List<string>();
        // Starts from the text already showing, so that only changes are recorded.
        string last = card.prizeValueTxt!.Value;
        for (float t = 0; t < seconds; t += 1f / 60)
        {
            host.Step(1f / 60);
            if (screen != null)
                eachFrame?.Invoke(screen);
            // Compared once a frame: two coins landing in the same frame would leave just the
            // later total.
            if (card.prizeValueTxt.Value != last)
                shown.Add(last = card.prizeValueTxt.Value);
        }
        return shown;
    }

    /// <summary>
    /// Ten coins carry fee / 10 each in whole numbers, and the last brings the total to the full
    /// fee. For 95 that is nine steps of 9 up to 81, then 95. For 7 each coin is worth 0, so nine
    /// landings show a single "0" before the 7.
    /// </summary>
    [Theory]
    [InlineData(95, new[] { 9, 18, 27, 36, 45, 54, 63, 72, 81, 95 })]
    [InlineData(100, new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 })]
    [InlineData(7, new[] { 0, 7 })]
    public void The_payout_coins_land_one_by_one_with_running_totals_and_the_whole_fee_last(int fee, int[] totals)
    {
        using var host = new HeadlessHost(seed: 3);
        PlayerInfo.Create();
        GameTypeSelection.SetSelectedGame(new GameType { Table_Name = "Lounge", Enterence_Fee = fee });
        var screen = PreGameScreen.Build(shown: true);
        host.Step();
        // The pot is both players' fees, 190 for a fee of 95.
        Assert.Equal(BackendDataFormat.Decimal(2 * fee), screen.TotalCoinsText!.Value);

        screen.StartDisburseCoin(PreGameUI.ThisPlayerCardName);
        bool spun = false;
        // A coin turns by narrowing its X scale, so a value below 0.9 in some frame proves the
        // spin. It has to be caught in flight, because the coins are gone at the end.
        var shown = WatchPrize(host, screen.thisPlayerUI!, 3f, s => spun |= s.CoinsParent!.Transform.Children.Any(c => RectTransform.Of(c.GameObject).Scale.X < 0.9f), screen);

        // Consecutive equal totals (a fee under ten coins) show as one change.
        Assert.Equal(totals.Select(BackendDataFormat.Decimal), shown);
        Assert.True(spun, "no coin was seen turning in flight");
        Assert.Empty(screen.CoinsParent!.Transform.Children);
        Assert.Equal(string.Empty, screen.otherPlayerUI!.prizeValueTxt!.Value);
    }

    /// <summary>
    /// Only the first case may end in a computer match. A host on the local network goes on
    /// waiting, and a game that starts in time stops the search.
    /// </summary>
    public enum Search
    {
        OnlineNobodyComes,
        LocalNetworkHost,
        GameStartsInTime,
    }

    [Theory]
    [InlineData(Search.OnlineNobodyComes)]
    [InlineData(Search.LocalNetworkHost)]
    [InlineData(Search.GameStartsInTime)]
    public void Online_a_search_that_finds_nobody_in_the_wait_turns_into_a_guest_and_a_computer_match(Search search)
    {
        using var device = new NetDevice("Ava", "HOST01", seed: 5, online: search != Search.LocalNetworkHost);
        var info = PlayerInfo.Instance!;
        // The runs below are laid around these three seconds: 2 s is before the limit, and 1.1 s
        // more is just past it.
        info.WaitBeforeBot = 3f;
        info.LanModeLaunched = search == Search.LocalNetworkHost;
        var network = new InMemoryNetwork(5);
        // Network time is simulated. Run advances it by the same sixtieth of a second as each
        // frame, so timers on either side agree.
        device.Manager.Clock = () => network.Now;
        device.Manager.StartHost(network.Listen(7777));
        var screen = device.Driver!.preGameUI!;
        var card = screen.otherPlayerUI!;
        int botMatches = 0;
        // Stands in for opening the match, so that the test can count the calls and stay on this
        // screen.
        card.StartBotMatch = () => botMatches++;

        void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += 1f / 60)
            {
                network.Now += 1.0 / 60;
                device.Host.Step(1f / 60);
            }
        }

        Run(2f);
        Assert.True(card.animRunning);
        Assert.Equal(MatchMakerPlayerUI.FindingText, card.nameTxt!.Value);
        Assert.Equal(search == Search.LocalNetworkHost ? PreGameUI.WaitingForOpponentText : PreGameUI.FindingHeadline, screen.headlineTxt!.Value);
        // Starts the game a second before the wait would run out.
        if (search == Search.GameStartsInTime)
            device.Driver.RpcHidePreGameUI();
        Run(1.1f);

        if (search != Search.OnlineNobodyComes)
        {
            // Long past the limit, to show that the computer match is not merely late in these two
            // cases.
            Run(20f);
            Assert.Equal(search == Search.LocalNetworkHost, card.animRunning);
            Assert.False(info.AiModeLaunched);
            Assert.False(device.Manager.Stopped);
            Assert.Equal(0, botMatches);
            return;
        }
        // The wait is over: the search stops on a made-up guest, the host is closed, and the bot match follows.
        Assert.False(card.animRunning);
        Assert.Matches(new Regex(@"^Guest(\d{1,8})$"), card.nameTxt.Value);
        // The number after the prefix may have one to eight digits, since 10000000 is the largest
        // allowed.
        Assert.InRange(int.Parse(card.nameTxt.Value[MatchMakerPlayerUI.GuestPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 10000000);
        Assert.Equal(card.nameTxt.Value, info.AIBotName);
        Assert.True(info.AiModeLaunched);
        Assert.Same(card.avatarImg!.Sprite, info.AIBotAvatar);
        Assert.Equal(BackendDataFormat.Decimal(NetDevice.EntryFee), card.prizeValueTxt!.Value);
        Assert.Equal(PreGameUI.MatchFoundText, screen.headlineTxt.Value);
        Assert.True(screen.matchFoundBanner!.ActiveSelf);
        Assert.True(device.Manager.Stopped);
        // The find is shown first and the match starts later: none at 3.1 s, exactly one by 5.1 s.
        Assert.Equal(0, botMatches);
        Run(2f);
        Assert.Equal(1, botMatches);
    }

    [Fact]
    public void A_loss_to_the_stand_in_computer_costs_the_fee_earns_the_losing_experience_and_flies_no_coins()
    {
        using var m = new NetMatch(seed: 22);
        var stays = m.ClientDevice;
        foreach (var d in m.Devices)
        {
            // The setting is made once for each device, with that device's engine current.
            d.Host.Engine.MakeCurrent();
            VelmoPool.Match.GameManager.Allow_Bto = true;
        }
        stays.Host.Engine.MakeCurrent();
        int signedIn = 0;
        stays.Account.Client.LoginWithCustomId(stays.Account.BackendUserId!, createAccount: true, _ => signedIn++, e => Assert.Fail(e.Message));
        // The login runs on the backend's own thread, at its own pace on a busy machine: wait for it in real time.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (signedIn == 0 && DateTime.UtcNow < deadline)
        {
            // Waits in real time for the backend, then runs some frames in which the callback can
            // arrive.
            stays.Account.Client.WhenIdle().Wait(500);
            m.Run(0.1);
        }
        Assert.Equal(1, signedIn);
        m.StartMatch();
        // Only once the match is running does the host vanish, which leaves its seat for a
        // computer to take.
        m.Kill(m.HostDevice);
        Assert.True(m.RunUntil(() => stays.Driver!.players.Any(p => p.IsComputer), 10), "no computer took the seat");

        var pm = stays.Driver!;
        stays.Host.Engine.MakeCurrent();
        var screen = pm.preGameUI!;
        // Kept to prove below that the winner's card changed although no coin flew to it.
        string winnerStakeBefore = screen.otherPlayerUI!.prizeValueTxt!.Value;
        pm.ConcludeGame(pm.players.Single(p => p.IsComputer));
        // The condition itself waits for the account's write, up to five seconds of real time a
        // try, because stepping frames alone does not hurry the backend.
        Assert.True(m.RunUntil(() => stays.Account.Client.WhenIdle().Wait(5000) && screen.IsShown, 10), "the result was never shown");
        m.Run(2);

        Assert.Equal((900, 45, 1, "0"), (stays.Account.CoinBalance, stays.Account.UserXp, stays.Account.GamesLost, stays.Account.MatchResultHistory));
        Assert.True(screen.otherPlayerUI!.IsWinnerMarked);
        Assert.Equal("- 100", screen.thisPlayerUI!.prizeValueTxt!.Value);
        Assert.Empty(screen.CoinsParent!.Transform.Children);
        // No coin flies to count the prize up: the winner's card shows it at once.
        Assert.NotEqual(winnerStakeBefore, screen.otherPlayerUI.prizeValueTxt.Value);
        Assert.Equal("+ 100", screen.otherPlayerUI.prizeValueTxt.Value);
        Assert.True(screen.otherPlayerUI.prizeHolder!.ActiveSelf);
    }

    [Fact]
    public void An_online_result_settles_each_account_and_flies_the_pot_to_the_winners_card_on_both_devices()
    {
        using var m = new NetMatch(seed: 9, online: true);
        // Each device's account is signed in to its own embedded backend, so that its result is written and shown.
        int signedIn = 0;
        foreach (var d in m.Devices)
        {
            d.Host.Engine.MakeCurrent();
            d.Account.Client.LoginWithCustomId(d.Account.BackendUserId!, createAccount: true, _ => signedIn++, e => Assert.Fail(e.Message));
        }
        // Both callbacks are needed, one from each device, before the match may start with
        // accounts that can be written.
        Assert.True(m.RunUntil(() => m.Devices.All(d => d.Account.Client.WhenIdle().Wait(5000)) && signedIn == 2, 10), "the accounts did not sign in");
        m.StartMatch();
        m.HostDevice.Host.Engine.MakeCurrent();
        // Only the host concludes the game; the client's result, checked below, reaches it through
        // the match.
        m.HostDevice.Driver!.ConcludeGame(m.HostDevice.Me);
        var hostCard = m.HostDevice.Driver.preGameUI!.thisPlayerUI!;
        var clientScreen = m.ClientDevice.Driver!.preGameUI!;
        // The result shows once the account has taken it (the backend answers on its own threads).
        Assert.True(m.RunUntil(() => m.Devices.All(d => d.Account.Client.WhenIdle().Wait(5000)) && hostCard.IsWinnerMarked, 10), "the result was never shown");
        var landed = new List<string>();
        // Taken as soon as the winner is marked, before the first coin lands, so that the list
        // begins with the total of 10.
        string last = hostCard.prizeValueTxt!.Value;
        for (int i = 0; i < 180; i++)
        {
            // The text is read after each step, because the next coin overwrites the total.
            m.Step();
            if (hostCard.prizeValueTxt.Value != last)
                landed.Add(last = hostCard.prizeValueTxt.Value);
        }

        Assert.Equal((1100, 65, 1, "1"), (m.HostDevice.Account.CoinBalance, m.HostDevice.Account.UserXp, m.HostDevice.Account.GamesWon, m.HostDevice.Account.MatchResultHistory));
        // The client has lost the same 100 that the host has won, and its history records "0"
        // where the host's has "1".
        Assert.Equal((900, 40, 1, "0"), (m.ClientDevice.Account.CoinBalance, m.ClientDevice.Account.UserXp, m.ClientDevice.Account.GamesLost, m.ClientDevice.Account.MatchResultHistory));
        Assert.Equal(Enumerable.Range(1, 10).Select(k => BackendDataFormat.Decimal(10 * k)), landed);
        Assert.True(m.HostDevice.Driver.preGameUI.IsShown);
        Assert.True(hostCard.IsWinnerMarked);
        Assert.Equal("- 100", m.HostDevice.Driver.preGameUI.otherPlayerUI!.prizeValueTxt!.Value);
        Assert.Equal(VelmoPool.Match.IVersusScreen.YouWonHeadline, m.HostDevice.Driver.preGameUI.headlineTxt!.Value);
        // The loser's device shows the same: the opponent's card wins and the coins fly there.
        Assert.True(clientScreen.IsShown);
        Assert.True(clientScreen.otherPlayerUI!.IsWinnerMarked);
        Assert.False(clientScreen.thisPlayerUI!.IsWinnerMarked);
        Assert.Equal("- 100", clientScreen.thisPlayerUI.prizeValueTxt!.Value);
        // Counted up by coins, the prize ends as a plain "100"; in the test above, where none fly,
        // it is set at once as "+ 100".
        Assert.Equal("100", clientScreen.otherPlayerUI.prizeValueTxt!.Value);
        Assert.Equal("Ava wins!", clientScreen.headlineTxt!.Value);
        Assert.True(clientScreen.OnStakeChips!.ActiveSelf);

        // Back leaves for the main menu with the connection closed.
        m.ClientDevice.Host.Engine.MakeCurrent();
        clientScreen.BackBtn_OnClick();
        Assert.True(m.ClientDevice.Manager.Stopped);
        // The whole list is compared, so the main menu must be the only scene this device was sent
        // to.
        Assert.Equal(new[] { SceneNames.MainMenu }, m.ClientDevice.ScenesLoaded);
    }
}
