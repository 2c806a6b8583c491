/*
 * Cuts one side of a two-engine match at a chosen moment and checks what the surviving device
 * shows, pays and stores. NetMatch.Kill silences one side, and the in-memory network's one-second
 * timeout then tells the other. Three outcomes are covered: a pop-up without a result on the local
 * network, a draw or a won fee online, and a computer in the empty seat once Allow_Bto is set. The
 * engines are stepped by hand, so durations are simulated seconds, and MakeCurrent has to come
 * before an engine's static game state is touched.
 */
using Velmo.Engine;
using Velmo.Services.Analytics;
using VelmoPool.Net;

namespace VelmoPool.Tests.Net;

/// <summary>
/// Moments at which the connection is cut, in the order a match passes through them. No turn exists
/// at BeforeBreak, one shot is played and settled at Aiming, a second is in motion at BallsRolling,
/// and both drivers report IsSettled at Result.
/// </summary>
public enum MatchStage
{
    BeforeBreak,
    Aiming,
    BallsRolling,
    Result,
}

public sealed class DisconnectionTests
{
    private const int Seed = 22;

    /// <summary>
    /// Asserts along the way, so a match that never gets to its stage fails here and not in the
    /// checks after the kill. It needs a fresh NetMatch, because the later stages begin with
    /// StartMatch.
    /// </summary>
    private static void ReachStage(NetMatch m, MatchStage stage)
    {
        var random = new RandomSource(Seed);
        var host = m.HostDevice.Driver;
        switch (stage)
        {
            case MatchStage.BeforeBreak:
                // StartMatch is not used here because it waits for the first turn, and this stage
                // must end before there is one.
                Assert.True(m.RunUntil(() => m.HostDevice.Driver is { } pm && pm.players.Count == 2 && m.ClientDevice.Driver?.players.Count == 2), "the players never met");
                Assert.Empty(m.HostDevice.Driver!.turns);
                break;
            case MatchStage.Aiming:
                m.StartMatch();
                m.PlayAimedShot(random);
                m.SettleTurn();
                break;
            case MatchStage.BallsRolling:
                m.StartMatch();
                m.PlayAimedShot(random);
                m.SettleTurn();
                m.Strike(random);
                Assert.True(m.RunUntil(() => m.HostDevice.Driver!.Balls.Any(b => !b.IsAtRest)), "nothing rolled");
                break;
            case MatchStage.Result:
                m.StartMatch();
                // The 300 shots only bound a match that never ends. The loop watches the host
                // alone, so the assert after it checks that the client has settled as well.
                for (int shot = 0; shot < 300 && !m.HostDevice.Driver!.IsGameConcluded; shot++)
                {
                    m.PlayAimedShot(random);
                    m.SettleTurn();
                }
                Assert.True(m.Devices.All(d => d.Driver!.IsSettled), "the match did not end");
                break;
        }
    }

