/*
 * Follows remote calls between a host and its clients: commands go from an owning client to the
 * host, and Rpc calls go from the host to the clients. Each TablePlayer_Net copy lists the calls
 * that ran on it in Ran, so the tests can tell which side executed one, while the transports' Sent
 * lists show what went over the wire. PlayerOfClient sets up both copies of one player object.
 * Frame builds raw messages for cases where the normal call methods would refuse to send.
 */
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;

namespace Velmo.Net.Tests;

public class CallTests
{
    /// <summary>
    /// Returns the host's and the client's copy of the same player. Balls spawned first push up the
    /// player's object id: four of them make it 5. The rig must run until the client knows the
    /// object, since its copy is looked up there. The caller disposes the rig.
    /// </summary>
    private static (NetRig Rig, NetworkClient Client, TablePlayer_Net HostSide, TablePlayer_Net ClientSide) PlayerOfClient(int objectsBefore = 0)
    {
        var rig = new NetRig();
        var (client, connection) = rig.Join();
        for (int i = 0; i < objectsBefore; i++)
            rig.Server.Spawn(TableTemplates.Ball);
        var player = rig.Server.Spawn(TableTemplates.Player, connection, isPlayer: true);
        rig.RunUntil(() => client.TryFind(player.NetId, out _));
        return (rig, client, player.GetComponent<TablePlayer_Net>()!, NetRig.On<TablePlayer_Net>(client, player.NetId));
    }

    [Fact]
    public void A_turn_end_with_a_time_foul_for_object_5_is_eleven_bytes_and_runs_on_the_host()
    {
        var (rig, _, hostSide, clientSide) = PlayerOfClient(objectsBefore: 4);
        using var _rig = rig;
        Assert.Equal(5u, clientSide.netId);
        var transport = rig.ClientTransports[0];
        // Joining has already sent packets, so the count is taken now; Skip(before).Single() then
        // also proves that the call sent exactly one.
        int before = transport.Sent.Count;

        clientSide.CallCmdReportTurnEnd(true);
        rig.RunUntil(() => hostSide.Ran.Count > 0);

        // The leading 7 counts the bytes behind the four-byte header: five for the packed call id,
        // one for object id 5 and one for the bool. With the header that makes eleven.
        Assert.Equal(new byte[] { 0x07, 0x00, 0x05, 0x00, 0xFB, 0x0B, 0x2C, 0x61, 0x2E, 0x05, 0x01 }, transport.Sent.Skip(before).Single().Packet);
        Assert.Equal(new[] { "CmdReportTurnEnd(True)" }, hostSide.Ran);
        Assert.Empty(clientSide.Ran);
    }

    [Fact]
    public void A_command_on_the_host_for_its_own_player_runs_at_once_and_sends_nothing()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();
        // Owned by the server's local connection, so the host is itself the owner and no network
        // trip is needed.
        var own = rig.Server.Spawn(TableTemplates.Player, rig.Server.LocalConnection, isPlayer: true).GetComponent<TablePlayer_Net>()!;
        // Lets the traffic of joining and spawning settle, so that only the call below could
        // change the two counts.
        rig.Run(0.2);
        int sent = rig.ServerTransport.Sent.Count;
        int clientSent = rig.ClientTransports[0].Sent.Count;

        own.CallCmdReportTurnEnd(false);

