/*
 * Feeds 100,000 damaged or random packets to a server and as many to a client, calling their
 * transport handlers directly. Each round picks a packet from a corpus of real messages, passes it
 * through Mutate and collects any exception, so one failure does not hide later ones. When a
 * packet gets the connection closed, the next round opens a new one, so that the rest still reach
 * the dispatchers. The random seeds are fixed, so a failure can be repeated. The rig's clock
 * stands still during both loops.
 */
using System.Numerics;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;
using Velmo.Net.Transport;

namespace Velmo.Net.Tests;

/// <summary>
/// Seeded random and mutated-valid messages through the real frame reader and dispatchers. Nothing may escape as an
/// exception, and a hostile client may change nothing it does not own.
/// </summary>
public class FuzzTests
{
    private const int Messages = 100_000;

    [Fact]
    public void A_hostile_client_crashes_nothing_and_changes_nothing_it_does_not_own()
    {
        using var rig = new NetRig();
        var (_, honest) = rig.Join();
        // Spawned in this order before the attacker's own player, so the low net ids in the corpus
        // name these objects.
        var victim = rig.Server.Spawn(TableTemplates.Player, honest, isPlayer: true).GetComponent<TablePlayer_Net>()!;
        var victimCue = rig.Server.Spawn(TableTemplates.Cue, honest);
        var ball = rig.Server.Spawn(TableTemplates.Ball, position: TableTemplates.Spot(1));
        var host = rig.Server.Spawn(TableTemplates.Player, rig.Server.LocalConnection, isPlayer: true).GetComponent<TablePlayer_Net>()!;
        victim.Networkname = "victim";
        rig.Run(0.2);
        var server = (INetTransportHandler)rig.Server;
        var digest = rig.Registry.Digest;
        // Starts well above the ids of the rig's own connections, so that Single below finds one
        // match.
        int nextId = 100;
        var random = new Random(17);
        var corpus = ServerCorpus(digest);
        var crashes = new List<Exception>();
        NetworkConnection? hostile = null;
        NetworkIdentity? own = null;

        for (int i = 0; i < Messages; i++)
        {
            // True in the first round and after each packet that made the server close the
            // connection.
            if (hostile is not { IsOpen: true })
            {
                // A fresh connection of the same attacker, accepted like any other, with a player of its own.
                if (own != null)
                    rig.Server.Destroy(own);
                // The handshake must come between connecting and spawning, since any other message
                // before it closes the connection.
                int id = nextId++;
                server.OnConnected(id);
                server.OnData(id, 0, Handshake(digest));
                hostile = rig.Server.Connections.Single(c => c.Id == id);
                own = rig.Server.Spawn(TableTemplates.Player, hostile, isPlayer: true);
            }
            var packet = Mutate(random, corpus[random.Next(corpus.Count)]);
            try
            {
                // The channel is random too, 0 or 1, so a message may arrive on one it does not
                // normally use.
                server.OnData(hostile.Id, random.Next(2), packet);
            }
            catch (Exception e)
            {
                crashes.Add(e);
            }
        }

        Assert.Empty(crashes);
        // Commands aimed at these two players come from a connection that does not own them, so no
        // body may have run. The attacker's own player may run commands and is not checked.
        Assert.Empty(victim.Ran);
        Assert.Empty(host.Ran);
        Assert.Equal(("victim", 0, ""), (victim.Networkname, victim.Networkscore, victim.Networkchat));
        // The cue was spawned without a position, so any accepted pose would show as a move away
        // from zero.
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (victimCue.Transform.LocalPosition, victimCue.Transform.LocalRotation));
        Assert.Equal(TableTemplates.Spot(1), ball.Transform.LocalPosition);
        Assert.Same(honest, victim.NetIdentity!.Owner);
        // The honest player's connection must outlive those closed for the attacker's packets.
        Assert.True(honest.IsOpen);
    }

    [Fact]
    public void A_hostile_server_crashes_no_client()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();
        var random = new Random(23);
        // Built once from the rig's real traffic; the client under attack never talks to that rig.
        var corpus = ClientCorpus(rig);
        var crashes = new List<Exception>();
        var engine = new Velmo.Engine.HeadlessHost();
        NetworkClient? victim = null;

        for (int i = 0; i < Messages; i++)
        {
            if (victim is not { IsConnected: true })
            {
                // Clients that follow one another share an engine, so the objects of the last one
                // are removed first. ToArray takes a copy, because destroying an object may change
                // the collection being walked.
                if (victim != null)
                    foreach (var o in victim.Objects.ToArray())
                        Velmo.Engine.GameObject.DestroyImmediate(o.GameObject);
                // The transport belongs to an empty network of its own; packets are handed
                // straight to the handler instead.
                victim = new NetworkClient(engine.Engine, rig.Registry, new InMemoryNetwork().Connect(1));
                ((INetTransportHandler)victim).OnConnected(0);
                // Without this acceptance the client would not count as connected, and each round
                // would build another one.
                victim.Receive(Accepted());
            }
            var packet = Mutate(random, corpus[random.Next(corpus.Count)]);
            try
            {
                ((INetTransportHandler)victim).OnData(0, random.Next(2), packet);
            }
            catch (Exception e)
            {
                crashes.Add(e);
            }
        }
        engine.Dispose();

        Assert.Empty(crashes);
        Assert.True(client.IsConnected);
    }

    /// <summary>Valid messages a client may send, aimed at every object of the fixture and at none.</summary>
    private static List<byte[]> ServerCorpus(byte[] digest)
    {
        // Holds 36 messages: one handshake, and five for each net id from 0 to 6.
        var corpus = new List<byte[]> { Handshake(digest) };
        for (uint netId = 0; netId <= 6; netId++)
        {
            corpus.Add(CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdReportTurnEnd, netId, w => w.WriteBool(true)));
            corpus.Add(CallTests.Frame(NetworkMessageType.Command, TablePlayer_Net.kCmdCmdSendChatMsg, netId, w => w.WriteString("hello")));
            // A remote call normally goes from server to client, so this one comes from the wrong
            // side; the checks on Ran would show it if it were run.
            corpus.Add(CallTests.Frame(NetworkMessageType.Rpc, TablePlayer_Net.kRpcRpcDimUI, netId, _ => { }));
            corpus.Add(PoseSyncTests.Poses(NetworkMessageType.Poses, netId * 10, netId, new Vector3(netId, 1, 2)));
            corpus.Add(PoseSyncTests.Poses(NetworkMessageType.RestPoses, netId * 10 + 1, netId, new Vector3(1, netId, 2)));
        }
        return corpus;
    }

    /// <summary>Everything the server of a small match sends a joining client, then some calls, states and poses.</summary>
    private static List<byte[]> ClientCorpus(NetRig rig)
    {
        // Marks where the recording stands, so that packets sent before this point, such as those
        // of the join, are left out.
        int before = rig.ServerTransport.Sent.Count;
        var player = rig.Server.Spawn(TableTemplates.Player).GetComponent<TablePlayer_Net>()!;
        var ball = rig.Server.Spawn(TableTemplates.Ball);
        rig.Server.Spawn(TableTemplates.Cue);
        // Twelve frames let the spawns go out before the changes below, so the two are captured as
        // separate messages.
        rig.Run(0.2);
        player.Networkname = "n";
        player.Networkchat = "c";
        player.CallRpcUpdateBallImages(new[] { 1, 2, 15 });
        player.CallRpcDimUI();
        ball.Transform.LocalPosition = Vector3.One;
        rig.Run(0.2);
        rig.Server.AssignAuthority(ball, rig.Server.Connections.Single(c => !c.IsLocal));
        // Destroyed last, after its pose and its change of owner were queued, so the corpus also
        // holds a removal.
        rig.Server.Destroy(ball);
        rig.Run(0.2);
        return rig.ServerTransport.Sent.Skip(before).Select(s => s.Packet).Distinct().ToList();
    }

    /// <summary>Half pure noise, half a valid message bent: bytes flipped, cut, extended, or its target changed.</summary>
    private static byte[] Mutate(Random random, byte[] valid)
    {
        // The noise is 0 to 79 bytes long, so it includes empty packets and ones shorter than the
        // 4-byte header.
        if (random.Next(2) == 0)
        {
            var noise = new byte[random.Next(0, 80)];
            random.NextBytes(noise);
            if (noise.Length >= 4 && random.Next(2) == 0)
            {
                // A right length field and a real type, so the noise reaches the message readers.
                noise[0] = (byte)(noise.Length - 4);
                // The length is two bytes, low byte first, and leaves out the header. At most 79 -
                // 4 = 75, it fits in the low byte, so the high one is 0.
                noise[1] = 0;
                noise[2] = (byte)new[] { 1, 2, 3, 4, 5, 8, 32, 33, 40, 41 }[random.Next(10)];
                noise[3] = 0;
            }
            return noise;
        }
        // Works on a copy, because the corpus entry is used again and damage would otherwise pile
        // up in it.
        var bytes = (byte[])valid.Clone();
        switch (random.Next(5))
        {
            case 0:
                // Flips one to three bits anywhere, header included; hitting the same bit twice
                // restores it.
                for (int n = random.Next(1, 4); n > 0 && bytes.Length > 0; n--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                // The new length is at least one byte shorter and may be 0.
                Array.Resize(ref bytes, random.Next(bytes.Length));
                break;
            case 2:
                // Adds one to seven bytes but leaves the length field alone, so it no longer
                // matches the packet.
                int extra = random.Next(1, 8);
                Array.Resize(ref bytes, bytes.Length + extra);
                random.NextBytes(bytes.AsSpan(bytes.Length - extra));
                break;
            case 3:
                // A fixed-up length field, so the mutation is only in the body.
                for (int n = random.Next(1, 4); n > 0 && bytes.Length > 4; n--)
                    bytes[4 + random.Next(bytes.Length - 4)] = (byte)random.Next(256);
                break;
            default:
                return bytes; // as it was: valid, aimed at whatever object it names
        }
        return bytes;
    }

    private static byte[] Handshake(byte[] digest)
    {
        var w = new NetworkWriter();
        // Begin returns the position that End needs to complete the frame once the body is
        // written. The digest follows the version byte by byte, with no length in front.
        int start = MessageFrame.Begin(w, NetworkMessageType.Handshake);
        w.WritePackedUInt32(NetworkSettings.ProtocolVersion);
        foreach (byte b in digest)
            w.WriteByte(b);
        MessageFrame.End(w, start);
        return w.ToArray();
    }

    private static byte[] Accepted()
    {
        var w = new NetworkWriter();
        int start = MessageFrame.Begin(w, NetworkMessageType.HandshakeAccepted);
        w.WritePackedUInt32(NetworkSettings.ProtocolVersion);
        MessageFrame.End(w, start);
        return w.ToArray();
    }
}
