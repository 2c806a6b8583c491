/*
 * Runs one client in either of two modes, fixed at construction: with a transport and no host, or
 * with a host and no transport. In the first, Update drives everything: the transport's poll calls
 * back into the handler methods, OnData passes packets to Receive, and Receive hands the body to
 * one method per message type. Objects enter the shared tables in ReceiveSpawn and leave them in
 * Forget, and the other messages find their object there by network id. The stopped flag is set
 * once and never cleared, so a client that has ended cannot be used again.
 */
using Velmo.Engine;
using Velmo.Net.Poses;
using Velmo.Net.Transport;

namespace Velmo.Net;

/// <summary>
/// The client side. A pure client connects through a transport, sends its handshake, builds the server's objects from
/// the same templates and applies their state, remote calls and poses; it sends commands for the objects it owns
/// and the poses of those it has authority over. The host's local client shares the server's objects instead and
/// gets remote calls by a direct call.
/// </summary>
public sealed class NetworkClient : INetTransportHandler, IDisposable
{
    private readonly Velmo.Engine.Engine engine;
    private readonly INetTransport? transport;
    private readonly NetworkServer? host;
    /// <summary>
    /// Holds the same objects as spawnOrder, by network id; ReceiveSpawn and Forget change both
    /// together, and a change to one alone would leave objects that can be found but not updated,
    /// or the reverse. Both stay empty on the host's client, whose lookups go to the server.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly List<NetworkIdentity> spawnOrder = new();
    private readonly WriterPool writers = new();
    private readonly NetworkReader reader = new();
    private readonly NetworkReader localReader = new();
    /// <summary>
    /// Separate from restWriter because SendPoses keeps a batch open in each at the same time.
    /// </summary>
    private readonly NetworkWriter poseWriter = new();
    private readonly NetworkWriter restWriter = new();
    private readonly ServerClock serverClock = new();
    /// <summary>
    /// Set when the transport connects, before the server has accepted anything. Disconnect reads
    /// it to decide whether leaving is worth an event.
    /// </summary>
    private bool transportConnected;
    private bool stopped;

    /// <summary>A pure client over <paramref name="transport"/> (already connecting).</summary>
    public NetworkClient(Velmo.Engine.Engine engine, NetworkRegistry registry, INetTransport transport, NetworkSettings? settings = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        Settings = settings ?? NetworkSettings.Default;
    }

    /// <summary>
    /// The host's own client needs no handshake, so it counts as connected at once. Its engine and
    /// transport stay null: the methods that use them must either be reachable only through a
    /// transport or return early when host is set.
    /// </summary>
    internal NetworkClient(NetworkServer host, NetworkConnection connection)
    {
        this.host = host;
        engine = null!;
        Registry = host.Registry;
        Settings = host.Settings;
        Connection = connection;
        IsConnected = true;
    }

    public NetworkRegistry Registry { get; }
    public NetworkSettings Settings { get; }

    /// <summary>The host's own client, in the server's process.</summary>
    public bool IsLocal => host != null;

    /// <summary>The server accepted this client (the host's own client always is, while its server runs).</summary>
    public bool IsConnected { get; private set; }

    /// <summary>Whether this device's client is active: commands may be sent and remote calls run.</summary>
    public bool IsActive => IsConnected && !stopped;

    /// <summary>On the host, the local client's connection as the server knows it.</summary>
    internal NetworkConnection? Connection { get; }

    /// <summary>
    /// The time given to the latest Update, on the caller's clock. ReceivePoses uses it as the
    /// arrival time of a message.
    /// </summary>
    public double Now { get; private set; }

    /// <summary>The server accepted the handshake; objects follow.</summary>
    public event Action? Connected;

    /// <summary>The connection is gone (or was never made), with the reason.</summary>
    public event Action<DisconnectInfo>? Disconnected;

    /// <summary>
    /// Raised after the initial state has been read and the object entered in the tables, so a
    /// handler can already look it up with TryFind. The host's client does not raise it for the
    /// server's objects.
    /// </summary>
    public event Action<NetworkIdentity>? ObjectSpawned;

