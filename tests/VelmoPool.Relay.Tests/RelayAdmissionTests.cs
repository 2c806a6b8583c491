/*
 * Checks whom the relay admits by connecting holders with good and bad tokens to a fresh RelayRig
 * and looking at what they hear and which match slots stand open. A Side goes through the game's
 * own RelayTransport and records its callbacks, while a RawHolder shows the bare frames and reason
 * bytes. The relay runs by itself, but a holder hears things while it is polled, so a test acts,
 * pumps the holders until the awaited outcome, and then asserts. The log test adds a sink to the
 * engine's log and takes it out again.
 */
using System.Security.Cryptography;
using System.Text;
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using Velmo.Services.Matchmaking;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>Who the relay lets into a match, and what everyone else hears.</summary>
public class RelayAdmissionTests
{
    /// <summary>
    /// Each value becomes a token in the switch below. SeatTwo has no arm of its own and falls to
    /// the default, so a new value without an arm would quietly be tested as a seat 2 token.
    /// </summary>
    public enum Bad
    {
        NoToken,
        TooLong,
        Garbage,
        SignedByAnotherRelay,
        Expired,
        SeatTwo,
    }

    /// <summary>
    /// Garbage, a foreign signature and an expired token share one reason, so the holder cannot
    /// tell from the message which of them it was.
    /// </summary>
    [Theory]
    [InlineData(Bad.NoToken, "the request carried no token")]
    [InlineData(Bad.TooLong, "the request carried a token of 200 bytes")]
    [InlineData(Bad.Garbage, "the token is not valid here")]
    [InlineData(Bad.SignedByAnotherRelay, "the token is not valid here")]
    [InlineData(Bad.Expired, "the token is not valid here")]
    [InlineData(Bad.SeatTwo, "the token is for seat 2")]
    public void A_bad_token_is_refused_and_its_holder_hears_why(Bad bad, string why)
    {
        using var rig = new RelayRig();
        var match = Guid.NewGuid();
        // Each token has one thing wrong with it. Garbage has exactly the right length, so its
        // length is not what refuses it; the expired and seat 2 tokens are signed with the rig's
        // own secret, so the signature is not at fault there.
        string token = bad switch
        {
            Bad.NoToken => string.Empty,
            Bad.TooLong => new string('x', 200),
            Bad.Garbage => new string('x', RelayTicket.TokenLength),
            Bad.SignedByAnotherRelay => RelayTicket.Issue(RandomNumberGenerator.GetBytes(32), match, 0, rig.Now.AddMinutes(5)),
            Bad.Expired => RelayTicket.Issue(rig.Secret, match, 0, rig.Now.AddSeconds(-1)),
            _ => RelayTicket.Issue(rig.Secret, match, 2, rig.Now.AddMinutes(5)),
        };
        var side = rig.Connect(token);

        Assert.True(RelayRig.Pump(() => side.Disconnected.Count > 0, side));

        var (id, info) = Assert.Single(side.Disconnected);
        // The refusal arrives under connection id 0, the id a guest knows its host by, although
        // OnConnected never ran for it.
        Assert.Equal(0, id);
        Assert.Equal(DisconnectReason.Refused, info.Reason);
        // The expected text is a prefix, so the relay may add to the reason without breaking this.
        Assert.StartsWith("the relay refused the connection: " + why, info.Message);
        Assert.Empty(side.Connected);
        Assert.False(side.Transport.IsSeated);
        // A refused request must not leave a slot behind for the match its token names.
        Assert.False(rig.Relay.IsOpen(match));
    }

