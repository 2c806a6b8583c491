/*
 * Keeps the authoritative set of networked objects and mirrors it to remote clients over an
 * optional transport. Each Update polls the transport, whose callbacks enter through
 * INetTransportHandler and reach Receive, which checks the frame and hands the body to the
 * handshake, command or pose handler. State and poses then go out from the same Update, while
 * Spawn, Forget, SendRpc and ownership changes send at once. The connection and object tables, the
 * writer pool and the single reader are shared without locks, so calls belong on one thread.
 * Nothing but a handshake is taken from a connection until its handshake has matched.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Net.Transport;

namespace Velmo.Net;

/// <summary>
/// The server side: it owns every networked object, assigns network ids, accepts clients whose build matches its
/// own, runs the commands their owners send, sends remote calls to every client (the host's own included), state
/// updates at most every <see cref="NetworkSettings.StateInterval"/> per object, and the poses it has authority over.
/// Everything runs on the caller's thread, in <see cref="Update"/> and the sends the game makes.
/// </summary>
public sealed class NetworkServer : INetTransportHandler, IDisposable
{
    /// <summary>
    /// Key of the host's own client in the same table as the remote connections, so an id from the
    /// transport must never equal it.
    /// </summary>
    private const int LocalConnectionId = -1;

    private readonly Velmo.Engine.Engine engine;
    private readonly INetTransport? transport;
    /// <summary>
    /// Holds connections still waiting for their handshake and the host's own one too, so code that
    /// sends must test IsAccepted and IsLocal first.
    /// </summary>
    private readonly Dictionary<int, NetworkConnection> connections = new();
    /// <summary>
    /// Holds the same objects as spawnOrder, here for lookup by id; Spawn and Forget change both
    /// together.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    /// <summary>
    /// Objects in the order they were spawned, which is the order a newly accepted client receives
    /// them. Adding or removing one inside a foreach over this list makes the loop throw, so events
    /// are raised outside such loops.
    /// </summary>
    private readonly List<NetworkIdentity> spawnOrder = new();
    private readonly WriterPool writers = new();
    /// <summary>
    /// One reader for every packet: Receive points it at the message body and the handlers read on
    /// from there, so the order of their reads is the wire format.
    /// </summary>
    private readonly NetworkReader reader = new();
    /// <summary>
    /// Two writers of their own for poses, because SendPoses fills a batch of moving and a batch of
    /// resting objects side by side.
    /// </summary>
    private readonly NetworkWriter poseWriter = new();
    private readonly NetworkWriter restWriter = new();
    /// <summary>
    /// Goes up by one for each spawn, starting at 1; the id of a destroyed object is not put back
    /// for reuse.
    /// </summary>
    private uint nextNetId = 1;

    public NetworkServer(Velmo.Engine.Engine engine, NetworkRegistry registry, INetTransport? transport, NetworkSettings? settings = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        // May be null for a host that plays without a network; each send and flush is then
        // skipped, and the rest works the same.
        this.transport = transport;
        Settings = settings ?? NetworkSettings.Default;
        IsActive = true;
    }

    public NetworkRegistry Registry { get; }
    public NetworkSettings Settings { get; }
    public bool IsActive { get; private set; }

    /// <summary>The host's own client, once <see cref="StartHost"/> has made it.</summary>
    public NetworkClient? LocalClient { get; private set; }

    /// <summary>The host's own client as a connection, to give it objects; null until <see cref="StartHost"/>.</summary>
    public NetworkConnection? LocalConnection => LocalClient?.Connection;

    /// <summary>The clock of the last <see cref="Update"/>, seconds.</summary>
    public double Now { get; private set; }

    /// <summary>
    /// A live view that also contains clients not yet accepted and, after StartHost, the host's own
    /// connection.
    /// </summary>
    public IReadOnlyCollection<NetworkConnection> Connections => connections.Values;

    /// <summary>
    /// The live list itself, so copy it before a loop that spawns or destroys objects.
    /// </summary>
    public IReadOnlyCollection<NetworkIdentity> Objects => spawnOrder;

    /// <summary>A client's handshake matched and it has been sent every object.</summary>
    public event Action<NetworkConnection>? ClientAccepted;

    /// <summary>A client is gone, with the reason (refused, closed, timed out).</summary>
    public event Action<NetworkConnection, DisconnectInfo>? ClientDisconnected;

    /// <summary>Host mode: a client in this process that shares the server's objects and needs no socket.</summary>
    public NetworkClient StartHost()
    {
        // A second call returns the same client, so there is one local connection at most.
        if (LocalClient != null)
            return LocalClient;
        // Marked accepted from the start: the local client sends no handshake, and
        // CloseSilentConnections would otherwise close it.
        var connection = new NetworkConnection(LocalConnectionId, isLocal: true) { IsAccepted = true };
        connections[LocalConnectionId] = connection;
        LocalClient = new NetworkClient(this, connection);
        // Objects spawned before this call were set up without a local client, so each is
        // refreshed now that there is one.
        foreach (var identity in spawnOrder)
            identity.RefreshServerSide();
        return LocalClient;
    }

    public bool TryFind(uint netId, out NetworkIdentity identity) => spawned.TryGetValue(netId, out identity!);

    /// <summary>
    /// Builds an object from a registered template, gives it the next network id and sends it, with its initial state,
    /// to every accepted client. <paramref name="owner"/> may send its commands; <paramref name="isPlayer"/> makes it
    /// that connection's player object; <paramref name="prepare"/> sets it up before it goes out, so what it sets
    /// travels in the initial state rather than in a delta after it.
    /// </summary>
    public NetworkIdentity Spawn(string templateName, NetworkConnection? owner = null, bool isPlayer = false, Vector3? position = null, Quaternion? rotation = null, Action<GameObject>? prepare = null)
    {
        if (!IsActive)
            throw new InvalidOperationException("The server is not running.");
        if (!Registry.TryGetTemplate(templateName, out var template))
            throw new InvalidOperationException($"No networked template is registered as {templateName}.");
        // An owner that has been dropped, or whose id is not in this server's table, is refused
        // before anything is built.
        if (owner != null && (!owner.IsOpen || !connections.ContainsKey(owner.Id)))
            throw new InvalidOperationException($"{owner} is not connected to this server.");
        engine.MakeCurrent();
        var go = template.Instantiate(engine);
        if (position is { } p)
            go.Transform.LocalPosition = p;
        if (rotation is { } r)
            go.Transform.LocalRotation = r;
        // A template need not carry a NetworkIdentity; one is added when it is missing.
        var identity = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        // Inactive children count too. The number has to fit the byte SendSpawn writes and the
        // one-bit-per-behaviour mask of SendStateUpdates. The check comes before an id is taken
        // and before any client hears of the object, so a refusal only has to destroy it locally.
        if (go.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true).Count > StateCodec.MaxBehaviours)
        {
            GameObject.DestroyImmediate(go);
            throw new InvalidOperationException($"Template {templateName} has more than {StateCodec.MaxBehaviours} networked behaviours.");
        }
        uint netId = nextNetId++;
        // Bound before prepare runs, so prepare already sees the object with its id and owner.
        identity.BindToServer(this, netId, templateName, owner, isPlayer);
        prepare?.Invoke(go);
        // Comes after prepare, which may have moved the object.
        identity.Pose?.ResetSender();
        spawned[netId] = identity;
        spawnOrder.Add(identity);
        if (isPlayer && owner != null)
            owner.PlayerObject = identity;
        // A client still waiting for its handshake is left out here; ReceiveHandshake sends it
        // everything in spawnOrder, this object included.
        foreach (var c in connections.Values)
            if (c.IsAccepted && !c.IsLocal)
                SendSpawn(c, identity);
        // The spawn messages carried the full state, so the changes prepare made must not go out
        // again as an update.
        foreach (var b in identity.Behaviours)
            b.ClearAllDirtyBits();
        transport?.Flush();
        return identity;
    }

    /// <summary>Destroys the object here and on every client.</summary>
    public void Destroy(NetworkIdentity identity)
    {
        // Forget tells the clients first, and a false from it leaves alone an object this server
        // does not hold.
        if (Forget(identity))
            GameObject.Destroy(identity.GameObject);
    }

    /// <summary>Drops the object from the tables and tells every client to destroy its copy; false when it was not spawned here.</summary>
    internal bool Forget(NetworkIdentity identity)
    {
        // Compares the object as well as the id, since an identity from elsewhere may carry the
        // same number. A second call for the same object returns false, so its destroy message
        // goes out once.
        if (!spawned.TryGetValue(identity.NetId, out var known) || known != identity)
            return false;
        spawned.Remove(identity.NetId);
        spawnOrder.Remove(identity);
        // Clears the reference so that no connection keeps a destroyed player object.
        foreach (var c in connections.Values)
            if (c.PlayerObject == identity)
                c.PlayerObject = null;
        var w = writers.Rent();
        // Begin returns the start of the frame, which End needs to complete it; what is written
        // between the two is the message body.
        int start = MessageFrame.Begin(w, NetworkMessageType.ObjectDestroy);
        w.WritePackedUInt32(identity.NetId);
        MessageFrame.End(w, start);
        SendToRemoteClients(w.Written, NetworkChannel.Reliable);
        writers.Return(w);
        transport?.Flush();
        return true;
    }

    /// <summary>Gives <paramref name="connection"/> authority over the object: it may send its commands and its poses.</summary>
    public void AssignAuthority(NetworkIdentity identity, NetworkConnection connection)
    {
        if (!connections.ContainsKey(connection.Id))
            throw new InvalidOperationException($"{connection} is not connected to this server.");
        ChangeOwner(identity, connection);
    }

    /// <summary>Takes authority back to the server.</summary>
    public void RemoveAuthority(NetworkIdentity identity) => ChangeOwner(identity, null);

    /// <summary>Polls the transport, then sends due state updates and poses.</summary>
    public void Update(double now)
    {
        // Set before polling, because OnConnected and ReceivePoses take their time from Now.
        Now = now;
        if (!IsActive)
            return;
        // Polling comes first, so state changed by a command that arrives now can go out in this
        // same update.
        transport?.Poll(this);
        CloseSilentConnections(now);
        // Objects driven by a remote owner are shown at a time worked out from that owner's clock.
        // Until the clock has synchronised there is no such time, and the object is left as it is.
        foreach (var identity in spawnOrder)
            if (identity.Pose != null && identity.Owner is { IsLocal: false } owner && owner.SenderClock.IsSynchronised)
                identity.Pose.Render(owner.SenderClock.ServerTimeAt(now));
        SendStateUpdates(now);
        SendPoses(now);
        transport?.Flush();
    }

    /// <summary>
    /// Ends the session once; later calls return at the check. The objects are not destroyed, only
    /// refreshed at the end, when the server is inactive and the local client has stopped.
    /// </summary>
    public void Stop()
    {
        if (!IsActive)
            return;
        // Cleared first, so that from here on Spawn throws and Update does no more than record the
        // time.
        IsActive = false;
        // Loops over a copy, so the loop does not depend on the table staying unchanged while
        // connections close.
        foreach (var c in connections.Values.ToArray())
            if (!c.IsLocal)
                transport?.Disconnect(c.Id, DisconnectReason.Closed, "the host stopped the game");
        // Flushed before the transport is disposed, to push out the closing messages.
        transport?.Flush();
        transport?.Dispose();
        LocalClient?.StopLocal();
        foreach (var identity in spawnOrder)
            identity.RefreshServerSide();
    }

    public void Dispose() => Stop();

    /// <summary>
    /// The caller hands the writer back through ReturnWriter after its last use of the frame, which
    /// for a remote call is after SendRpc returns.
    /// </summary>
    internal NetworkWriter RentWriter() => writers.Rent();

    internal void ReturnWriter(NetworkWriter writer) => writers.Return(writer);

    /// <summary>Sends a framed remote call to every accepted client, then runs it on the host's own client.</summary>
    internal void SendRpc(NetworkWriter frame)
    {
        SendToRemoteClients(frame.Written, NetworkChannel.Reliable);
        transport?.Flush();
        // The local client reads the very bytes the remote ones were sent, so the frame must stay
        // untouched until this returns.
        LocalClient?.ReceiveLocalRpc(frame.WrittenMemory);
    }

    void INetTransportHandler.OnConnected(int connectionId)
    {
        // OpenedAt starts the handshake timeout that CloseSilentConnections checks.
        connections[connectionId] = new NetworkConnection(connectionId, isLocal: false) { OpenedAt = Now };
        Log.Info($"Connection {connectionId} opened; waiting for its handshake.");
    }

    void INetTransportHandler.OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet)
    {
        // A packet from a connection no longer in the table is ignored, for example one closed
        // earlier in the same poll. The channel plays no part: the message type alone decides the
        // handling.
        if (connections.TryGetValue(connectionId, out var connection))
            Receive(connection, packet);
    }

    void INetTransportHandler.OnDisconnected(int connectionId, DisconnectInfo info)
    {
        // Close has already removed a connection this server ended itself, so a later report of
        // its loss raises no second ClientDisconnected.
        if (!connections.TryGetValue(connectionId, out var connection))
            return;
        Log.Info($"{Capitalised(connection)} lost: {info}.");
        DropConnection(connection, info);
    }

    /// <summary>One packet from <paramref name="connection"/>, read as hostile.</summary>
    internal void Receive(NetworkConnection connection, ReadOnlyMemory<byte> packet)
    {
        if (!connection.IsOpen)
            return;
        if (!MessageFrame.TryParse(packet, Settings.MaxMessageBytes, out ushort type, out var body, out string error))
        {
            Close(connection, DisconnectReason.Closed, $"{connection} sent a malformed message: {error}");
            return;
        }
        // Until accepted, a client can do nothing but shake hands; any other type closes the
        // connection before its body is read.
        if (!connection.IsAccepted && type != NetworkMessageType.Handshake)
        {
            Close(connection, DisconnectReason.Closed, $"{connection} sent a {NetworkMessageType.Name(type)} before its handshake");
            return;
        }
        reader.Reset(body);
        try
        {
            switch (type)
            {
                case NetworkMessageType.Handshake:
                    ReceiveHandshake(connection);
                    break;
                case NetworkMessageType.Command:
                    ReceiveCommand(connection);
                    break;
                case NetworkMessageType.Poses:
                case NetworkMessageType.RestPoses:
                    ReceivePoses(connection, type);
                    break;
                // Remote calls travel from server to client only. The id is read just to name the
                // call in the log, and the connection stays open.
                case NetworkMessageType.Rpc:
                    uint id = reader.ReadPackedUInt32();
                    if (Registry.TryGetRpc(id, out var call))
                        Log.Error($"RPC {call.Name} called on server.");
                    else
                        Log.Warning($"Dropped remote call {id:X8} from {connection}: no such remote call is registered.");
                    break;
                default:
                    Log.Warning($"Dropped a {NetworkMessageType.Name(type)} message from {connection}: a server does not take it.");
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            Close(connection, DisconnectReason.Closed, $"{connection} sent a malformed {NetworkMessageType.Name(type)}: {e.Message}");
        }
    }

    private void ReceiveHandshake(NetworkConnection connection)
    {
        // Caught in Receive, which closes the connection; a repeat would otherwise spawn every
        // object on that client twice.
        if (connection.IsAccepted)
            throw new InvalidDataException("a second handshake");
        uint protocol = reader.ReadPackedUInt32();
        // 32 bytes is the length of the SHA-256 digest the registry computes.
        Span<byte> digest = stackalloc byte[32];
        for (int i = 0; i < digest.Length; i++)
            digest[i] = reader.ReadByte();
        var own = Registry.Digest;
        if (protocol != Settings.Protocol || !digest.SequenceEqual(own))
        {
            // The first four bytes, eight hex digits, in the same form as NetworkRegistry.Short,
            // so players can compare the two builds.
            string theirs = $"protocol {protocol}, classes {Convert.ToHexString(digest[..4]).ToLowerInvariant()}";
            string ours = $"protocol {Settings.Protocol}, classes {NetworkRegistry.Short(own)}";
            Log.Warning($"Refused {connection}: it runs another build of the game ({theirs}; this host runs {ours}).");
            // Passes logged: true because the warning above already records the refusal.
            Close(connection, DisconnectReason.Refused, $"The host runs another build of the game ({ours}; this game runs {theirs}). Both players need the same version.", logged: true);
            return;
        }
        // From here broadcasts reach this client too. The acceptance is sent before the spawns on
        // the same reliable channel, and the event comes last, so its handlers may spawn objects
        // without upsetting the loop.
        connection.IsAccepted = true;
        var w = writers.Rent();
        int start = MessageFrame.Begin(w, NetworkMessageType.HandshakeAccepted);
        w.WritePackedUInt32(Settings.Protocol);
        MessageFrame.End(w, start);
        transport?.Send(connection.Id, NetworkChannel.Reliable, w.Written);
        writers.Return(w);
        foreach (var identity in spawnOrder)
            SendSpawn(connection, identity);
        transport?.Flush();
        Log.Info($"Accepted {connection}.");
        ClientAccepted?.Invoke(connection);
    }

    /// <summary>
    /// Runs a command only when its id is registered, the object exists, one of its behaviours has
    /// the right class and the sender owns it. A command failing one of these is logged and dropped
    /// with the connection kept open, since an object may be destroyed or change owner while a
    /// command is under way.
    /// </summary>
    private void ReceiveCommand(NetworkConnection connection)
    {
        uint id = reader.ReadPackedUInt32();
        uint netId = reader.ReadPackedUInt32();
        if (!Registry.TryGetCommand(id, out var call))
        {
            Log.Warning($"Dropped command {id:X8} from {connection}: no such command is registered.");
            return;
        }
        if (!spawned.TryGetValue(netId, out var identity))
        {
            Log.Warning($"Dropped command {call.Name} from {connection}: there is no object {netId}.");
            return;
        }
        var target = call.FindTarget(identity);
        if (target == null)
        {
            Log.Warning($"Dropped command {call.Name} from {connection}: object {netId} is not a {call.Target.Name}.");
            return;
        }
        // An object with no owner belongs to the server, so null differs from every connection and
        // the command is refused.
        if (identity.Owner != connection)
        {
            Log.Error($"Refused command {call.Name} on object {netId} from {connection}: it does not own the object.");
            return;
        }
        NetworkDispatch.Run(call, target, reader);
        // Leftover bytes mean that sender and receiver disagree about the arguments, so the
        // message is treated as malformed.
        if (reader.Remaining != 0)
            throw new InvalidDataException($"{reader.Remaining} bytes after the arguments of {call.Name}");
    }

    private void ReceivePoses(NetworkConnection connection, ushort type)
    {
        double sentAt = reader.ReadDouble();
        // NaN or infinity must not get into the pose times or the sender's clock.
        if (!double.IsFinite(sentAt))
            throw new InvalidDataException("poses taken at a time that is not a number");
        int count = reader.ReadByte();
        if (count > Settings.MaxPosesPerMessage)
            throw new InvalidDataException($"{count} poses in one message (at most {Settings.MaxPosesPerMessage})");
        for (int i = 0; i < count; i++)
        {
            // Read before any check, so that a dropped pose still leaves the reader at the start
            // of the next one.
            var (netId, pose) = PoseCodec.Read(reader);
            if (!spawned.TryGetValue(netId, out var identity) || identity.Pose == null)
            {
                Log.Warning($"Dropped the pose of object {netId} from {connection}: no such object has a pose.");
                continue;
            }
            if (identity.Owner != connection)
            {
                Log.Error($"Refused the pose of object {netId} from {connection}: it does not own the object.");
                continue;
            }
            identity.Pose.Receive(sentAt, pose, type == NetworkMessageType.RestPoses);
        }
        if (reader.Remaining != 0)
            throw new InvalidDataException($"{reader.Remaining} bytes after the poses");
        // Reached only when the whole message has been read without error, so a malformed one does
        // not touch the clock.
        connection.SenderClock.Observe(sentAt, Now);
    }

    /// <summary>A connection that has not shaken hands in time is not a game of ours (or is stuck): it goes.</summary>
    private void CloseSilentConnections(double now)
    {
        foreach (var c in connections.Values)
            if (!c.IsAccepted && now - c.OpenedAt > Settings.HandshakeTimeout)
            {
                Close(c, DisconnectReason.Timeout, $"{c} sent no handshake within {Settings.HandshakeTimeout:0.#} s");
                return; // the table changed; the next update looks again
            }
    }

    /// <summary>
    /// Writes the object as this one client should see it, so the frame is built anew for each
    /// connection. The client must read the fields in exactly this order.
    /// </summary>
    private void SendSpawn(NetworkConnection connection, NetworkIdentity identity)
    {
        var w = writers.Rent();
        int start = MessageFrame.Begin(w, NetworkMessageType.ObjectSpawn);
        w.WritePackedUInt32(identity.NetId);
        w.WriteString(identity.TemplateName);
        // The flags depend on the receiver: the owner of a player object gets 1 | 2 = 3, the owner
        // of another object gets 1, and everyone else gets 0.
        byte flags = 0;
        if (identity.Owner == connection)
            flags |= SpawnFlags.Authority;
        if (identity.IsPlayerObject && identity.Owner == connection)
            flags |= SpawnFlags.LocalPlayer;
        w.WriteByte(flags);
        w.WriteVector3(identity.Transform.LocalPosition);
        w.WriteQuaternion(identity.Transform.LocalRotation);
        w.WriteByte((byte)identity.Behaviours.Count);
        foreach (var b in identity.Behaviours)
            b.SerializeState(w, initialState: true);
        MessageFrame.End(w, start);
        transport?.Send(connection.Id, NetworkChannel.Reliable, w.Written);
        // The transport received a span, which it cannot store, so the writer may be reused as
        // soon as Send returns.
        writers.Return(w);
    }

    private void SendStateUpdates(double now)
    {
        foreach (var identity in spawnOrder)
        {
            // Bit i stands for the behaviour at index i: if behaviours 0 and 2 have changed, the
            // mask is 1 | 4 = 5.
            ulong mask = 0;
            for (int i = 0; i < identity.Behaviours.Count; i++)
                if (identity.Behaviours[i].IsDirty)
                    mask |= 1ul << i;
            // Dirty bits stay set while the object waits, so changes add up to one update. With an
            // interval of 0.1 s, a change made 0.02 s after the last update goes out once the 0.1
            // s have passed.
            if (mask == 0 || now - identity.LastStateSent < Settings.StateInterval)
                continue;
            identity.LastStateSent = now;
            var w = writers.Rent();
            StateCodec.WriteUpdate(w, identity, mask);
            SendToRemoteClients(w.Written, NetworkChannel.Reliable);
            writers.Return(w);
            // Cleared even when no remote client is connected, as a later one gets the full state
            // with its spawn messages.
            for (int i = 0; i < identity.Behaviours.Count; i++)
                if ((mask & (1ul << i)) != 0)
                    identity.Behaviours[i].ClearAllDirtyBits();
        }
    }

    private void SendPoses(double now)
    {
        var poses = new PoseBatch(poseWriter, NetworkMessageType.Poses, now, Settings.MaxPosesPerMessage);
        var rests = new PoseBatch(restWriter, NetworkMessageType.RestPoses, now, Settings.MaxPosesPerMessage);
        foreach (var identity in spawnOrder)
        {
            // An object owned by a remote client is skipped, as its poses come in through
            // ReceivePoses. A null owner does not match this pattern, so objects held by the
            // server or by the host's own client are sampled.
            if (identity.Pose == null || identity.Owner is { IsLocal: false })
                continue;
            switch (identity.Pose.Sample(now, out var pose))
            {
                case PoseSample.Moving:
                    // A true from Add means the batch is to be sent now; the objects after it go
                    // on filling the same batch variable.
                    if (poses.Add(identity.NetId, pose, identity.Pose.SendVelocity))
                        SendToRemoteClients(poses.Finish(), NetworkChannel.Poses);
                    break;
                case PoseSample.Rest:
                    // Resting poses use the reliable channel, unlike the moving ones, which go out
                    // on the pose channel.
                    if (rests.Add(identity.NetId, pose, identity.Pose.SendVelocity))
                        SendToRemoteClients(rests.Finish(), NetworkChannel.Reliable);
                    break;
            }
        }
        // Sends what is left in a batch that Add did not call full; an empty batch sends nothing.
        if (poses.Count > 0)
            SendToRemoteClients(poses.Finish(), NetworkChannel.Poses);
        if (rests.Count > 0)
            SendToRemoteClients(rests.Finish(), NetworkChannel.Reliable);
    }

    private void ChangeOwner(NetworkIdentity identity, NetworkConnection? owner)
    {
        if (!spawned.ContainsKey(identity.NetId))
            throw new InvalidOperationException($"{identity} is not spawned on this server.");
        var previous = identity.Owner;
        // Giving an object to the owner it already has changes nothing and sends nothing.
        if (previous == owner)
            return;
        identity.SetOwner(owner);
        identity.Pose?.ResetSender();
        // The old owner is told before the new one. The host's own client gets no message, because
        // it shares the server's objects.
        if (previous is { IsLocal: false })
            SendAuthority(previous, identity, false);
        if (owner is { IsLocal: false })
            SendAuthority(owner, identity, true);
        transport?.Flush();
    }

    private void SendAuthority(NetworkConnection connection, NetworkIdentity identity, bool has)
    {
        // A client not yet accepted does not have the object; it learns of its ownership from the
        // authority flag in the spawn message.
        if (!connection.IsAccepted)
            return;
        var w = writers.Rent();
        int start = MessageFrame.Begin(w, NetworkMessageType.Authority);
        w.WritePackedUInt32(identity.NetId);
        w.WriteBool(has);
        MessageFrame.End(w, start);
        transport?.Send(connection.Id, NetworkChannel.Reliable, w.Written);
        writers.Return(w);
    }

    private void SendToRemoteClients(ReadOnlySpan<byte> packet, int channel)
    {
        if (transport == null)
            return;
        // The same finished frame goes to each accepted client, so it must hold nothing meant for
        // one receiver. The caller does the flushing.
        foreach (var c in connections.Values)
            if (c.IsAccepted && !c.IsLocal)
                transport.Send(c.Id, channel, packet);
    }

    /// <summary>
    /// Ends a connection from this side: log, tell the transport, then clean up. A connection that
    /// is already closed is ignored, and logged is true when the caller has written its own
    /// warning.
    /// </summary>
    private void Close(NetworkConnection connection, DisconnectReason reason, string message, bool logged = false)
    {
        if (!connection.IsOpen)
            return;
        if (!logged)
            Log.Warning($"Closed {connection}: {message}.");
        transport?.Disconnect(connection.Id, reason, message);
        DropConnection(connection, new DisconnectInfo(reason, message));
    }

    private void DropConnection(NetworkConnection connection, DisconnectInfo info)
    {
        // Marked closed first, so that Receive and Close ignore it from here on.
        connection.IsOpen = false;
        connections.Remove(connection.Id);
        foreach (var identity in spawnOrder)
            if (identity.Owner == connection)
            {
                // The objects outlive their owner and fall back to the server. SetOwner is called
                // directly, as there is nobody left to notify.
                identity.SetOwner(null);
                identity.Pose?.ResetSender();
            }
        // Raised last, outside the loop, so a handler may destroy the objects the client left
        // behind. PlayerObject is still set on the connection and can be used to find its player.
        ClientDisconnected?.Invoke(connection, info);
    }

    /// <summary>
    /// Makes a connection's text fit the start of a log line; the text must not be empty, since its
    /// first character is read.
    /// </summary>
    private static string Capitalised(NetworkConnection c)
    {
        string s = c.ToString();
        return char.ToUpperInvariant(s[0]) + s[1..];
    }
}

/// <summary>
/// Bits of the flags byte in a spawn message; each needs a value of its own so that they can be
/// combined.
/// </summary>
internal static class SpawnFlags
{
    public const byte Authority = 1;
    public const byte LocalPlayer = 2;
    /// <summary>
    /// The union of the flags, 1 | 2 = 3; it has to grow with each flag added.
    /// </summary>
    public const byte Known = Authority | LocalPlayer;
}
