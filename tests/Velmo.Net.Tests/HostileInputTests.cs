/*
 * Checks how the server treats bad input, which falls into two groups. A message that breaks the
 * format or the protocol closes the connection, and both sides learn the reason; a well-formed one
 * that names something unknown or not owned is dropped with a log line and the connection stays
 * open. Most packets go out through the joined client's transport, bypassing the client's own
 * checks, while the handshake tests call the server's handler directly. The expected texts are
 * compared exactly, so rewording a message in the server breaks these tests.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;
using Velmo.Net.Transport;

namespace Velmo.Net.Tests;

public class HostileInputTests
{
    /// <summary>
    /// A frame is a two-byte length, a two-byte type and the body. "Length lies" claims 9 bytes and
    /// carries 2; "oversized" is 200 + 4 = 204 bytes against the limit of 128 set in the test. The
    /// string case announces 50 bytes and ends there.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "too short", new byte[] { 1, 0, 5 }, "sent a malformed message: a message of 3 bytes is shorter than its header" },
        { "length lies", new byte[] { 9, 0, 5, 0, 1, 1 }, "sent a malformed message: a message says it has 9 bytes but carries 2" },
        { "oversized", Frame(NetworkMessageType.Command, new byte[200]), "sent a malformed message: a message of 204 bytes is larger than the 128 allowed" },
        { "string past the end", CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdSendChatMsg, 1, w => w.WriteUInt16(50)), "sent a malformed command: Message ends early: 50 bytes wanted at position 8, 0 left." },
        { "not a packed number", Frame(NetworkMessageType.Command, new byte[] { 252, 1 }), "sent a malformed command: Byte 252 does not start a packed number." },
        { "bytes after the arguments", CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdReportTurnEnd, 1, w => { w.WriteBool(true); w.WriteByte(7); }), "sent a malformed command: 1 bytes after the arguments of CmdReportTurnEnd" },
        { "a second handshake", Frame(NetworkMessageType.Handshake, new byte[33]), "sent a malformed handshake: a second handshake" },
        { "a pose that is not a number", PoseSyncTests.Poses(NetworkMessageType.Poses, 1, 2, new Vector3(float.NaN, 0, 0)), "sent a malformed poses: a pose of object 2 that is not a number" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_or_oversized_message_closes_the_connection_with_its_reason(string what, byte[] packet, string reason)
    {
        // The small limit applies to the server only; the joined client keeps the default
        // settings.
        using var rig = new NetRig(settings: NetworkSettings.Default with { MaxMessageBytes = 128 });
        var (client, connection) = rig.Join();
        // The spawn order fixes the net ids the packets rely on: the player is 1 and the cue is 2.
        // Both belong to the sender, so a failed ownership check cannot be what stops the message.
        rig.Server.Spawn(TableTemplates.Player, connection, isPlayer: true);
        rig.Server.Spawn(TableTemplates.Cue, connection);
        rig.Run(0.2);
        DisconnectInfo? serverHeard = null, clientHeard = null;
        rig.Server.ClientDisconnected += (_, info) => serverHeard = info;
        client.Disconnected += info => clientHeard = info;

        rig.ClientTransports[0].Send(0, NetworkChannel.Reliable, packet);
        rig.Run(0.2);

        Assert.True(serverHeard != null, what);
        Assert.Equal(new DisconnectInfo(DisconnectReason.Closed, $"connection {connection.Id} {reason}"), serverHeard);
        // The client must hear the same reason the server reports, so the text has to travel
        // before the connection goes.
        Assert.Equal(serverHeard, clientHeard);
        Assert.False(connection.IsOpen);
    }

    [Fact]
    public void A_message_before_the_handshake_closes_the_connection()
    {
        using var rig = new NetRig();
        DisconnectInfo? heard = null;
        rig.Server.ClientDisconnected += (_, info) => heard = info;
        var server = (INetTransportHandler)rig.Server;

        // Opens a connection with no client behind it, so no handshake is ever sent for it.
        server.OnConnected(40);
        server.OnData(40, 0, CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdReportTurnEnd, 1, w => w.WriteBool(true)));

        Assert.Equal(new DisconnectInfo(DisconnectReason.Closed, "connection 40 sent a command before its handshake"), heard);
    }

    [Fact]
    public void A_connection_that_never_shakes_hands_is_closed_after_the_deadline()
    {
        using var rig = new NetRig();
        DisconnectInfo? heard = null;
        rig.Server.ClientDisconnected += (_, info) => heard = info;
        ((INetTransportHandler)rig.Server).OnConnected(40);

        // The rig steps frame by frame, which lets the server's Update see the deadline pass; the
        // extra half second carries it clearly beyond the limit.
        rig.Run(NetworkSettings.Default.HandshakeTimeout + 0.5);

        Assert.Equal(new DisconnectInfo(DisconnectReason.Timeout, "connection 40 sent no handshake within 5 s"), heard);
    }

    /// <summary>
    /// Each packet is well formed, so only what it names is wrong. Object 1 is the player and
    /// object 2 the ball, hence a player command sent to 2 meets the wrong class, and 55 and 77 do
    /// not exist.
    /// </summary>
    public static TheoryData<string, byte[], string> Unknown => new()
    {
        { "type", Frame(99, new byte[] { 1, 2 }), "Dropped a type 99 message from connection 1: a server does not take it." },
        { "command id", CallTests.Frame(NetworkMessageType.Command, 0x12345678, 1, _ => { }), "Dropped command 12345678 from connection 1: no such command is registered." },
        { "net id", CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdReportTurnEnd, 77, w => w.WriteBool(true)), "Dropped command CmdReportTurnEnd from connection 1: there is no object 77." },
        { "class", CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdReportTurnEnd, 2, w => w.WriteBool(true)), "Dropped command CmdReportTurnEnd from connection 1: object 2 is not a TablePlayer_Net." },
        { "pose of an unknown object", PoseSyncTests.Poses(NetworkMessageType.Poses, 1, 55, Vector3.One), "Dropped the pose of object 55 from connection 1: no such object has a pose." },
        { "pose of another's object", PoseSyncTests.Poses(NetworkMessageType.Poses, 1, 2, Vector3.One), "Refused the pose of object 2 from connection 1: it does not own the object." },
    };

    [Theory]
    [MemberData(nameof(Unknown))]
    public void Unknown_types_ids_and_objects_are_dropped_with_a_log_line(string what, byte[] packet, string line)
    {
        using var rig = new NetRig();
        var (_, connection) = rig.Join();
        var player = rig.Server.Spawn(TableTemplates.Player, connection, isPlayer: true).GetComponent<TablePlayer_Net>()!;
        // Spawned without an owner, so the sender has no right to move it.
        var ball = rig.Server.Spawn(TableTemplates.Ball);
        // Capture starts after the setup, so the lines shown on failure come from the packet and
        // the frames that follow.
        using var log = Log.Capture();

        rig.ClientTransports[0].Send(0, NetworkChannel.Reliable, packet);
        rig.Run(0.2);

        Assert.True(log.Entries.Any(e => e.Message == line), $"{what}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        Assert.True(connection.IsOpen);
        Assert.Empty(player.Ran);
        // The refused pose asks for (1, 1, 1), so a ball still at zero shows that it was not
        // applied.
        Assert.Equal(Vector3.Zero, ball.Transform.LocalPosition);
    }

    /// <summary>
    /// Takes any type number and raw body bytes, so it can build messages that the typed helpers
    /// would not, yet the header is still correct.
    /// </summary>
    private static byte[] Frame(ushort type, byte[] body)
    {
        var w = new NetworkWriter();
        int start = MessageFrame.Begin(w, type);
        foreach (byte b in body)
            w.WriteByte(b);
        MessageFrame.End(w, start);
        return w.ToArray();
    }
}