    [Theory]
    [InlineData(MatchStage.BeforeBreak, true)]
    [InlineData(MatchStage.BeforeBreak, false)]
    [InlineData(MatchStage.Aiming, true)]
    [InlineData(MatchStage.Aiming, false)]
    [InlineData(MatchStage.BallsRolling, true)]
    [InlineData(MatchStage.BallsRolling, false)]
    [InlineData(MatchStage.Result, true)]
    [InlineData(MatchStage.Result, false)]
    public void On_the_local_network_the_remaining_device_shows_the_disconnection_and_records_no_result(MatchStage stage, bool hostLeaves)
    {
        using var m = new NetMatch(Seed);
        ReachStage(m, stage);
        var leaver = hostLeaves ? m.HostDevice : m.ClientDevice;
        var stays = hostLeaves ? m.ClientDevice : m.HostDevice;
        // Both values are taken before the kill, because the disconnection must leave them
        // unchanged at whichever stage it comes.
        int played = stays.Account.GamesPlayed;
        bool settled = stays.Driver!.IsSettled;
        m.Kill(leaver);
        // Three seconds are about 180 frames, well past the network's DisconnectTimeout of 1.
        m.Run(3);

        Assert.Equal(CustomNetworkManager.DisconnectHeading, stays.PopupHeading);
        Assert.Equal(settled, stays.Driver!.IsSettled);
        // A game counts as played once the break is on: 0 at BeforeBreak, 1 at the three later
        // stages.
        Assert.Equal(stage == MatchStage.BeforeBreak ? 0 : 1, played);
        Assert.Equal(played, stays.Account.GamesPlayed);
        // This holds at Result too: a match finished between two people on the local network moves
        // no coins.
        Assert.Equal(1000, stays.Account.CoinBalance);
        // Nothing more is shot: the turn clock and the shot processing stopped with the connection.
        int turns = stays.Driver.turns.Count;
        m.Run(40);
        Assert.Equal(turns, stays.Driver.turns.Count);
        var logged = Assert.Single(stays.Manager.Analytics!.ReadAll());
        // The event is named for the side that logs it: when the host leaves, the client records
        // OnClientDisconnect, and the other way round OnServerDisconnect.
        Assert.Equal(hostLeaves ? AnalyticsEvents.OnClientDisconnect : AnalyticsEvents.OnServerDisconnect, logged.Name);
        Assert.Equal((hostLeaves ? CustomNetworkManager.ClientDisconnectPrefix : CustomNetworkManager.ServerDisconnectPrefix) + "Timeout",
            logged.Parameters[AnalyticsEvents.DisconnectionParameter]);

        // The pop-up's button closes this side and leaves the match.
        stays.Host.Engine.MakeCurrent();
        VelmoPool.UI.PopupManager.Instance!.popupHandler!.positiveBtn!.OnClick.Invoke();
        Assert.True(stays.Manager.Stopped);
        Assert.Equal(new[] { "MainMenu" }, stays.ScenesLoaded);
    }

    /// <summary>
    /// The last value is what the remaining player gains over the 1000 starting coins: 0 for a draw
    /// before the break, EntryFee for a win afterwards.
    /// </summary>
    [Theory]
    [InlineData(MatchStage.BeforeBreak, true, 0)]
    [InlineData(MatchStage.BeforeBreak, false, 0)]
    [InlineData(MatchStage.BallsRolling, true, NetDevice.EntryFee)]
    [InlineData(MatchStage.BallsRolling, false, NetDevice.EntryFee)]
    public void Online_the_remaining_device_draws_before_the_break_and_wins_the_fee_after_it(MatchStage stage, bool hostLeaves, int won)
    {
        using var m = new NetMatch(Seed, online: true, loggedIn: true);
        ReachStage(m, stage);
        var leaver = hostLeaves ? m.HostDevice : m.ClientDevice;
        var stays = hostLeaves ? m.ClientDevice : m.HostDevice;
        m.Kill(leaver);
        m.Run(3);

        Assert.True(stays.Driver!.IsGameConcluded);
        Assert.Equal(1000 + won, stays.Account.CoinBalance);
        if (won > 0)
        {
            Assert.Same(stays.Driver.ThisPlayer, stays.Driver.Winner);
            Assert.Equal(1, stays.Account.GamesWon);
            Assert.Equal("1", stays.Account.MatchResultHistory);
        }
        else
        {
            // A draw has no winner, counts as neither won nor lost, and is announced under the
            // same heading as a local disconnection.
            Assert.Null(stays.Driver.Winner);
            Assert.Equal(CustomNetworkManager.DisconnectHeading, stays.PopupHeading);
            Assert.Equal(0, stays.Account.GamesWon + stays.Account.GamesLost);
        }
        stays.AssertSettledInStore();
    }
}

public sealed class StandInTests
{
    private const int Seed = 22;

    /// <summary>Plays the rest of a match against the stand-in on the remaining device: its person shoots on its turns, the computer on its own.</summary>
    internal static void PlayOutAgainstStandIn(NetMatch m, NetDevice stays, RandomSource random)
    {
        var pm = stays.Driver!;
        // The limit counts rounds, not seconds. A round is either one shot by this device's
        // person, awaited for up to 90 seconds, or half a second in which the computer can act.
        for (int i = 0; i < 1500 && !pm.IsGameConcluded; i++)
        {
            if (pm.CurrentPlayer == pm.ThisPlayer && pm.ThisPlayer!.CueController is { IsActive: true })
            {
                // Counted before the strike, since a longer list is the sign that the shot was
                // judged; the last shot may conclude the match instead.
                int turns = pm.turns.Count;
                m.Strike(random);
                Assert.True(m.RunUntil(() => pm.turns.Count > turns || pm.IsGameConcluded, 90), "the shot was never judged here");
            }
            else
            {
                m.Run(0.5);
            }
        }
        Assert.True(pm.IsGameConcluded, $"the match against the computer did not end: {pm.turns.Count} turns, on turn {pm.CurrentPlayer?.playerName} ({pm.CurrentPlayer?.GetType().Name}), cue active {pm.CurrentPlayer?.CueController?.IsActive}, taken {pm.CurrentPlayer?.IsTurnTaken}, moves {string.Join(",", pm.turns.Select(t => t.MoveType))}");
    }