    public IReadOnlyCollection<NetworkIdentity> Objects => host != null ? host.Objects : spawnOrder;

    public bool TryFind(uint netId, out NetworkIdentity identity) =>
        host != null ? host.TryFind(netId, out identity) : spawned.TryGetValue(netId, out identity!);

    /// <summary>Polls the transport, then sends the poses of what this client has authority over.</summary>
    public void Update(double now)
    {
        // Must come before the poll: pose messages handled inside it pair the server's time with
        // Now, and a later assignment would pair them with the previous update's time.
        Now = now;
        if (host != null || stopped)
            return;
        transport!.Poll(this);
        // Runs after the poll so that poses which have just arrived count in this frame. Objects
        // under this client's authority are left out, since their motion is decided here and not
        // by the server.
        if (serverClock.IsSynchronised)
        {
            double serverNow = serverClock.ServerTimeAt(now);
            foreach (var identity in spawnOrder)
                if (identity.Pose != null && !identity.HasAuthority)
                    identity.Pose.Render(serverNow);
        }
        // Checked after the poll because a message or a lost connection handled there may have
        // changed it. Authority changes from the same poll therefore also apply before poses are
        // sampled.
        if (IsConnected)
            SendPoses(now);
        transport.Flush();
    }

    /// <summary>Leaves the server; the server hears the connection closed.</summary>
    public void Disconnect()
    {
        if (stopped || host != null)
            return;
        // Set before the transport is told, so that a disconnect callback coming out of that call
        // returns early and Disconnected is not raised twice. The old IsConnected is kept first
        // because the event below depends on it.
        stopped = true;
        bool wasConnected = IsConnected;
        IsConnected = false;
        transport!.Disconnect(0, DisconnectReason.Closed, "the player left the game");
        transport.Flush();
        transport.Dispose();
        // A client that leaves before its transport ever connected raises no event, because
        // nothing was there to lose.
        if (wasConnected || transportConnected)
            Disconnected?.Invoke(new DisconnectInfo(DisconnectReason.Closed, "this game left"));
    }

    public void Dispose() => Disconnect();

    /// <summary>
    /// Ends the host's client without raising Disconnected; Disconnect does nothing for that
    /// client. Afterwards IsActive is false, and ReceiveRpc refuses remote calls.
    /// </summary>
    internal void StopLocal()
    {
        stopped = true;
        IsConnected = false;
    }

    /// <summary>
    /// The host's client borrows from the server's pool and a pure client from its own.
    /// ReturnWriter makes the same choice, so a writer goes back to the pool it came from.
    /// </summary>
    internal NetworkWriter RentWriter() => host?.RentWriter() ?? writers.Rent();

    internal void ReturnWriter(NetworkWriter writer)
    {
        if (host != null)
            host.ReturnWriter(writer);
        else
            writers.Return(writer);
    }

    /// <summary>
    /// Takes a finished frame and flushes at once, so a command does not wait for the next Update.
    /// On the host nothing is sent, because there the command's sender runs the body itself.
    /// </summary>
    internal void SendCommand(NetworkWriter frame)
    {
        if (host != null || !IsConnected)
            return;
        transport!.Send(0, NetworkChannel.Reliable, frame.Written);
        transport.Flush();
    }

    /// <summary>The host's server hands its own client each remote call it sends.</summary>
    internal void ReceiveLocalRpc(ReadOnlyMemory<byte> frame)
    {
        // The frame comes from the server in this process, so no size limit is applied. Errors in
        // the arguments are not caught here as they are in Receive; they reach the server code
        // that sent the call.
        if (!MessageFrame.TryParse(frame, int.MaxValue, out _, out var body, out _))
            return;
        localReader.Reset(body);
        ReceiveRpc(localReader);
    }

