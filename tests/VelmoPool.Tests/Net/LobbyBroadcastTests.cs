using Velmo.Net.Discovery;
using Velmo.Net.Tests.Discovery;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Net;

/// <summary>
/// The lobby over the real broadcast with the game's own discovery settings (255.255.255.255, port 47777). It runs
/// only inside the private network namespace tests/netns-run.sh makes; the normal run starts the script.
/// </summary>
public sealed class LobbyBroadcastTests
{
    [SkippableFact]
    [Trait("Category", "Netns")]
    public void A_hosting_lobby_is_heard_by_broadcast_and_joined()
    {
        Skip.IfNot(PrivateNetworkNamespace.Requested, "broadcasts only inside the private network namespace of tests/netns-run.sh");
        Assert.True(PrivateNetworkNamespace.IsCurrent(), "refusing to broadcast: this process sees a network interface besides the loopback");

        var settings = new DiscoverySettings();
        string listed = LobbyTests.HostAndJoin(settings, 7777);
        PrivateNetworkNamespace.Report(listed);
    }

    [SkippableFact]
    public void The_lobby_broadcast_test_passes_inside_a_private_network_namespace()
    {
        Skip.If(PrivateNetworkNamespace.Requested, "already inside the namespace");
        Assert.Equal("Ava @ 127.0.0.1:7777", PrivateNetworkNamespace.RunInside(typeof(LobbyBroadcastTests).Assembly.Location));
    }
}
