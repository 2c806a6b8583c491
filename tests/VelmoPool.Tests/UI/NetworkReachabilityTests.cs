/*
 * Checks how NetworkReachability decides from Linux routing tables, passed in as text, whether the
 * machine has a usable connection. HasRoute takes the IPv4 table, the IPv6 table and the set of
 * interfaces that are up, so no real network is touched.
 */
using VelmoPool.Platform;
using VelmoPool.UI;

namespace VelmoPool.Tests.UI;

public class NetworkReachabilityTests
{
    /// <summary>
    /// Put before the IPv4 routes in every case, so "no routes at all" means a table with its title
    /// row alone.
    /// </summary>
    private const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    /// <summary>
    /// The lowest bit of the flags marks a route as up: 0003 and 0001 have it, 0002 does not.
    /// </summary>
    [Theory]
    [InlineData("eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n", "eth0", true)] // default route, up
    [InlineData("eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n", "eth0", true)] // a local network
    [InlineData("eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n", "eth0", false)] // route not up
    [InlineData("eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n", "", false)] // interface down
    [InlineData("lo\t0000007F\t00000000\t0001\t0\t0\t0\t000000FF\t0\t0\t0\n", "lo", false)] // loopback only
    [InlineData("", "eth0", false)] // no routes at all
    public void An_interface_that_is_up_with_a_route_other_than_loopback_counts(string routes, string up, bool reachable)
    {
        // An empty name stands for no interface being up and must give an empty set, not a set
        // holding an empty name.
        var interfaces = new HashSet<string>(up.Length == 0 ? Array.Empty<string>() : new[] { up });

        Assert.Equal(reachable, NetworkReachability.HasRoute(Header + routes, null, interfaces));
    }

    /// <summary>
    /// The first line is a default route. The second has a link-local destination, which starts
    /// with fe80, and the third belongs to the loopback interface.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 00000003     wlan0", true)]
    [InlineData("fe800000000000000000000000000000 40 00000000000000000000000000000000 00 00000000000000000000000000000000 00000100 00000002 00000000 00000001     wlan0", false)]
    [InlineData("00000000000000000000000000000001 80 00000000000000000000000000000000 00 00000000000000000000000000000000 00000000 00000002 00000000 80200001       lo", false)]
    public void Ipv6_routes_count_too_but_not_link_local_or_loopback(string line, bool reachable)
    {
        // Both interfaces are up, so a refusal must come from the route itself.
        var interfaces = new HashSet<string> { "wlan0", "lo" };

        Assert.Equal(reachable, NetworkReachability.HasRoute(Header, line + "\n", interfaces));
    }
}
