/*
 * Checks how relay endpoints are read from text, printed back and picked by load. The parsing
 * theories pair each input with either the exact host and port or a fragment of the refusal
 * reason. The load theory builds one relay per listed count and expects the index of the winner.
 */
using Velmo.Services.Matchmaking;

namespace Velmo.Services.Tests.Matchmaking;

public sealed class RelayEndpointTests
{
    [Theory]
    [InlineData("127.0.0.1:47800", "127.0.0.1", 47800)]
    [InlineData(" relay-2.example.net:9000 ", "relay-2.example.net", 9000)]
    [InlineData("[::1]:47800", "::1", 47800)]
    [InlineData("localhost:1", "localhost", 1)]
    public void Host_and_port_are_read_from_the_operators_text(string text, string host, int port)
    {
        // The parser's own reason is the assertion message, so a failing row says why its text was
        // refused.
        Assert.True(RelayEndpoint.TryParse(text, out var endpoint, out var problem), problem);
        Assert.Equal(new RelayEndpoint(host, port), endpoint);
    }

    [Theory]
    [InlineData("127.0.0.1", "is not host:port")]
    [InlineData(":47800", "is not host:port")]
    [InlineData("relay:", "is not host:port")]
    [InlineData("relay:0", "is not a port from 1 to 65535")]
    [InlineData("relay:65536", "is not a port from 1 to 65535")]
    [InlineData("relay:+80", "is not a port from 1 to 65535")]
    [InlineData("::1:47800", "without brackets")]
    [InlineData("re lay:47800", "is not a host name or IP address")]
    [InlineData("relay/x:47800", "is not a host name or IP address")]
    public void Anything_else_is_refused_with_the_reason(string text, string reason)
    {
        Assert.False(RelayEndpoint.TryParse(text, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void An_endpoint_prints_as_it_is_written()
    {
        // The host is held without brackets, as the parsing rows show, so printing must put them
        // back around an IPv6 address.
        Assert.Equal(new[] { "10.0.0.5:47800", "[::1]:47800" }, new[] { new RelayEndpoint("10.0.0.5", 47800), new RelayEndpoint("::1", 47800) }.Select(e => e.ToString()));
    }

    public static TheoryData<int[], int> Loads() => new()
    {
        // open matches per configured relay (in order), the relay chosen
        { new[] { 0, 0, 0 }, 0 },
        { new[] { 1, 0, 0 }, 1 },
        { new[] { 1, 1, 0 }, 2 },
        { new[] { 2, 1, 1 }, 1 },
        { new[] { 5, 9, 4 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_match_goes_to_the_least_loaded_relay_and_the_first_listed_among_equals(int[] loads, int chosen)
    {
        // All relays share a host and differ only by port, so index i is port 47800 + i. For loads
        // 2, 1, 1 the last two tie and 47801 wins, being listed first.
        var relays = loads.Select((_, i) => new RelayEndpoint("127.0.0.1", 47800 + i)).ToArray();
        var counts = relays.Zip(loads).ToDictionary(p => p.First, p => p.Second);
        // A relay the operator has since removed still has matches in the database; it is never chosen.
        counts[new RelayEndpoint("127.0.0.1", 40000)] = 0;

        Assert.Equal(relays[chosen], RelayChoice.LeastLoaded(relays, counts));
    }
}
