using Velmo.Engine;
using Velmo.Services.Analytics;
using VelmoPool.Net;

namespace VelmoPool.Tests.Net;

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

    private static void ReachStage(NetMatch m, MatchStage stage)
    {
        var random = new RandomSource(Seed);
        var host = m.HostDevice.Driver;
        switch (stage)
        {
            case MatchStage.BeforeBreak:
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
        int played = stays.Account.GamesPlayed;
        bool settled = stays.Driver!.IsSettled;
        m.Kill(leaver);
        m.Run(3);

        Assert.Equal(CustomNetworkManager.DisconnectHeading, stays.PopupHeading);
        Assert.Equal(settled, stays.Driver!.IsSettled);
        Assert.Equal(stage == MatchStage.BeforeBreak ? 0 : 1, played);
        Assert.Equal(played, stays.Account.GamesPlayed);
        Assert.Equal(1000, stays.Account.CoinBalance);
        // Nothing more is shot: the turn clock and the shot processing stopped with the connection.
        int turns = stays.Driver.turns.Count;
        m.Run(40);
        Assert.Equal(turns, stays.Driver.turns.Count);
        var logged = Assert.Single(stays.Manager.Analytics!.ReadAll());
        Assert.Equal(hostLeaves ? AnalyticsEvents.OnClientDisconnect : AnalyticsEvents.OnServerDisconnect, logged.Name);
        Assert.Equal((hostLeaves ? CustomNetworkManager.ClientDisconnectPrefix : CustomNetworkManager.ServerDisconnectPrefix) + "Timeout",
            logged.Parameters[AnalyticsEvents.DisconnectionParameter]);

        // The pop-up's button closes this side and leaves the match.
        stays.Host.Engine.MakeCurrent();
        VelmoPool.UI.PopupManager.Instance!.popupHandler!.positiveBtn!.OnClick.Invoke();
        Assert.True(stays.Manager.Stopped);
        Assert.Equal(new[] { "MainMenu" }, stays.ScenesLoaded);
    }

    [Theory]
    [InlineData(MatchStage.BeforeBreak, true, 0)]
    [InlineData(MatchStage.BeforeBreak, false, 0)]
    [InlineData(MatchStage.BallsRolling, true, NetDevice.EntryFee)]
    [InlineData(MatchStage.BallsRolling, false, NetDevice.EntryFee)]
    public void Online_the_remaining_device_draws_before_the_break_and_wins_the_fee_after_it(MatchStage stage, bool hostLeaves, int won)
    {
        using var m = new NetMatch(Seed, online: true);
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
            Assert.Null(stays.Driver.Winner);
            Assert.Equal(CustomNetworkManager.DisconnectHeading, stays.PopupHeading);
            Assert.Equal(0, stays.Account.GamesWon + stays.Account.GamesLost);
        }
    }
}
