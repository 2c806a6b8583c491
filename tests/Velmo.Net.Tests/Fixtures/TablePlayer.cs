/*
 * Supplies the networked objects that the tests spawn, and the registry that both ends share. A
 * property setter marks a dirty bit, SerializeState writes the marked fields, and DeserializeState
 * reads them back in the same order into the fields. A CallCmd or CallRpc method writes its
 * arguments into a message, and the reader lambda given to Register decodes them and runs the
 * body, which records itself in Ran. Writer and reader of each pair must change together, or the
 * bytes after the first difference are misread.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Net;

namespace Velmo.Net.Tests.Fixtures;

/// <summary>
/// A two-level networked class shaped like the game's players: the base level owns bits 0x1 (name, with a change
/// operation) and 0x2 (score); the subclass continues with 0x4 (chat). Its commands and remote calls use the ids of
/// the game's player, so the bytes they make are the game's bytes.
/// </summary>
public class TablePlayer : NetworkBehaviour
{
    public const ulong NameBit = 0x1;
    public const ulong ScoreBit = 0x2;

    private string name = string.Empty;
    private int score;

    public List<string> NameChanges { get; } = new();

    public string Networkname
    {
        get => name;
        set
        {
            // An equal value returns early, so it neither runs the hook nor marks anything to
            // send.
            if (SyncVarEquals(name, value))
                return;
            // The hook runs before the field changes, so at this point name still holds the old
            // value.
            if (ShouldRunHookOnSet)
                NameChanges.Add(value);
            name = value;
            SetDirtyBit(NameBit);
        }
    }

    public int Networkscore
    {
        get => score;
        set => SetSyncVar(ref score, value, ScoreBit);
    }

    /// <summary>
    /// The initial state is name and score with no mask. An update is a packed mask followed by
    /// just the marked fields, name before score. The result tells whether a field was written; the
    /// mask alone does not count.
    /// </summary>
    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(name);
            writer.WriteInt32(score);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        // The whole mask is written, including bits of the subclass: with only the chat changed, 4
        // goes out here and no field of this level follows.
        writer.WritePackedUInt32((uint)dirty);
        bool wrote = false;
        if ((dirty & NameBit) != 0)
        {
            writer.WriteString(name);
            wrote = true;
        }
        if ((dirty & ScoreBit) != 0)
        {
            writer.WriteInt32(score);
            wrote = true;
        }
        return wrote;
    }

    /// <summary>
    /// Assigns the fields directly instead of through the properties, so received state is not
    /// marked dirty again.
    /// </summary>
    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            name = reader.ReadString();
            score = reader.ReadInt32();
            return;
        }
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & NameBit) != 0)
        {
            name = reader.ReadString();
            // Only updates record a name change; the name in the initial state is taken over
            // silently.
            NameChanges.Add(name);
        }
        if ((dirty & ScoreBit) != 0)
            score = reader.ReadInt32();
    }
}

public sealed class TablePlayer_Net : TablePlayer
{
    public const ulong ChatBit = 0x4;
    public const string ClassName = "Player_Net";
    public const uint kCmdCmdReportTurnEnd = 0x2E612C0B;
    public const uint kCmdCmdSendChatMsg = 0xF2F4C162;
    public const uint kRpcRpcUpdateBallImages = 0xC8AB9275;
    public const uint kRpcRpcDimUI = 0x205EB8C7;

    private string chat = string.Empty;

    /// <summary>Every body that ran here, with what it got, in order.</summary>
    public List<string> Ran { get; } = new();

    public string Networkchat
    {
        get => chat;
        set => SetSyncVar(ref chat, value, ChatBit);
    }

    /// <summary>
    /// Each lambda must read the arguments in the order and with the types that the matching Call
    /// method writes. The name given here also appears in log lines about the call.
    /// </summary>
    public static void Register(NetworkRegistry registry)
    {
        registry.RegisterClass(ClassName, 0);
        registry.RegisterCommand<TablePlayer_Net>(kCmdCmdReportTurnEnd, "CmdReportTurnEnd", (p, r) => p.CmdReportTurnEnd(r.ReadBool()));
        registry.RegisterCommand<TablePlayer_Net>(kCmdCmdSendChatMsg, "CmdSendChatMsg", (p, r) => p.CmdSendChatMsg(r.ReadString()));
        registry.RegisterRpc<TablePlayer_Net>(kRpcRpcUpdateBallImages, "RpcUpdateBallImages", (p, r) => p.RpcUpdateBallImages(r.ReadIntArray()));
        registry.RegisterRpc<TablePlayer_Net>(kRpcRpcDimUI, "RpcDimUI", (p, _) => p.RpcDimUI());
    }

    /// <summary>
    /// On the server the body runs at once and no message is made. Elsewhere the argument is
    /// written into a command and sent, and nothing is added to Ran on this side.
    /// </summary>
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
        // No writer means the command cannot be started, so the call ends without sending.
        if (w == null)
            return;
        w.WriteBool(timeFoul);
        SendCommand(w);
    }

    public void CallCmdSendChatMsg(string msg)
    {
        if (!CommandGuard("CmdSendChatMsg"))
            return;
        if (isServer)
        {
            CmdSendChatMsg(msg);
            return;
        }
        var w = StartCommand(kCmdCmdSendChatMsg, "CmdSendChatMsg");
        if (w == null)
            return;
        w.WriteString(msg);
        SendCommand(w);
    }

    /// <summary>
    /// Only sends: unlike the command calls, it does not run the body directly here.
    /// </summary>
    public void CallRpcUpdateBallImages(int[] ballNumbers)
    {
        var w = StartRpc(kRpcRpcUpdateBallImages, "RpcUpdateBallImages");
        if (w == null)
            return;
        w.WriteIntArray(ballNumbers);
        SendRpc(w);
    }

    public void CallRpcDimUI()
    {
        var w = StartRpc(kRpcRpcDimUI, "RpcDimUI");
        if (w != null)
            SendRpc(w);
    }

    public void CmdReportTurnEnd(bool timeFoul) => Ran.Add($"CmdReportTurnEnd({timeFoul})");

    public void CmdSendChatMsg(string msg)
    {
        Ran.Add($"CmdSendChatMsg({msg})");
        // Goes through the property, so the chat bit is marked and the new text travels with the
        // next state update.
        Networkchat = msg;
    }

    public void RpcUpdateBallImages(int[] balls) => Ran.Add($"RpcUpdateBallImages([{string.Join(",", balls)}])");

    public void RpcDimUI() => Ran.Add("RpcDimUI");

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        bool wrote = base.SerializeState(writer, initialState);
        if (initialState)
        {
            writer.WriteString(chat);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        // The mask is written a second time, because each level reads its own. With name and chat
        // changed (1 + 4), the update is 5, name, 5, chat.
        writer.WritePackedUInt32((uint)dirty);
        // Without a chat change the answer is the base level's, so an update that carries only a
        // name still counts as written.
        if ((dirty & ChatBit) == 0)
            return wrote;
        writer.WriteString(chat);
        return true;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        base.DeserializeState(reader, initialState);
        if (initialState)
        {
            chat = reader.ReadString();
            return;
        }
        // This second mask must be read even when the chat is unchanged, or its bytes would be
        // left in the message.
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & ChatBit) != 0)
            chat = reader.ReadString();
    }
}

/// <summary>A ball-like object: no state of its own, a pose that travels with its velocity.</summary>
public sealed class TableBall : NetworkBehaviour
{
}

public static class TableTemplates
{
    public const string Player = "TablePlayer";
    public const string Ball = "TableBall";
    public const string Cue = "TableCue";

    /// <summary>A registry like the game's: the player class with its calls and the three templates.</summary>
    public static NetworkRegistry Registry()
    {
        var registry = new NetworkRegistry();
        TablePlayer_Net.Register(registry);
        registry.RegisterClass("Ball_Net", 0);
        registry.RegisterTemplate(new Template(Player, go => go.AddComponent<TablePlayer_Net>()));
        registry.RegisterTemplate(new Template(Ball, go =>
        {
            go.AddComponent<TableBall>();
            go.AddComponent<NetworkPose>(p => p.SendVelocity = true);
        }));
        // Differs from the ball only in its pose, which is left at its default velocity setting.
        registry.RegisterTemplate(new Template(Cue, go =>
        {
            go.AddComponent<TableBall>();
            go.AddComponent<NetworkPose>();
        }));
        return registry;
    }

    /// <summary>
    /// Gives a different place for each i, and never the origin, so a spawn position can be told
    /// from a default one: Spot(1) is (0.1, 0.03, -0.2).
    /// </summary>
    public static Vector3 Spot(int i) => new(0.1f * i, 0.03f, -0.2f);
}
