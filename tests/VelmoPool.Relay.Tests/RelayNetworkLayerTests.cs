/*
 * Runs the game's NetworkServer and NetworkClient against each other in one process, each on its
 * own headless engine and joined by relay transports. The test spawns a player on the server,
 * finds its copy on the client, and sends a command up and a remote call and state down before the
 * client leaves. Both ends move when the local Pump updates them, so each step is followed by a
 * wait for its effect.
 */
using System.Diagnostics;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Relay;
using Velmo.Net.Tests.Fixtures;
using Velmo.Net.Transport;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>The game's network layer, unchanged, over two relay transports.</summary>
public class RelayNetworkLayerTests
{
    [Fact]
    public void A_host_and_a_client_through_the_relay_run_a_command_a_remote_call_and_state_and_the_clients_leaving_is_closed()
    {
        // Disposal runs in reverse order of declaration, so client and server close first, then
        // their engines, and the relay last.
        using var rig = new RelayRig();
        var match = Guid.NewGuid();
        using var hostEngine = new HeadlessHost();
        using var peerEngine = new HeadlessHost();
        using var server = new NetworkServer(hostEngine.Engine, TableTemplates.Registry(), RelayTransport.Connect("127.0.0.1", rig.Port, rig.Token(match, RelayProtocol.HostSeat)));
        server.StartHost();
        using var client = new NetworkClient(peerEngine.Engine, TableTemplates.Registry(), RelayTransport.Connect("127.0.0.1", rig.Port, rig.Token(match, RelayProtocol.GuestSeat)));
        NetworkConnection? peer = null;
        DisconnectInfo? lost = null;
        // Subscribed before the first update, so the acceptance cannot be missed.
        server.ClientAccepted += c => peer = c;
        server.ClientDisconnected += (_, info) => lost = info;
        // One clock serves all the waits, so the 20 seconds of patience cover the whole test and
        // not each step. It also gives both ends the same rising time.
        var clock = Stopwatch.StartNew();
        bool Pump(Func<bool> done)
        {
            while (!done())
            {
                if (clock.Elapsed > RelayRig.Patience)
                    return false;
                server.Update(clock.Elapsed.TotalSeconds);
                client.Update(clock.Elapsed.TotalSeconds);
                Thread.Sleep(1);
            }
            return true;
        }

        Assert.True(Pump(() => peer != null && client.IsConnected), "the client never got through the relay");
        var player = server.Spawn(TableTemplates.Player, peer, isPlayer: true).GetComponent<TablePlayer_Net>()!;
        Assert.True(Pump(() => client.TryFind(player.netId, out _)));
        Assert.True(client.TryFind(player.netId, out var identity));
        var copy = identity.GetComponent<TablePlayer_Net>()!;

        copy.CallCmdSendChatMsg("through the relay");
        // Waits for the round trip: the command has run on the server's player, and the chat text
        // it set has come back to the client's copy as state.
        Assert.True(Pump(() => player.Ran.Count == 1 && copy.Networkchat == "through the relay"));
        player.CallRpcUpdateBallImages(new[] { 1, 9 });
        player.Networkscore = 7;
        Assert.True(Pump(() => copy.Ran.Count == 1 && copy.Networkscore == 7));

        Assert.Equal(new[] { "CmdSendChatMsg(through the relay)", "RpcUpdateBallImages([1,9])" }, player.Ran); // the host's own client runs the call too
        // The command is missing here because it ran on the server's object, not on the copy that
        // called it.
        Assert.Equal(new[] { "RpcUpdateBallImages([1,9])" }, copy.Ran);

        client.Disconnect();
        Assert.True(Pump(() => lost != null));
        Assert.Equal(new DisconnectInfo(DisconnectReason.Closed, "the player left the game"), lost);
    }
}