        // Nothing is run between the call and this check, so the command must have executed inside
        // the call itself.
        Assert.Equal(new[] { "CmdReportTurnEnd(False)" }, own.Ran);
        Assert.True(own.isLocalPlayer && own.hasAuthority);
        Assert.Equal(sent, rig.ServerTransport.Sent.Count);
        Assert.Equal(clientSent, rig.ClientTransports[0].Sent.Count);
    }

    [Fact]
    public void A_remote_call_reaches_the_host_and_the_client_and_an_empty_array_is_two_zero_bytes()
    {
        var (rig, _, hostSide, clientSide) = PlayerOfClient();
        using var _rig = rig;
        int before = rig.ServerTransport.Sent.Count;

        hostSide.CallRpcUpdateBallImages(Array.Empty<int>());
        Assert.Equal(new[] { "RpcUpdateBallImages([])" }, hostSide.Ran); // the host's own client, at once
        rig.RunUntil(() => clientSide.Ran.Count > 0);

        var packet = rig.ServerTransport.Sent.Skip(before).Single().Packet;
        // The length is 8 here: five bytes of call id, one of object id and two for the empty
        // array. The cast to byte holds only while the object id is small enough to be packed into
        // one byte.
        Assert.Equal(new byte[] { 0x08, 0x00, 0x02, 0x00, 0xFB, 0x75, 0x92, 0xAB, 0xC8, (byte)hostSide.netId, 0x00, 0x00 }, packet);
        Assert.Equal(new[] { "RpcUpdateBallImages([])" }, clientSide.Ran);
    }

    [Fact]
    public void Calls_on_the_wrong_side_log_their_error_and_send_nothing()
    {
        var (rig, client, hostSide, clientSide) = PlayerOfClient();
        using var _rig = rig;
        using var log = Log.Capture();
        int clientSent = rig.ClientTransports[0].Sent.Count;

        clientSide.CallRpcDimUI();
        Assert.True(log.Contains(LogLevel.Error, "RPC Function RpcDimUI called on client."));
        Assert.Equal(clientSent, rig.ClientTransports[0].Sent.Count);

        // A server with no client of its own cannot send commands.
        using var dedicated = new NetRig(host: false);
        // Spawned without an owning connection, on a server started without a host client, so the
        // command has no client to go through.
        var lone = dedicated.Server.Spawn(TableTemplates.Player).GetComponent<TablePlayer_Net>()!;
        lone.CallCmdReportTurnEnd(true);
        Assert.True(log.Contains(LogLevel.Error, "Command function CmdReportTurnEnd called on server."));
        Assert.Empty(lone.Ran);

        // What arrives on the wrong side is refused by the receiver's guard.
        client.Receive(Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdSendChatMsg, clientSide.netId, w => w.WriteString("hi")));
        Assert.True(log.Contains(LogLevel.Error, "Command CmdSendChatMsg called on client."));
        // The host has a local connection too, so the remote client's is picked by filtering that
        // one out.
        var connection = rig.Server.Connections.Single(c => !c.IsLocal);
        // The frame is built by hand and passed straight to Receive, because the client's own
        // CallRpcDimUI stops before sending, as checked above.
        rig.Server.Receive(connection, Frame(NetworkMessageType.Rpc, TablePlayer_Net.kRpcRpcDimUI, hostSide.netId, _ => { }));
        Assert.True(log.Contains(LogLevel.Error, "RPC RpcDimUI called on server."));
        Assert.Empty(hostSide.Ran);
        Assert.Empty(clientSide.Ran);
        // A misdirected call costs a log entry and nothing more: both ends stay connected.
        Assert.True(client.IsConnected && connection.IsOpen);
    }

    [Fact]
    public void Only_the_owner_may_command_an_object_and_others_are_refused_on_both_ends()
    {
        using var rig = new NetRig();
        var (a, connA) = rig.Join();
        var (b, connB) = rig.Join();
        var playerA = rig.Server.Spawn(TableTemplates.Player, connA, isPlayer: true);
        rig.Server.Spawn(TableTemplates.Player, connB, isPlayer: true);
        // Both clients must know A's player before the calls below, since each one's copy is
        // looked up by id.
        rig.RunUntil(() => b.TryFind(playerA.NetId, out _) && a.TryFind(playerA.NetId, out _));
        var hostSide = playerA.GetComponent<TablePlayer_Net>()!;
        using var log = Log.Capture();

        // B's game will not even send it...
        NetRig.On<TablePlayer_Net>(b, playerA.NetId).CallCmdSendChatMsg("not mine");
        Assert.True(log.Contains(LogLevel.Error, $"Command function CmdSendChatMsg refused: this client does not own object {playerA.NetId}."));
        // ...and a forged one is refused by the server.
        rig.ClientTransports[1].Send(0, NetworkChannel.Reliable, Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdSendChatMsg, playerA.NetId, w => w.WriteString("forged")));
        // A refusal leaves nothing in Ran to wait for, so the rig runs for a fixed time to let the
        // forged frame arrive.
        rig.Run(0.2);
        Assert.True(log.Contains(LogLevel.Error, $"Refused command CmdSendChatMsg on object {playerA.NetId} from connection {connB.Id}: it does not own the object."));
        // The refusal must come before the handler: no call is recorded and the chat text is
        // untouched.
        Assert.Empty(hostSide.Ran);
        Assert.Equal("", hostSide.Networkchat);

        NetRig.On<TablePlayer_Net>(a, playerA.NetId).CallCmdSendChatMsg("mine");
        rig.RunUntil(() => hostSide.Ran.Count > 0);
        Assert.Equal(new[] { "CmdSendChatMsg(mine)" }, hostSide.Ran);
        rig.RunUntil(() => NetRig.On<TablePlayer_Net>(b, playerA.NetId).Networkchat == "mine");
    }

    /// <summary>
    /// Builds one complete message: header, packed call id, packed object id, then whatever args
    /// writes. Begin returns the position that End needs to complete the frame, so the arguments
    /// must be written between the two. ConnectionTests-style checks of ownership are not made
    /// here, which lets tests send calls that the real call methods would refuse.
    /// </summary>
    internal static byte[] Frame(ushort type, uint id, uint netId, Action<NetworkWriter> args)
    {
        var w = new NetworkWriter();
        int start = MessageFrame.Begin(w, type);
        w.WritePackedUInt32(id);
        w.WritePackedUInt32(netId);
        args(w);
        MessageFrame.End(w, start);
        return w.ToArray();
    }
}
