/*
 * Checks how connections begin and end, as seen by both sides. Each test stores what the
 * Disconnected and ClientDisconnected events deliver, runs the rig's simulated clock, and compares
 * the reasons. The first test joins with a registry or settings that differ from the host's, the
 * second joins with matching ones, and the last ends a connection in several ways.
 */
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;
using Velmo.Net.Transport;

namespace Velmo.Net.Tests;

public class ConnectionTests
{
    /// <summary>
    /// The single difference given to the joining client; the host keeps the rig's usual setup.
    /// </summary>
    public enum OtherBuild
    {
        ExtraRemoteCall,
        MissingTemplate,
        NewerProtocol,
    }

    [Theory]
    [InlineData(OtherBuild.ExtraRemoteCall)]
    [InlineData(OtherBuild.MissingTemplate)]
    [InlineData(OtherBuild.NewerProtocol)]
    public void Two_different_builds_refuse_each_other_with_a_reason_on_both_sides(OtherBuild build)
    {
        using var rig = new NetRig();
        using var log = Log.Capture();
        var registry = TableTemplates.Registry();
        var settings = NetworkSettings.Default;
        switch (build)
        {
            case OtherBuild.ExtraRemoteCall:
                // The handler does nothing, because registering a call that the host lacks is
                // already enough to make the builds differ.
                registry.RegisterRpc<TablePlayer_Net>(NetworkHash.Rpc("Player_Net", "RpcWave"), "RpcWave", (_, _) => { });
                break;
            case OtherBuild.MissingTemplate:
                // Starts from an empty registry and registers the classes again but no templates,
                // so that the templates are what is missing.
                registry = new NetworkRegistry();
                TablePlayer_Net.Register(registry);
                registry.RegisterClass("Ball_Net", 0);
                break;
            case OtherBuild.NewerProtocol:
                settings = settings with { Protocol = NetworkSettings.ProtocolVersion + 1 };
                break;
        }
        DisconnectInfo? clientHeard = null, serverHeard = null;
        // Subscribed before the client is added, so the refusal cannot be missed.
        rig.Server.ClientDisconnected += (_, info) => serverHeard = info;
        var client = rig.AddClient(registry, settings);
        client.Disconnected += info => clientHeard = info;

        // Waits for both events, since the two sides may learn of the refusal at different
        // moments.
        Assert.True(rig.RunUntil(() => clientHeard != null && serverHeard != null));

        Assert.False(client.IsConnected);
        Assert.Equal(DisconnectReason.Refused, clientHeard!.Value.Reason);
        Assert.Equal(DisconnectReason.Refused, serverHeard!.Value.Reason);
        // The client is told the host's protocol, which stays 1 even when the client claims a
        // newer one.
        Assert.StartsWith("The host runs another build of the game (protocol 1, classes ", clientHeard.Value.Message);
        Assert.EndsWith("Both players need the same version.", clientHeard.Value.Message);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("The server refused this game: The host runs another build"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Refused connection 1: it runs another build of the game (protocol "));
        // The refused connection must be gone, leaving at most the host's own local one.
        Assert.DoesNotContain(rig.Server.Connections, c => !c.IsLocal);
    }

    [Fact]
    public void The_same_build_is_accepted_and_gets_every_object()
    {
        using var rig = new NetRig();
        // Both objects exist before anyone joins, so the client can only learn of them as part of
        // joining.
        rig.Server.Spawn(TableTemplates.Ball);
        rig.Server.Spawn(TableTemplates.Player);
        NetworkConnection? accepted = null;
        rig.Server.ClientAccepted += c => accepted = c;

        var (client, connection) = rig.Join();

        Assert.Same(connection, accepted);
        // Compares ids and template names as sequences, so the order of the objects has to match
        // as well.
        Assert.Equal(rig.Server.Objects.Select(o => (o.NetId, o.TemplateName)), client.Objects.Select(o => (o.NetId, o.TemplateName)));
    }

    public enum Ending
    {
        ClientLeaves,
        ClientProcessDies,
        HostStops,
        NobodyListens,
    }

    /// <summary>
    /// A null reason means that side must hear no event: a killed client cannot report anything,
    /// and a host that stops, or was never reached, reports no lost client.
    /// </summary>
    [Theory]
    [InlineData(Ending.ClientLeaves, DisconnectReason.Closed, DisconnectReason.Closed)]
    [InlineData(Ending.ClientProcessDies, null, DisconnectReason.Timeout)]
    [InlineData(Ending.HostStops, DisconnectReason.Closed, null)]
    [InlineData(Ending.NobodyListens, DisconnectReason.Refused, null)]
    public void Lost_connections_are_reported_with_their_reason(Ending ending, DisconnectReason? clientReason, DisconnectReason? serverReason)
    {
        using var rig = new NetRig();
        DisconnectInfo? clientHeard = null, serverHeard = null;
        rig.Server.ClientDisconnected += (_, info) => serverHeard = info;
        NetworkClient client;
        if (ending == Ending.NobodyListens)
        {
            var engine = new HeadlessHost();
            // The port next to the rig's has no server. This client is created outside the rig
            // with its own engine, so the loop below advances the clock and updates it by hand,
            // for at most ten steps of 0.1 seconds.
            client = new NetworkClient(engine.Engine, rig.Registry, rig.Network.Connect(NetRig.Port + 1));
            client.Disconnected += info => clientHeard = info;
            for (int i = 0; i < 10 && clientHeard == null; i++)
            {
                rig.Network.Now += 0.1;
                client.Update(rig.Network.Now);
            }
            engine.Dispose();
        }
        else
        {
            (client, _) = rig.Join();
            client.Disconnected += info => clientHeard = info;
            double start = rig.Network.Now;
            switch (ending)
            {
                case Ending.ClientLeaves:
                    client.Disconnect();
                    break;
                case Ending.ClientProcessDies:
                    // The rig's transport wraps the real one, and Kill needs the inner in-memory
                    // transport. Unlike Disconnect, this gives the host no goodbye, so it can only
                    // notice by timeout.
                    rig.Network.Kill((InMemoryTransport)rig.ClientTransports[0].Inner);
                    break;
                case Ending.HostStops:
                    rig.Server.Stop();
                    break;
            }
            // Runs one second past the timeout, so the slowest ending has been reported as well
            // and any unexpected event has had time to show up.
            rig.Run(rig.Network.DisconnectTimeout + 1);
            if (ending == Ending.ClientProcessDies)
                Assert.True(rig.Network.Now - start >= rig.Network.DisconnectTimeout);
        }

        Assert.Equal(clientReason, clientHeard?.Reason);
        Assert.Equal(serverReason, serverHeard?.Reason);
        if (ending != Ending.ClientProcessDies) // a dead process hears nothing at all
            Assert.False(client.IsConnected);
    }
}
