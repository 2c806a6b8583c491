/*
 * Gives the network benchmarks a player to synchronise and a transport that can count packets and
 * hold them back. The benchmarks pass one result of BenchPlayer.Registry to both server and
 * client, so the two ends agree on ids and templates. A command leaves through
 * CallCmdReportTurnEnd and ends in CmdReportTurnEnd on the server, which can answer with a remote
 * call that raises Dims on the receiving copy. While CapturingTransport captures, it delivers
 * nothing, and the benchmark must hand Last to the other end itself.
 */
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Transport;

namespace VelmoPool.Bench;

/// <summary>
/// A player shaped like the match's: nine values at the first class level (eight strings, then the group as a
/// 32-bit int) and the chat message at the second, written as the match's players write them; one command
/// (the turn end) whose body answers with a remote call (the HUD dim), as the host answers a shot.
/// </summary>
public sealed class BenchPlayer : NetworkBehaviour
{
    public const uint kCmdCmdReportTurnEnd = 0x2E612C0B;
    public const uint kRpcRpcDimUI = 0x205EB8C7;
    public const string Template = "BenchPlayer";
    /// <summary>
    /// Bits 0 to 7 stand for Values[0] to Values[7], bit 8 (0x100) for Group and bit 9 (0x200) for
    /// Values[8]; both state methods below depend on this layout.
    /// </summary>
    public const ulong AllBits = 0x3FF;

    public readonly string[] Values = { "id-0042", "Ada Lovelace", "avatar_07", "https://example.invalid/a.png", "1", "12|4|3|0|9", "1250", "cue_dragon", "Good game, well played!" };
    public int Group = 1;

    public int TurnEnds { get; private set; }
    public int Dims { get; private set; }
    public bool AnswerWithRpc { get; set; }

    public static NetworkRegistry Registry(params Template[] more)
    {
        var registry = new NetworkRegistry();
        registry.RegisterClass("Player_Net", 0);
        // The handler must read just what CallCmdReportTurnEnd writes after the header: one bool.
        registry.RegisterCommand<BenchPlayer>(kCmdCmdReportTurnEnd, "CmdReportTurnEnd", (p, r) => p.CmdReportTurnEnd(r.ReadBool()));
        registry.RegisterRpc<BenchPlayer>(kRpcRpcDimUI, "RpcDimUI", (p, _) => p.Dims++);
        registry.RegisterTemplate(new Template(Template, go => go.AddComponent<BenchPlayer>()));
        foreach (var t in more)
            registry.RegisterTemplate(t);
        return registry;
    }

    public void CallCmdReportTurnEnd(bool timeFoul)
    {
        if (!CommandGuard("CmdReportTurnEnd"))
            return;
        if (isServer)
        {
            CmdReportTurnEnd(timeFoul);
            return;
        }
        var w = StartCommand(kCmdCmdReportTurnEnd, "CmdReportTurnEnd");
        if (w == null)
            return;
        w.WriteBool(timeFoul);
        SendCommand(w);
    }

    private void CmdReportTurnEnd(bool timeFoul)
    {
        TurnEnds++;
        // StartRpc is reached only when an answer is wanted, and a null writer means that nothing
        // is sent.
        if (AnswerWithRpc && StartRpc(kRpcRpcDimUI, "RpcDimUI") is { } w)
            SendRpc(w);
    }

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        // An incremental update carries the mask twice, once ahead of each class level; an initial
        // state carries no mask and all ten values. With only Values[8] dirty (0x200) the body is
        // mask, mask, string.
        ulong dirty = SyncVarDirtyBits;
        if (!initialState)
            writer.WritePackedUInt32((uint)dirty);
        for (int i = 0; i < 8; i++)
            if (initialState || (dirty & (1ul << i)) != 0)
                writer.WriteString(Values[i]);
        if (initialState || (dirty & 0x100) != 0)
            writer.WriteInt32(Group);
        if (!initialState)
            writer.WritePackedUInt32((uint)dirty);
        if (initialState || (dirty & 0x200) != 0)
            writer.WriteString(Values[8]);
        return true;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        // An initial state has no mask to read, so all ten bits are taken as set. The reads must
        // keep the order of SerializeState, because nothing in the body marks where a value
        // begins.
        ulong dirty = initialState ? AllBits : reader.ReadPackedUInt32();
        for (int i = 0; i < 8; i++)
            if ((dirty & (1ul << i)) != 0)
                Values[i] = reader.ReadString(Values[i]);
        if ((dirty & 0x100) != 0)
            Group = reader.ReadInt32();
        if (!initialState)
            dirty = reader.ReadPackedUInt32();
        if ((dirty & 0x200) != 0)
            Values[8] = reader.ReadString(Values[8]);
    }
}

/// <summary>Passes packets on, or (while <see cref="Capture"/> is set) keeps only the last one sent, in a reused buffer.</summary>
public sealed class CapturingTransport(INetTransport inner) : INetTransport
{
    private byte[] last = new byte[4096];

    public bool Capture { get; set; }
    public long BytesSent { get; private set; }
    public long BytesSentOnPoses { get; private set; }
    public ReadOnlyMemory<byte> Last { get; private set; }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> packet)
    {
        BytesSent += packet.Length;
        if (channel == NetworkChannel.Poses || (packet.Length >= 4 && packet[2] == NetworkMessageType.RestPoses))
            BytesSentOnPoses += packet.Length;
        if (!Capture)
        {
            inner.Send(connectionId, channel, packet);
            return;
        }
        // Growing to twice the packet (5,000 bytes gives 10,000) spares a new array when later
        // packets are slightly longer.
        if (packet.Length > last.Length)
            last = new byte[packet.Length * 2];
        packet.CopyTo(last);
        // This is a view of the reused buffer, so the next captured packet overwrites it: read it
        // before sending again.
        Last = last.AsMemory(0, packet.Length);
    }

    public void Disconnect(int connectionId, DisconnectReason reason, string message) => inner.Disconnect(connectionId, reason, message);

    public void Poll(INetTransportHandler handler) => inner.Poll(handler);

    public void Flush() => inner.Flush();

    public void Dispose() => inner.Dispose();
}
