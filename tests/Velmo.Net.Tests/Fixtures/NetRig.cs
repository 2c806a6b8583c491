using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Transport;

namespace Velmo.Net.Tests.Fixtures;

/// <summary>
/// A host (server and its own client) and any number of pure clients, each with its own headless engine, joined by
/// an in-memory network whose clock the rig advances one frame at a time.
/// </summary>
public sealed class NetRig : IDisposable
{
    public const int Port = 7777;
    public const double Frame = 1.0 / 60;

    private readonly List<HeadlessHost> engines = new();
    private readonly List<NetworkClient> clients = new();

    public NetRig(int seed = 1, NetworkRegistry? registry = null, NetworkSettings? settings = null, bool host = true)
    {
        Network = new InMemoryNetwork(seed);
        Registry = registry ?? TableTemplates.Registry();
        HostEngine = NewEngine();
        ServerTransport = new RecordingTransport(Network.Listen(Port));
        Server = new NetworkServer(HostEngine.Engine, Registry, ServerTransport, settings);
        if (host)
            LocalClient = Server.StartHost();
    }

    public InMemoryNetwork Network { get; }
    public NetworkRegistry Registry { get; }
    public HeadlessHost HostEngine { get; }
    public RecordingTransport ServerTransport { get; }
    public NetworkServer Server { get; }
    public NetworkClient? LocalClient { get; }
    public List<RecordingTransport> ClientTransports { get; } = new();

    /// <summary>A pure client in its own engine; not yet connected until the rig has run a little.</summary>
    public NetworkClient AddClient(NetworkRegistry? registry = null, NetworkSettings? settings = null)
    {
        var engine = NewEngine();
        var transport = new RecordingTransport(Network.Connect(Port));
        var client = new NetworkClient(engine.Engine, registry ?? Registry, transport, settings);
        ClientTransports.Add(transport);
        clients.Add(client);
        return client;
    }

    /// <summary>A client that has been accepted, with its connection as the server sees it.</summary>
    public (NetworkClient Client, NetworkConnection Connection) Join()
    {
        int before = Server.Connections.Count(c => c.IsAccepted);
        var client = AddClient();
        if (!RunUntil(() => client.IsConnected && Server.Connections.Count(c => c.IsAccepted) > before))
            throw new InvalidOperationException("The client was not accepted.");
        var connection = Server.Connections.Where(c => !c.IsLocal).OrderBy(c => c.Id).Last();
        return (client, connection);
    }

    public void Step()
    {
        Network.Now += Frame;
        Server.Update(Network.Now);
        foreach (var c in clients)
            c.Update(Network.Now);
        foreach (var e in engines)
            e.Step((float)Frame);
    }

    public void Run(double seconds)
    {
        double end = Network.Now + seconds - 1e-9;
        while (Network.Now < end)
            Step();
    }

    public bool RunUntil(Func<bool> condition, double timeout = 10)
    {
        double end = Network.Now + timeout;
        while (!condition())
        {
            if (Network.Now > end)
                return false;
            Step();
        }
        return true;
    }

    /// <summary>The object with <paramref name="netId"/> as <paramref name="client"/> sees it.</summary>
    public static T On<T>(NetworkClient client, uint netId) where T : class =>
        client.TryFind(netId, out var identity) ? identity.GetComponent<T>()! : throw new InvalidOperationException($"The client has no object {netId}.");

    public void Dispose()
    {
        foreach (var c in clients)
            c.Dispose();
        Server.Dispose();
        foreach (var e in engines)
            e.Dispose();
    }

    private HeadlessHost NewEngine()
    {
        var e = new HeadlessHost();
        engines.Add(e);
        return e;
    }
}

/// <summary>A transport that keeps a copy of every packet this side sends, to check the bytes on the wire.</summary>
public sealed class RecordingTransport(INetTransport inner) : INetTransport
{
    public List<(int Connection, int Channel, byte[] Packet)> Sent { get; } = new();

    public IEnumerable<byte[]> SentOfType(ushort type) =>
        Sent.Where(s => s.Packet.Length >= 4 && (s.Packet[2] | s.Packet[3] << 8) == type).Select(s => s.Packet);

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> packet)
    {
        Sent.Add((connectionId, channel, packet.ToArray()));
        inner.Send(connectionId, channel, packet);
    }

    public void Disconnect(int connectionId, DisconnectReason reason, string message) => inner.Disconnect(connectionId, reason, message);

    public void Poll(INetTransportHandler handler) => inner.Poll(handler);

    public void Flush() => inner.Flush();

    public void Dispose() => inner.Dispose();

    public INetTransport Inner => inner;
}
