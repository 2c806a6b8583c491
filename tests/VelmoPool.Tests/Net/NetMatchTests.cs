using Velmo.Engine;
using VelmoPool.Net;

namespace VelmoPool.Tests.Net;

public sealed class NetMatchTests
{
    /// <summary>Plays a seeded match to its end, comparing both tables after every shot; the number of shots.</summary>
    private static int PlayToConclusion(NetMatch m, int seed, int maxShots = 300)
    {
        var random = new RandomSource(seed);
        bool ballsShown = false;
        m.StartMatch();
        for (int shot = 1; shot <= maxShots; shot++)
        {
            m.PlayAimedShot(random);
            m.SettleTurn();
            var hostTable = m.HostDevice.Table();
            var clientTable = m.ClientDevice.Table();
            for (int n = 0; n < 16; n++)
                Assert.True(hostTable[n] == clientTable[n], $"after shot {shot} ({m.HostDevice.Driver!.turns[^2].MoveType}) ball {n} is at {hostTable[n]} on the host and {clientTable[n]} on the client");
            // Each player's remaining balls, as the host sent them, show alike on both devices.
            foreach (var p in m.HostDevice.Driver!.players.OfType<Player_Net>())
            {
                Assert.Equal(p.ShownBalls, m.ClientDevice.Driver!.players.OfType<Player_Net>().Single(c => c.netId == p.netId).ShownBalls);
                ballsShown |= p.ShownBalls.Length > 0;
            }
            if (m.HostDevice.Driver!.IsGameConcluded)
            {
                // Remaining balls exist once the groups are set; a match decided on the open table shows none.
                if (m.HostDevice.Driver.players.Any(p => p.ballType is VelmoPool.Core.BallType.SOLID or VelmoPool.Core.BallType.STRIPED))
                    Assert.True(ballsShown, "no player's remaining balls were ever shown");
                return shot;
            }
        }
        return -1;
    }

    [Theory]
    [InlineData(21, 0.0, 0.0)]
    [InlineData(22, 0.04, 0.1)]
    [InlineData(23, 0.12, 0.25)]
    public void A_seeded_match_over_the_in_memory_network_ends_alike_on_both_devices(int seed, double latency, double loss)
    {
        using var m = new NetMatch(seed, latency, loss, loggedIn: true);
        int shots = PlayToConclusion(m, seed);
        Assert.True(shots > 0, "the match did not end");
        AssertSameResult(m);
    }

    [Fact]
    public void A_seeded_match_over_LiteNetLib_on_loopback_ends_alike_on_both_devices()
    {
        using var m = new NetMatch(31, liteNet: true, loggedIn: true);
        int shots = PlayToConclusion(m, 31);
        Assert.True(shots > 0, "the match did not end");
        AssertSameResult(m);
    }

    private static void AssertSameResult(NetMatch m)
    {
        var host = m.HostDevice.Driver!;
        var client = m.ClientDevice.Driver!;
        Assert.True(client.IsGameConcluded);
        Assert.NotNull(host.Winner);
        Assert.Equal(host.Winner!.playerName, client.Winner?.playerName);
        Assert.Equal(host.turns.Count, client.turns.Count);
        Assert.Equal(host.turns.Select(t => t.Player?.playerName), client.turns.Select(t => t.Player?.playerName));
        // On the local network each device counts the game as played and nothing else changes.
        foreach (var d in m.Devices)
        {
            Assert.True(d.Driver!.IsSettled);
            // The result is on the versus screen: the winner's card marked, no pot and no prize.
            d.Host.Engine.MakeCurrent();
            var screen = d.Driver.preGameUI!;
            Assert.True(screen.IsShown);
            bool iWon = host.Winner.playerName == d.Account.PlayerName;
            Assert.Equal(iWon, screen.thisPlayerUI!.IsWinnerMarked);
            Assert.Equal(!iWon, screen.otherPlayerUI!.IsWinnerMarked);
            Assert.False((iWon ? screen.thisPlayerUI : screen.otherPlayerUI).prizeHolder!.ActiveSelf);
            Assert.False(screen.OnStakeChips!.ActiveSelf);
            Assert.Null(d.PopupHeading);
            Assert.Equal(1, d.Account.GamesPlayed);
            Assert.Equal(1000, d.Account.CoinBalance);
            Assert.Equal(40, d.Account.UserXp);
            Assert.Equal(0, d.Account.GamesWon + d.Account.GamesLost);
            d.AssertSettledInStore();
        }
        // Every toast the host decided reached the client, in the host's order.
        Assert.NotEmpty(host.Toasts);
        Assert.Equal(host.Toasts, client.Toasts);
    }
}