    [Theory]
    [InlineData("a game's direct connection key")]
    [InlineData("another relay protocol")]
    public void A_request_that_is_not_a_relay_request_is_refused(string what)
    {
        using var rig = new RelayRig();
        // The token in the first case is freshly issued with the rig's secret, so the refusal has
        // to come from the leading byte, one above the protocol version, and not from the ticket.
        // The second case sends a LiteNetLib key and no token.
        var raw = rig.Own(what == "another relay protocol"
            ? new RawHolder(rig.Port, new byte[] { RelayProtocol.Version + 1 }.Concat(Encoding.ASCII.GetBytes(rig.Token(Guid.NewGuid(), 0))).ToArray())
            : new RawHolder(rig.Port, "VelmoPool"));

        Assert.True(RelayRig.Pump(() => raw.Ended != null, raw));

        Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, raw.Ended!.Value.Reason);
        // Even a client that does not speak this protocol version gets reason bytes that
        // TryReadReason can parse, not a bare rejection.
        Assert.True(RelayProtocol.TryReadReason(raw.EndedWith, out var info));
        Assert.Equal(DisconnectReason.Refused, info.Reason);
        Assert.Equal(0, rig.Relay.OpenSlots);
    }

    [Fact]
    public void A_third_holder_of_a_taken_seat_is_refused_and_another_matchs_holder_hears_nothing_of_this_match()
    {
        using var rig = new RelayRig();
        var (host, guest, match) = rig.Pair();
        // Both extra tokens are valid and name the paired match, so the taken seat is the one
        // ground for refusing them.
        var secondGuest = rig.Connect(rig.Token(match, RelayProtocol.GuestSeat));
        var secondHost = rig.Connect(rig.Token(match, RelayProtocol.HostSeat));
        var otherMatch = rig.Connect(rig.Token(Guid.NewGuid(), RelayProtocol.HostSeat));

        Assert.True(RelayRig.Pump(() => secondGuest.Disconnected.Count > 0 && secondHost.Disconnected.Count > 0 && otherMatch.Transport.IsSeated,
            host, guest, secondGuest, secondHost, otherMatch));
        // The first two arguments are connection id and channel, the rest is payload: the host
        // sends 1, 2, 3 to connection 1 on channel 0, and the guest sends 4, 5, 6 to connection 0.
        host.Send(1, 0, 1, 2, 3);
        guest.Send(0, 0, 4, 5, 6);
        // The other match's holder is polled here too. Without that, a packet wrongly sent to it
        // would stay unheard and the empty checks below would prove nothing.
        Assert.True(RelayRig.Pump(() => host.Received.Count == 1 && guest.Received.Count == 1, host, guest, otherMatch));

        Assert.Equal("the relay refused the connection: the guest's seat is taken", Assert.Single(secondGuest.Disconnected).Info.Message);
        Assert.Equal("the relay refused the connection: the host's seat is taken", Assert.Single(secondHost.Disconnected).Info.Message);
        Assert.Equal(new byte[] { 4, 5, 6 }, host.Received[0].Bytes);
        Assert.Equal(new byte[] { 1, 2, 3 }, guest.Received[0].Bytes);
        Assert.Equal(new[] { 1 }, host.Connected);
        Assert.Empty(otherMatch.Connected);
        Assert.Empty(otherMatch.Received);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_relay_says_nothing_to_a_holder_before_its_hello_and_drops_one_that_sends_data_first(bool dataFirst)
    {
        using var rig = new RelayRig();
        var match = Guid.NewGuid();
        var raw = rig.Own(new RawHolder(rig.Port, RelayProtocol.ConnectRequest(rig.Token(match, RelayProtocol.HostSeat)), sayHello: false));
        Assert.True(RelayRig.Pump(() => raw.IsConnected, raw));
        // Long enough for a seat notice to have come, had the relay sent one.
        RelayRig.Pump(() => raw.Frames.Count > 0, TimeSpan.FromMilliseconds(300), raw);
        // The pump's result is dropped because running out its 300 ms is the expected outcome;
        // this check is what decides.
        Assert.Empty(raw.Frames);

        raw.Send(0, dataFirst ? new byte[] { (byte)RelayFrameKind.Data, 1, 0, 7 } : RelayProtocol.Hello());
        // Stops at a frame or at an end, whichever comes first, so one wait serves both cases.
        Assert.True(RelayRig.Pump(() => raw.Frames.Count > 0 || raw.Ended != null, raw));

        // FirstOrDefault gives null for an empty list, so this says that no frame came before the
        // connection ended.
        if (dataFirst)
            Assert.Null(raw.Frames.FirstOrDefault());
        else
            Assert.Equal(RelayProtocol.Seated(RelayProtocol.HostSeat), raw.Frames[0]);
        // The host is the match's sole holder, so dropping it leaves no open slot, while a proper
        // hello keeps the slot open.
        Assert.Equal(!dataFirst, rig.Relay.IsOpen(match));
    }

    [Fact]
    public void A_full_relay_refuses_a_new_match_and_still_seats_the_guest_of_one_it_holds()
    {
        using var rig = new RelayRig(o => o with { MaxSlots = 1 });
        var match = Guid.NewGuid();
        var host = rig.Connect(rig.Token(match, RelayProtocol.HostSeat));
        Assert.True(RelayRig.Pump(() => host.Transport.IsSeated, host));

        var newcomer = rig.Connect(rig.Token(Guid.NewGuid(), RelayProtocol.HostSeat));
        // The limit counts matches, not holders: the guest takes a seat in the one open slot,
        // while the newcomer would need a second slot.
        var guest = rig.Connect(rig.Token(match, RelayProtocol.GuestSeat));
        Assert.True(RelayRig.Pump(() => newcomer.Disconnected.Count > 0 && guest.Connected.Count > 0 && host.Connected.Count > 0, host, newcomer, guest));

        Assert.Equal(new DisconnectInfo(DisconnectReason.Refused, "the relay refused the connection: the relay is full"), Assert.Single(newcomer.Disconnected).Info);
        Assert.Equal(new[] { 1 }, host.Connected);
        Assert.Equal(1, rig.Relay.OpenSlots);
    }

    [Fact]
    public void Joins_and_refusals_are_logged_with_the_match_and_never_the_token()
    {
        var sink = new LinesSink();
        Velmo.Engine.Log.AddSink(sink);
        try
        {
            using var rig = new RelayRig();
            var (host, guest, match) = rig.Pair();
            string taken = rig.Token(match, RelayProtocol.GuestSeat);
            var third = rig.Connect(taken);
            Assert.True(RelayRig.Pump(() => third.Disconnected.Count > 0, third));

            // The log is static and shared by the process, so lines from elsewhere may land in the
            // sink; the match id picks out this test's own.
            var lines = sink.Lines.Where(l => l.Contains(match.ToString())).ToList();
            Assert.Contains(lines, l => l.Contains("the host joined from 127.0.0.1:"));
            Assert.Contains(lines, l => l.Contains("the guest joined from 127.0.0.1:"));
            Assert.Contains(lines, l => l.Contains("refused 127.0.0.1:") && l.EndsWith("the guest's seat is taken."));
            // Searches all lines, not just those of the match, and also for the token's first 20
            // characters, so a shortened token would be caught as well.
            Assert.DoesNotContain(sink.Lines, l => l.Contains(taken) || l.Contains(taken[..20]));
        }
        finally
        {
            // Left in place, the sink would go on collecting lines from whatever runs later in the
            // process.
            Velmo.Engine.Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Keeps the message of each entry. The relay may log from another thread while the test reads,
    /// so both sides lock, and the getter hands out a copy that can be enumerated while more lines
    /// arrive.
    /// </summary>
    private sealed class LinesSink : Velmo.Engine.ILogSink
    {
        private readonly List<string> lines = new();

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (lines)
                    return lines.ToArray();
            }
        }

        public void Write(in Velmo.Engine.LogEntry entry)
        {
            lock (lines)
                lines.Add(entry.Message);
        }
    }
}
