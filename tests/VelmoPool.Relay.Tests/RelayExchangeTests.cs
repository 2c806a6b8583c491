/*
 * Checks that packets cross the relay unchanged between a paired host and guest. Each test seats
 * the two sides on a RelayRig, sends both ways, pumps until the expected number has arrived, and
 * compares connection id, channel and bytes. Channel 0 is the reliable, ordered one and channel 1
 * the unreliable one.
 */
using Velmo.Net.Relay;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>A host and a guest of one match talking through a relay on loopback.</summary>
public class RelayExchangeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Host_and_guest_exchange_reliable_packets_in_order_and_unreliable_ones_both_ways(bool guestFirst)
    {
        using var rig = new RelayRig();
        var match = Guid.NewGuid();
        var first = rig.Connect(rig.Token(match, guestFirst ? RelayProtocol.GuestSeat : RelayProtocol.HostSeat));
        Assert.True(RelayRig.Pump(() => first.Transport.IsSeated, first));
        // A seat alone is not a connection: the first to arrive is told of the other side once
        // that has joined, whichever of them came first.
        Assert.Empty(first.Connected);
        var second = rig.Connect(rig.Token(match, guestFirst ? RelayProtocol.HostSeat : RelayProtocol.GuestSeat));
        var (host, guest) = guestFirst ? (second, first) : (first, second);
        Assert.True(RelayRig.Pump(() => host.Connected.Count == 1 && guest.Connected.Count == 1, host, guest));
        Assert.True(host.Transport.IsHost);
        Assert.False(guest.Transport.IsHost);
        Assert.Equal(new[] { 1 }, host.Connected);
        Assert.Equal(new[] { 0 }, guest.Connected);

        for (byte i = 0; i < 50; i++)
        {
            host.Send(1, 0, 0xA0, i);
            guest.Send(0, 0, 0xB0, i);
        }
        // One packet on channel 1 follows the fifty on channel 0, hence the 51 awaited. The checks
        // below split at fifty, so they count on this one being heard last.
        host.Send(1, 1, 0xA1, 7);
        guest.Send(0, 1, 0xB1, 9);
        Assert.True(RelayRig.Pump(() => host.Received.Count == 51 && guest.Received.Count == 51, host, guest),
            $"host heard {host.Received.Count}, guest {guest.Received.Count}");

        // The id is the sender's as the receiver knows it. For i = 10 the guest's bytes B0 0A must
        // appear at index 10 as "B0-0A".
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (1, 0, $"B0-{i:X2}")), host.Received.Take(50).Select(r => (r.Id, r.Channel, Hex(r.Bytes))));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (0, 0, $"A0-{i:X2}")), guest.Received.Take(50).Select(r => (r.Id, r.Channel, Hex(r.Bytes))));
        Assert.Equal((1, 1, "B1-09"), host.Received.Skip(50).Select(r => (r.Id, r.Channel, Hex(r.Bytes))).Single());
        Assert.Equal((0, 1, "A1-07"), guest.Received.Skip(50).Select(r => (r.Id, r.Channel, Hex(r.Bytes))).Single());
    }

    [Fact]
    public void The_network_layers_largest_message_crosses_the_relay_whole_each_way()
    {
        using var rig = new RelayRig();
        var (host, guest, _) = rig.Pair();
        var largest = new byte[Velmo.Net.NetworkSettings.Default.MaxMessageBytes];
        // Noise makes a lost or misplaced piece show in the comparison, and the fixed seed gives
        // the same bytes on each run.
        new Random(20).NextBytes(largest);

        host.Send(1, 0, largest);
        guest.Send(0, 0, largest);
        Assert.True(RelayRig.Pump(() => host.Received.Count == 1 && guest.Received.Count == 1, host, guest));

        Assert.Equal(largest, host.Received[0].Bytes);
        Assert.Equal(largest, guest.Received[0].Bytes);
    }

    /// <summary>
    /// Gives upper-case pairs joined by dashes, as the expected strings are built. Arrays inside
    /// tuples would compare by reference, strings compare by content.
    /// </summary>
    private static string Hex(byte[] bytes) => BitConverter.ToString(bytes);
}
