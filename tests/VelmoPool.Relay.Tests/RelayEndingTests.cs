/*
 * Checks how the end of a connection travels through the relay and what it does to the match's
 * slot. The tests pair a host and a guest on a RelayRig, end one side by a goodbye, a stop, a
 * kill, a timeout or a malformed frame, and pump the rest until they hear of it. Side stands for a
 * game transport, and RawHolder steps in where a test needs a silent death or hand-made frames.
 * The slot timeouts run on a fake clock that is moved by hand, so the tests do not wait for
 * minutes.
 */
using Microsoft.Extensions.Time.Testing;
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>How a side's end reaches the other through the relay, and when the relay closes a match's slot.</summary>
public class RelayEndingTests
{
    /// <summary>
    /// The switch in the test treats both kills as its default, so a new value needs an arm there
    /// and, if the host is the one that ends, a place in hostEnds.
    /// </summary>
    public enum End
    {
        GuestDisconnects,
        GuestStops,
        GuestIsKilled,
        HostDisconnectsTheGuest,
        HostStops,
        HostIsKilled,
    }

    /// <summary>
    /// In the two Disconnect rows the message is the text the test itself passes, carried across
    /// unchanged. In the other four the test passes no text, so the wording comes from beneath it.
    /// </summary>
    [Theory]
    [InlineData(End.GuestDisconnects, DisconnectReason.Closed, "the player left the game")]
    [InlineData(End.GuestStops, DisconnectReason.Closed, "the guest left the match")]
    [InlineData(End.GuestIsKilled, DisconnectReason.Timeout, "nothing heard from the guest")]
    [InlineData(End.HostDisconnectsTheGuest, DisconnectReason.Refused, "The host runs another build of the game")]
    [InlineData(End.HostStops, DisconnectReason.Closed, "the host left the match")]
    [InlineData(End.HostIsKilled, DisconnectReason.Timeout, "nothing heard from the host")]
    public void The_other_side_hears_how_one_side_ended(End end, DisconnectReason reason, string message)
    {
        using var rig = new RelayRig();
        var match = Guid.NewGuid();
        bool hostEnds = end is End.HostDisconnectsTheGuest or End.HostStops or End.HostIsKilled;
        // The side that is killed is a bare client, whose socket can stop without a word.
        RawHolder? killed = end is End.GuestIsKilled or End.HostIsKilled
            ? rig.Own(new RawHolder(rig.Port, RelayProtocol.ConnectRequest(rig.Token(match, hostEnds ? RelayProtocol.HostSeat : RelayProtocol.GuestSeat))))
            : null;
        // In a kill case the bare client already holds this seat, so no transport is made for it;
        // a second holder would be refused.
        var host = end == End.HostIsKilled ? null : rig.Connect(rig.Token(match, RelayProtocol.HostSeat));
        var guest = end == End.GuestIsKilled ? null : rig.Connect(rig.Token(match, RelayProtocol.GuestSeat));
        var hearer = hostEnds ? guest! : host!;
        // OfType drops the nulls. For GuestIsKilled this leaves the host and the bare client.
        var polled = new IPolled?[] { host, guest, killed }.OfType<IPolled>().ToArray();
        // The bare client's two frames are its seat notice and the notice that the other side
        // joined. Waiting for both makes sure the kill strikes a paired match.
        Assert.True(RelayRig.Pump(() => hearer.Connected.Count == 1 && (killed == null || killed.Frames.Count >= 2), polled), "the match never paired");

        switch (end)
        {
            case End.GuestDisconnects:
                guest!.Transport.Disconnect(0, DisconnectReason.Closed, "the player left the game");
                break;
            case End.GuestStops:
                // The pump below still polls this side, and the rig disposes it again at the end,
                // so the transport has to bear both after Dispose.
                guest!.Dispose();
                break;
            case End.HostDisconnectsTheGuest:
                host!.Transport.Disconnect(1, DisconnectReason.Refused, "The host runs another build of the game");
                break;
            case End.HostStops:
                host!.Dispose();
                break;
            default:
                killed!.Kill();
                break;
        }
        // A killed side sends nothing, so the relay must first miss it for the rig's 3000 ms
        // disconnect timeout. That fits well within the 20 seconds of patience.
        Assert.True(RelayRig.Pump(() => hearer.Disconnected.Count > 0, polled));

        var (id, info) = Assert.Single(hearer.Disconnected);
        // A guest knows the host as connection 0, and the host knows its first guest as connection
        // 1.
        Assert.Equal(hostEnds ? 0 : 1, id);
        Assert.Equal(new DisconnectInfo(reason, message), info);
        // The relay settles the slot before it tells the other side: a match whose host has gone is closed at once.
        Assert.Equal(end is not (End.HostStops or End.HostIsKilled), rig.Relay.IsOpen(match));
    }