    void INetTransportHandler.OnConnected(int connectionId)
    {
        // A transport connection is not yet acceptance: IsConnected stays false until
        // ReceiveAccepted. The handshake carries the protocol number and then the registry's
        // digest, byte by byte, and the order is part of the message format.
        transportConnected = true;
        var w = writers.Rent();
        int start = MessageFrame.Begin(w, NetworkMessageType.Handshake);
        w.WritePackedUInt32(Settings.Protocol);
        foreach (byte b in Registry.Digest)
            w.WriteByte(b);
        MessageFrame.End(w, start);
        transport!.Send(0, NetworkChannel.Reliable, w.Written);
        writers.Return(w);
        transport.Flush();
    }

    void INetTransportHandler.OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet) => Receive(packet);

    void INetTransportHandler.OnDisconnected(int connectionId, DisconnectInfo info)
    {
        if (stopped)
            return;
        stopped = true;
        IsConnected = false;
        if (info.Reason == DisconnectReason.Refused)
            Log.Error($"The server refused this game: {info.Message}");
        else
            Log.Warning($"Lost the connection to the server: {info}.");
        Disconnected?.Invoke(info);
    }

    /// <summary>One packet from the server, read as hostile.</summary>
    internal void Receive(ReadOnlyMemory<byte> packet)
    {
        // One poll may deliver several packets; those that follow the one that closed the
        // connection are dropped here.
        if (stopped)
            return;
        if (!MessageFrame.TryParse(packet, Settings.MaxMessageBytes, out ushort type, out var body, out string error))
        {
            Close($"the server sent a malformed message: {error}");
            return;
        }
        // Until the server has accepted, the handshake answer is the only type let through, so no
        // object or call can be handled early. A second answer is refused in ReceiveAccepted.
        if (!IsConnected && type != NetworkMessageType.HandshakeAccepted)
        {
            Close($"the server sent a {NetworkMessageType.Name(type)} before accepting the handshake");
            return;
        }
        reader.Reset(body);
        try
        {
            switch (type)
            {
                case NetworkMessageType.HandshakeAccepted:
                    ReceiveAccepted();
                    break;
                case NetworkMessageType.ObjectSpawn:
                    ReceiveSpawn();
                    break;
                case NetworkMessageType.ObjectDestroy:
                    ReceiveDestroy();
                    break;
                case NetworkMessageType.StateUpdate:
                    ReceiveState();
                    break;
                case NetworkMessageType.Authority:
                    ReceiveAuthority();
                    break;
                case NetworkMessageType.Rpc:
                    ReceiveRpc(reader);
                    break;
                case NetworkMessageType.Poses:
                case NetworkMessageType.RestPoses:
                    ReceivePoses(type);
                    break;
                case NetworkMessageType.Command:
                    uint id = reader.ReadPackedUInt32();
                    if (Registry.TryGetCommand(id, out var call))
                        Log.Error($"Command {call.Name} called on client.");
                    else
                        Log.Warning($"Dropped command {id:X8} from the server: no such command is registered.");
                    break;
                default:
                    Log.Warning($"Dropped a {NetworkMessageType.Name(type)} message from the server: a client does not take it.");
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            Close($"the server sent a malformed {NetworkMessageType.Name(type)}: {e.Message}");
        }
    }

    private void ReceiveAccepted()
    {
        if (IsConnected)
            throw new InvalidDataException("a second handshake answer");
        uint protocol = reader.ReadPackedUInt32();
        if (protocol != Settings.Protocol)
            throw new InvalidDataException($"an answer for protocol {protocol}");
        // Set before the event is raised, so that a Connected handler already finds the client
        // active and can send commands.
        IsConnected = true;
        Log.Info("The server accepted this game.");
        Connected?.Invoke();
    }

    /// <summary>
    /// Reads the fixed part in full and checks it before creating anything. Invalid content throws
    /// and ends the connection, while a duplicate id or an unknown template only drops this spawn;
    /// the unread rest does no harm, since the reader is reset for the next packet.
    /// </summary>
    private void ReceiveSpawn()
    {
        uint netId = reader.ReadPackedUInt32();
        string templateName = reader.ReadString();
        // The limit is in UTF-8 bytes, not characters: a name of 40 letters "é" counts as 80.
        if (System.Text.Encoding.UTF8.GetByteCount(templateName) > Settings.MaxTemplateNameBytes)
            throw new InvalidDataException("a template name longer than any this game has");
        byte flags = reader.ReadByte();
        if ((flags & ~SpawnFlags.Known) != 0)
            throw new InvalidDataException($"spawn flags {flags:X2}");
        var position = PoseCodec.ReadPosition(reader, netId);
        var rotation = PoseCodec.ReadRotation(reader, netId);
        int behaviourCount = reader.ReadByte();
        if (spawned.ContainsKey(netId))
        {
            Log.Warning($"Dropped the spawn of object {netId}: it exists already.");
            return;
        }
        if (!Registry.TryGetTemplate(templateName, out var template))
        {
            Log.Warning($"Dropped the spawn of object {netId}: no template {templateName} is registered.");
            return;
        }
        engine.MakeCurrent();
        var go = template.Instantiate(engine);
        try
        {
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            var identity = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
            identity.BindToClient(this, netId, templateName, (flags & SpawnFlags.Authority) != 0, (flags & SpawnFlags.LocalPlayer) != 0);
            // The states follow one another and are read in the order of Behaviours, so a
            // differing count would let one behaviour read another's bytes. If the server
            // announces 3 and the template yields 2, the spawn fails before any state is read.
            if (behaviourCount != identity.Behaviours.Count)
                throw new InvalidDataException($"{behaviourCount} behaviours for template {templateName}, which has {identity.Behaviours.Count}");
            foreach (var b in identity.Behaviours)
                b.DeserializeState(reader, initialState: true);
            if (reader.Remaining != 0)
                throw new InvalidDataException($"{reader.Remaining} bytes after the initial state of object {netId}");
            identity.Pose?.ResetSender();
            spawned[netId] = identity;
            spawnOrder.Add(identity);
            ObjectSpawned?.Invoke(identity);
        }
        catch
        {
            // A failure part way, such as a short state, must not leave a half-built object in the
            // scene. The rethrow lets Receive close the connection when the data was at fault.
            GameObject.DestroyImmediate(go);
            throw;
        }
    }

    private void ReceiveDestroy()
    {
        uint netId = reader.ReadPackedUInt32();
        if (!spawned.TryGetValue(netId, out var identity))
        {
            Log.Warning($"Dropped the destruction of object {netId}: there is no such object.");
            return;
        }
        // Removed from the tables first, so later messages for this id no longer find the object
        // while it is being destroyed.
        Forget(identity);
        GameObject.Destroy(identity.GameObject);
    }

    /// <summary>This device's copy is gone (destroyed by the server's word or by a scene change here).</summary>
    internal void Forget(NetworkIdentity identity)
    {
        // The identity is compared as well as the id, so forgetting an old copy cannot remove a
        // newer object registered under the same id. A second call for the same object does
        // nothing.
        if (spawned.TryGetValue(identity.NetId, out var known) && known == identity)
        {
            spawned.Remove(identity.NetId);
            spawnOrder.Remove(identity);
        }
    }

    private void ReceiveState()
    {
        uint netId = reader.ReadPackedUInt32();
        if (!spawned.TryGetValue(netId, out var identity))
        {
            Log.Warning($"Dropped a state update for object {netId}: there is no such object.");
            return;
        }
        StateCodec.ReadUpdate(reader, identity);
    }

    private void ReceiveAuthority()
    {
        uint netId = reader.ReadPackedUInt32();
        bool has = reader.ReadBool();
        // Checked before the lookup, so a malformed message closes the connection even when it
        // names an unknown object.
        if (reader.Remaining != 0)
            throw new InvalidDataException("bytes after an authority change");
        if (!spawned.TryGetValue(netId, out var identity))
        {
            Log.Warning($"Dropped an authority change for object {netId}: there is no such object.");
            return;
        }
        identity.SetClientAuthority(has);
        identity.Pose?.ResetSender();
    }

    private void ReceiveRpc(NetworkReader r)
    {
        uint id = r.ReadPackedUInt32();
        uint netId = r.ReadPackedUInt32();
        if (!Registry.TryGetRpc(id, out var call))
        {
            Log.Warning($"Dropped remote call {id:X8}: no such remote call is registered.");
            return;
        }
        if (!TryFind(netId, out var identity))
        {
            Log.Warning($"Dropped remote call {call.Name}: there is no object {netId}.");
            return;
        }
        var target = call.FindTarget(identity);
        if (target == null)
        {
            Log.Warning($"Dropped remote call {call.Name}: object {netId} is not a {call.Target.Name}.");
            return;
        }
        // Matters for the host's client after StopLocal; a pure client that is stopped or not yet
        // accepted has already been turned away in Receive.
        if (!IsActive)
        {
            Log.Error($"RPC {call.Name} called on server.");
            return;
        }
        NetworkDispatch.Run(call, target, r);
        // Can only be checked once the call has consumed its arguments, so the call has already
        // taken effect when this throws.
        if (r.Remaining != 0)
            throw new InvalidDataException($"{r.Remaining} bytes after the arguments of {call.Name}");
    }

    private void ReceivePoses(ushort type)
    {
        double sentAt = reader.ReadDouble();
        if (!double.IsFinite(sentAt))
            throw new InvalidDataException("poses taken at a time that is not a number");
        int count = reader.ReadByte();
        if (count > Settings.MaxPosesPerMessage)
            throw new InvalidDataException($"{count} poses in one message (at most {Settings.MaxPosesPerMessage})");
        for (int i = 0; i < count; i++)
        {
            // Read even when the pose is then ignored, because the next one starts where this one
            // ends. With 3 poses of which the second is this client's own object, skipping that
            // read would decode the third from the wrong bytes.
            var (netId, pose) = PoseCodec.Read(reader);
            // This client's own objects are the ones it sends; what the server echoes of them is older.
            if (spawned.TryGetValue(netId, out var identity) && identity.Pose != null && !identity.HasAuthority)
                identity.Pose.Receive(sentAt, pose, type == NetworkMessageType.RestPoses);
        }
        if (reader.Remaining != 0)
            throw new InvalidDataException($"{reader.Remaining} bytes after the poses");
        // The clock learns only from messages that were read to their end without error.
        serverClock.Observe(sentAt, Now);
    }

    /// <summary>
    /// Sorts the owned objects' samples into two batches: moving poses go out on the pose channel,
    /// rest poses on the reliable one. An object whose sample is neither adds nothing.
    /// </summary>
    private void SendPoses(double now)
    {
        var poses = new PoseBatch(poseWriter, NetworkMessageType.Poses, now, Settings.MaxPosesPerMessage);
        var rests = new PoseBatch(restWriter, NetworkMessageType.RestPoses, now, Settings.MaxPosesPerMessage);
        foreach (var identity in spawnOrder)
        {
            if (identity.Pose == null || !identity.HasAuthority)
                continue;
            switch (identity.Pose.Sample(now, out var pose))
            {
                case PoseSample.Moving:
                    // Add returning true means the batch must go now, in the middle of the loop;
                    // what remains in either batch is sent after it.
                    if (poses.Add(identity.NetId, pose, identity.Pose.SendVelocity))
                        transport!.Send(0, NetworkChannel.Poses, poses.Finish());
                    break;
                case PoseSample.Rest:
                    if (rests.Add(identity.NetId, pose, identity.Pose.SendVelocity))
                        transport!.Send(0, NetworkChannel.Reliable, rests.Finish());
                    break;
            }
        }
        if (poses.Count > 0)
            transport!.Send(0, NetworkChannel.Poses, poses.Finish());
        if (rests.Count > 0)
            transport!.Send(0, NetworkChannel.Reliable, rests.Finish());
    }

    private void Close(string reason)
    {
        Log.Warning($"Closed the connection: {reason}.");
        // As in Disconnect, the flags change before the transport is told, so its callback cannot
        // raise Disconnected a second time.
        stopped = true;
        IsConnected = false;
        transport?.Disconnect(0, DisconnectReason.Closed, reason);
        transport?.Flush();
        Disconnected?.Invoke(new DisconnectInfo(DisconnectReason.Closed, reason));
    }
}