    [Theory]
    [InlineData(MatchStage.Aiming, true)]
    [InlineData(MatchStage.Aiming, false)]
    [InlineData(MatchStage.BallsRolling, true)]
    [InlineData(MatchStage.BallsRolling, false)]
    public void With_stand_ins_allowed_a_computer_takes_the_departed_seat_and_the_match_is_settled_here(MatchStage stage, bool hostLeaves)
    {
        using var m = new NetMatch(Seed, loggedIn: true);
        // Set on both engines, since either of them may be the one that stays.
        foreach (var d in m.Devices)
        {
            d.Host.Engine.MakeCurrent();
            VelmoPool.Match.GameManager.Allow_Bto = true;
        }
        var random = new RandomSource(Seed);
        m.StartMatch();
        m.PlayAimedShot(random);
        m.SettleTurn();
        if (stage == MatchStage.BallsRolling)
        {
            m.Strike(random);
            m.Run(0.2);
        }
        var leaver = hostLeaves ? m.HostDevice : m.ClientDevice;
        var stays = hostLeaves ? m.ClientDevice : m.HostDevice;
        string departedName = leaver.Account.PlayerName;
        m.Kill(leaver);
        Assert.True(m.RunUntil(() => stays.Driver!.players.Any(p => p.IsComputer), 5), "no computer took the seat");

        var pm = stays.Driver!;
        var bto = pm.players.Single(p => p.IsComputer);
        Assert.Equal(departedName, bto.playerName);
        Assert.Equal(2, pm.players.Count);
        Assert.Null(stays.PopupHeading);

        // The match goes on here to its end: this device's person shoots on its turns, the computer on its own.
        PlayOutAgainstStandIn(m, stays, random);
        // A computer's result moves the fee even on the local network.
        bool won = pm.Winner == pm.ThisPlayer;
        // With a fee of 100 a win gives 1100 coins and a loss 900; experience goes from 40 to 65
        // or 45.
        Assert.Equal(won ? 1000 + NetDevice.EntryFee : 1000 - NetDevice.EntryFee, stays.Account.CoinBalance);
        Assert.Equal(won ? 40 + 25 : 40 + 5, stays.Account.UserXp);
        Assert.Equal(won ? "1" : "0", stays.Account.MatchResultHistory);
        stays.AssertSettledInStore();
    }
}

public sealed class StandInChatTests
{
    [Fact]
    public void After_a_computer_took_over_a_chat_text_shows_as_sent_and_goes_nowhere()
    {
        using var m = new NetMatch(22);
        foreach (var d in m.Devices)
        {
            d.Host.Engine.MakeCurrent();
            VelmoPool.Match.GameManager.Allow_Bto = true;
        }
        m.StartMatch();
        // The host is the side to kill, because ClientTap sits on the client's transport and can
        // count only what the client sends.
        m.Kill(m.HostDevice);
        var stays = m.ClientDevice;
        Assert.True(m.RunUntil(() => stays.Driver!.players.Any(p => p.IsComputer), 5), "no computer took the seat");
        // Read once the computer is seated, so that traffic from before the takeover is not
        // mistaken for the chat text.
        int sent = m.ClientTap!.Sent.Count;
        stays.Host.Engine.MakeCurrent();
        stays.Host.Engine.FindObjectOfType<ChatController>()!.Buttons[0].OnClick.Invoke();
        m.Run(0.5);
        Assert.True(stays.Driver!.ShowSentChatObject!.ActiveSelf);
        Assert.Equal(sent, m.ClientTap.Sent.Count);
        Assert.Equal(string.Empty, stays.Me!.ChatMessage);
    }
}