    [Fact]
    public void A_guest_who_leaves_makes_room_for_the_next_who_is_a_new_connection_and_the_slot_closes_when_the_host_leaves_too()
    {
        using var rig = new RelayRig();
        var (host, first, match) = rig.Pair();
        first.Transport.Disconnect(0, DisconnectReason.Closed, "bye");
        Assert.True(RelayRig.Pump(() => host.Disconnected.Count == 1, host));
        // The host still holds its seat, so the guest's leaving does not close the slot.
        Assert.True(rig.Relay.IsOpen(match));

        var second = rig.Connect(rig.Token(match, RelayProtocol.GuestSeat));
        Assert.True(RelayRig.Pump(() => second.Connected.Count == 1, host, second));
        second.Send(0, 0, 42);
        Assert.True(RelayRig.Pump(() => host.Received.Count == 1, host, second));

        // Connection ids are not reused: the second guest is 2 although 1 has gone, so late news
        // of the first cannot be taken for the second.
        Assert.Equal(new[] { 1, 2 }, host.Connected);
        Assert.Equal((1, new DisconnectInfo(DisconnectReason.Closed, "bye")), host.Disconnected[0]);
        // The guest sent to connection 0, but the host sees the packet under the sender's id:
        // connection 2, channel 0, payload 42.
        Assert.Equal((2, 0, 42), (host.Received[0].Id, host.Received[0].Channel, host.Received[0].Bytes.Single()));

        host.Dispose();
        Assert.True(RelayRig.Pump(() => second.Disconnected.Count == 1 && !rig.Relay.IsOpen(match), second));
        Assert.Equal(0, rig.Relay.OpenSlots);
    }

    public enum Wait
    {
        HostAlone,
        GuestAlone,
        BothSilent,
    }

    /// <summary>
    /// The seconds in the messages follow from the options set below: two minutes of lone waiting
    /// read as 120 s, five minutes of silence as 300 s.
    /// </summary>
    [Theory]
    [InlineData(Wait.HostAlone, "no guest came within 120 s")]
    [InlineData(Wait.GuestAlone, "the host did not come within 120 s")]
    [InlineData(Wait.BothSilent, "the match carried nothing for 300 s")]
    public void A_slot_whose_wait_or_silence_runs_out_is_closed_and_its_holders_hear_a_timeout(Wait wait, string message)
    {
        // This clock stands still unless advanced, so the real time spent connecting does not
        // count towards a timeout. The rig issues its tokens by the same clock.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var rig = new RelayRig(o => o with { LoneWaitTimeout = TimeSpan.FromMinutes(2), IdleTimeout = TimeSpan.FromMinutes(5) }, time);
        var match = Guid.NewGuid();
        var sides = new List<Side>();
        // The two conditions each leave out one seat, so HostAlone gives a host, GuestAlone a
        // guest, and BothSilent, which neither excludes, gives both.
        if (wait != Wait.GuestAlone)
            sides.Add(rig.Connect(rig.Token(match, RelayProtocol.HostSeat, TimeSpan.FromHours(1))));
        if (wait != Wait.HostAlone)
            sides.Add(rig.Connect(rig.Token(match, RelayProtocol.GuestSeat, TimeSpan.FromHours(1))));
        var polled = sides.ToArray<IPolled>();
        Assert.True(RelayRig.Pump(() => sides.All(s => s.Transport.IsSeated) && (wait != Wait.BothSilent || sides.All(s => s.Connected.Count == 1)), polled));
        var lost = new List<DisconnectInfo>();
        // RelayLost is watched on each side because a lone holder has no connection to another
        // player whose loss could tell it.
        foreach (var s in sides)
            s.Transport.RelayLost += lost.Add;

        // Steps to either side of the limit: for two minutes the clock goes to 1:59, where the
        // slot must be open, and then to 2:01, where it must be closed.
        var shortOfIt = wait == Wait.BothSilent ? TimeSpan.FromMinutes(5) : TimeSpan.FromMinutes(2);
        time.Advance(shortOfIt - TimeSpan.FromSeconds(1));
        Assert.True(rig.Relay.IsOpen(match));
        time.Advance(TimeSpan.FromSeconds(2));
        // Nothing is pumped in between, so the slot has to count as closed as soon as the clock
        // has passed the limit, before its holders have heard.
        Assert.False(rig.Relay.IsOpen(match));
        Assert.True(RelayRig.Pump(() => lost.Count == sides.Count, polled));

        Assert.All(lost, l => Assert.Equal(new DisconnectInfo(DisconnectReason.Timeout, message), l));
        Assert.All(sides, s => Assert.False(s.Transport.IsSeated));
        if (wait == Wait.BothSilent)
            Assert.All(sides, s => Assert.Equal(DisconnectReason.Timeout, Assert.Single(s.Disconnected).Info.Reason));
    }

