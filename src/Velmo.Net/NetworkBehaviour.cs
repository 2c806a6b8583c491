using Velmo.Engine;

namespace Velmo.Net;

/// <summary>
/// Base of the game's networked classes (match manager, player, ball, cue). Each class level owns a run of dirty
/// bits that continues after its base's; a synchronised variable changes only through its <c>Network…</c>
/// property, which marks its bit when the value really changes. Offline there is no connection: this process
/// is server, client and owner at once, and the variables simply change here.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private ulong syncVarDirtyBits;

    /// <summary>The layer's identity of this object; offline objects get the offline identity.</summary>
    public NetworkIdentityState Identity { get; set; } = NetworkIdentityState.Offline;

    public bool isServer => Identity.IsServer;
    public bool isClient => Identity.IsClient;
    public bool isLocalPlayer => Identity.IsLocalPlayer;
    public bool hasAuthority => Identity.HasAuthority;
    public uint netId => Identity.NetId;

    /// <summary>The layer's object this behaviour belongs to, once spawned; offline there is none.</summary>
    public NetworkIdentity? NetIdentity { get; internal set; }

    public ulong SyncVarDirtyBits => syncVarDirtyBits;
    public bool IsDirty => syncVarDirtyBits != 0;

    public void SetDirtyBit(ulong bits) => syncVarDirtyBits |= bits;

    public void ClearAllDirtyBits() => syncVarDirtyBits = 0;

    /// <summary>
    /// Stores <paramref name="value"/> in <paramref name="field"/> and marks <paramref name="dirtyBit"/> when it differs
    /// from the current value. Strings compare by content; an absent (null) value equals only an absent value.
    /// Returns whether the value changed.
    /// </summary>
    protected bool SetSyncVar<T>(ref T field, T value, ulong dirtyBit)
    {
        if (SyncVarEquals(field, value))
            return false;
        field = value;
        SetDirtyBit(dirtyBit);
        return true;
    }

    /// <summary>Whether a change handler should run on this device before the value is stored (the host's own client is active).</summary>
    protected bool ShouldRunHookOnSet => isServer && isClient;

    public static bool SyncVarEquals<T>(T current, T value)
    {
        if (current is string a || value is string)
            return string.Equals(current as string, value as string, StringComparison.Ordinal);
        return EqualityComparer<T>.Default.Equals(current, value);
    }

    /// <summary>
    /// The first step of a command's sender: false, with the error logged, when this device's client is not active.
    /// A sender then runs the body itself when <see cref="isServer"/>, and otherwise sends the command.
    /// </summary>
    protected bool CommandGuard(string commandName)
    {
        if (isClient)
            return true;
        Log.Error($"Command function {commandName} called on server.");
        return false;
    }

    /// <summary>
    /// Starts the message of a command: the frame, its id and this object's network id; the sender writes the
    /// arguments and calls <see cref="SendCommand"/>. Null (and logged) when this client does not own the object.
    /// </summary>
    protected NetworkWriter? StartCommand(uint commandId, string commandName)
    {
        var client = NetIdentity?.Client;
        if (client == null || !client.IsActive)
        {
            Log.Error($"Command function {commandName} called without a connection to a server.");
            return null;
        }
        if (!hasAuthority)
        {
            Log.Error($"Command function {commandName} refused: this client does not own object {netId}.");
            return null;
        }
        var w = client.RentWriter();
        MessageFrame.Begin(w, NetworkMessageType.Command);
        w.WritePackedUInt32(commandId);
        w.WritePackedUInt32(netId);
        return w;
    }

    protected void SendCommand(NetworkWriter writer)
    {
        var client = NetIdentity?.Client ?? throw new InvalidOperationException("Only a started command can be sent.");
        MessageFrame.End(writer, 0);
        client.SendCommand(writer);
        client.ReturnWriter(writer);
    }

    /// <summary>
    /// Starts the message of a remote call; the sender writes the arguments and calls <see cref="SendRpc"/>. Null, with
    /// the error logged, when this device's server is not active; null without a word for an object never spawned.
    /// </summary>
    protected NetworkWriter? StartRpc(uint rpcId, string rpcName)
    {
        if (!isServer)
        {
            Log.Error($"RPC Function {rpcName} called on client.");
            return null;
        }
        // An object that was never spawned has no clients to tell.
        var server = NetIdentity?.Server;
        if (server == null)
            return null;
        var w = server.RentWriter();
        MessageFrame.Begin(w, NetworkMessageType.Rpc);
        w.WritePackedUInt32(rpcId);
        w.WritePackedUInt32(netId);
        return w;
    }

    /// <summary>Sends a started remote call to every client; the host's own client runs it before this returns.</summary>
    protected void SendRpc(NetworkWriter writer)
    {
        var server = NetIdentity?.Server ?? throw new InvalidOperationException("Only a started remote call can be sent.");
        MessageFrame.End(writer, 0);
        try
        {
            server.SendRpc(writer);
        }
        finally
        {
            server.ReturnWriter(writer);
        }
    }

    /// <summary>Writes this level's variables: all of them when <paramref name="initialState"/>, else the dirty ones. Returns whether it wrote any.</summary>
    public virtual bool SerializeState(NetworkWriter writer, bool initialState) => false;

    /// <summary>Reads what <see cref="SerializeState"/> wrote on the other side.</summary>
    public virtual void DeserializeState(NetworkReader reader, bool initialState) { }

    /// <summary>
    /// Writes a class level that holds one string variable, after its base's levels (<paramref name="baseWrote"/>):
    /// the value in the initial state; otherwise the level's dirty word, then the value when <paramref name="bit"/>
    /// is set. Returns whether anything of this object needs sending.
    /// </summary>
    protected bool SerializeStringLevel(NetworkWriter writer, bool initialState, bool baseWrote, ulong bit, string? value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (initialState)
        {
            writer.WriteString(value);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32((uint)dirty);
        if ((dirty & bit) == 0)
            return baseWrote;
        writer.WriteString(value);
        return true;
    }

    /// <summary>
    /// Reads what <see cref="SerializeStringLevel"/> wrote: true with the value when the initial state or a delta with
    /// <paramref name="bit"/> carries one (reading into <paramref name="current"/> when the text is unchanged).
    /// </summary>
    protected static bool TryDeserializeStringLevel(NetworkReader reader, bool initialState, ulong bit, string? current, out string value)
    {
        ArgumentNullException.ThrowIfNull(reader);
        value = current ?? string.Empty;
        if (!initialState && (reader.ReadPackedUInt32() & bit) == 0)
            return false;
        value = reader.ReadString(current);
        return true;
    }
}

/// <summary>How the networking layer sees one object on this device.</summary>
public sealed record NetworkIdentityState(uint NetId, bool IsServer, bool IsClient, bool IsLocalPlayer, bool HasAuthority)
{
    /// <summary>Offline play: this process decides everything and owns everything.</summary>
    public static NetworkIdentityState Offline { get; } = new(0, IsServer: true, IsClient: true, IsLocalPlayer: true, HasAuthority: true);
}
