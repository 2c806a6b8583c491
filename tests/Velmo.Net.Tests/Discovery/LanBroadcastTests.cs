/*
 * Sends a real announcement from a LanAnnouncer to a LanListener, guarded so that it happens only
 * in a network namespace with nothing but the loopback. In a normal run the last test starts this
 * assembly again inside such a namespace and checks the line the broadcast test reports from
 * there; the broadcast test itself is skipped outside it.
 */
using System.Net.NetworkInformation;
using Velmo.Net.Discovery;

namespace Velmo.Net.Tests.Discovery;

/// <summary>
/// The real broadcast, with the game's own settings (255.255.255.255, port 47777). It runs only inside a private
/// network namespace: the normal test run starts tests/netns-run.sh, which makes one and runs the test marked
/// Netns there.
/// </summary>
public class LanBroadcastTests
{
    /// <summary>
    /// An empty list is refused too: the loopback must be present and be the only interface.
    /// </summary>
    [Theory]
    [InlineData(new[] { NetworkInterfaceType.Loopback }, true)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet }, false)]
    [InlineData(new[] { NetworkInterfaceType.Wireless80211 }, false)]
    [InlineData(new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Tunnel }, false)]
    [InlineData(new NetworkInterfaceType[0], false)]
    public void Broadcasting_is_allowed_only_where_the_loopback_is_the_one_interface(NetworkInterfaceType[] interfaces, bool allowed)
    {
        Assert.Equal(allowed, PrivateNetworkNamespace.IsOnlyLoopback(interfaces));
    }

    [SkippableFact]
    [Trait("Category", "Netns")]
    public void A_broadcast_announcement_reaches_a_listener_on_the_game_port()
    {
        Skip.IfNot(PrivateNetworkNamespace.Requested, "broadcasts only inside the private network namespace of tests/netns-run.sh");
        // Being asked for but in the wrong place is a failure, not a skip, and it is checked
        // before any socket is created.
        Assert.True(PrivateNetworkNamespace.IsCurrent(), "refusing to broadcast: this process sees a network interface besides the loopback");

        var settings = new DiscoverySettings();
        using var listener = new LanListener(settings);
        using var announcer = new LanAnnouncer(settings, LanAnnouncement.MakeText(7777, "Ann"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Two clocks run here: now is a made-up time moving 0.1 per turn for the announcer and
        // listener, while the real deadline and the sleep allow for actual delivery by the system.
        for (double now = 0; listener.Games.Count == 0 && DateTime.UtcNow < deadline; now += 0.1)
        {
            announcer.Update(now);
            listener.Poll(now);
            Thread.Sleep(10);
        }

        var game = Assert.Single(listener.Games);
        Assert.Equal(new LanConnectionInfo("127.0.0.1", 7777, "Ann            "), game);
        PrivateNetworkNamespace.Report(game.ToString());
    }

    [SkippableFact]
    public void The_broadcast_test_passes_inside_a_private_network_namespace()
    {
        // Stops the inner run from starting another namespace in turn.
        Skip.If(PrivateNetworkNamespace.Requested, "already inside the namespace");
        Assert.Equal("IP address: 127.0.0.1, Port: 7777, Name: Ann            ", PrivateNetworkNamespace.RunInside(typeof(LanBroadcastTests).Assembly.Location));
    }
}