    [Theory]
    [InlineData("unknown kind", "it sent a frame of kind 9")]
    [InlineData("another link", "it sent a data frame for link 5, its own is 1")]
    [InlineData("close from a guest", "it sent a frame of kind 5")]
    [InlineData("oversize", "it sent a frame of 2049 bytes (at most 2048)")]
    public void A_malformed_frame_from_an_admitted_guest_closes_its_connection_with_the_reason(string frame, string fault)
    {
        using var rig = new RelayRig(o => o with { MaxFrameBytes = 2048 });
        var match = Guid.NewGuid();
        var host = rig.Connect(rig.Token(match, RelayProtocol.HostSeat));
        var raw = rig.Own(new RawHolder(rig.Port, RelayProtocol.ConnectRequest(rig.Token(match, RelayProtocol.GuestSeat))));
        // The guest has to be seated and joined first, so that what follows tests an admitted
        // holder and not the hello. Its link is then 1, which the data frame for link 5
        // contradicts.
        Assert.True(RelayRig.Pump(() => host.Connected.Count == 1 && raw.Frames.Count == 2, host, raw));
        Assert.Equal(RelayProtocol.Seated(RelayProtocol.GuestSeat), raw.Frames[0]);
        Assert.Equal(RelayProtocol.Joined(1), raw.Frames[1]);

        // The close frame is well formed and names the guest's own link; it is refused because a
        // guest sent it. The last array is one byte over the 2048 set above.
        byte[] bytes = frame switch
        {
            "unknown kind" => new byte[] { 9, 1, 0 },
            "another link" => new byte[] { (byte)RelayFrameKind.Data, 5, 0, 7 },
            "close from a guest" => RelayProtocol.Close(1, DisconnectReason.Closed, "go"),
            _ => new byte[2049],
        };
        // With a known kind in front, the size is the fault that gets named. The link bytes stay
        // zero, not the guest's 1, so the expected message also shows that size is reported ahead
        // of link.
        if (frame == "oversize")
            bytes[0] = (byte)RelayFrameKind.Data;
        // Channel 0 is sent reliable and ordered, which LiteNetLib can split into fragments; the
        // oversize frame would not fit a single packet.
        raw.Send(0, bytes);
        Assert.True(RelayRig.Pump(() => raw.Ended != null && host.Disconnected.Count == 1, host, raw));

        Assert.True(RelayProtocol.TryReadReason(raw.EndedWith, out var told));
        Assert.Equal(new DisconnectInfo(DisconnectReason.Closed, "the relay closed this connection: " + fault), told);
        // The host learns that the relay closed the guest's connection, but not the fault, which
        // is told to the guest alone.
        Assert.Equal((1, new DisconnectInfo(DisconnectReason.Closed, "the relay closed the guest's connection")), host.Disconnected.Single());
        Assert.True(host.Transport.IsSeated);
    }
}
