namespace Velmo.Net.Transport;

/// <summary>
/// A network inside one process for tests: a clock the test advances, a one-way latency with random jitter, loss on
/// the unreliable channel and a seeded random source, so every run of a test sees the same packets in the same
/// order. The reliable channel never loses a packet (a lost one arrives one retransmission later) and keeps order;
/// the unreliable channel drops lost packets and, like the real one, any packet older than one already delivered.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Random random;
    private readonly Dictionary<int, InMemoryTransport> listeners = new();
    private readonly List<Packet> inFlight = new();
    private long nextOrder;

    public InMemoryNetwork(int seed = 1) => random = new Random(seed);

    /// <summary>Seconds; nothing arrives before the clock has reached its delivery time.</summary>
    public double Now { get; set; }

    /// <summary>One-way delay of every packet, seconds.</summary>
    public double Latency { get; set; }

    /// <summary>Each packet waits a further random 0 to this many seconds (so unreliable packets can overtake one another).</summary>
    public double Jitter { get; set; }

    /// <summary>Chance that a packet is lost (unreliable: gone; reliable: sent again after <see cref="RetransmitDelay"/>).</summary>
    public double LossRate { get; set; }

    public double RetransmitDelay { get; set; } = 0.1;

    /// <summary>How long a side waits for a silent peer before reporting a timeout.</summary>
    public double DisconnectTimeout { get; set; } = 5;

    public int PacketsSent { get; private set; }
    public long BytesSent { get; private set; }

    public InMemoryTransport Listen(int port)
    {
        if (listeners.ContainsKey(port))
            throw new InvalidOperationException($"Port {port} is already listened on.");
        var t = new InMemoryTransport(this, isServer: true);
        listeners[port] = t;
        return t;
    }

    /// <summary>A client transport connecting to <paramref name="port"/>; refused (after a round trip) when nobody listens there.</summary>
    public InMemoryTransport Connect(int port)
    {
        var client = new InMemoryTransport(this, isServer: false);
        if (listeners.TryGetValue(port, out var server) && !server.Closed)
        {
            int serverSideId = server.NextConnectionId();
            var link = new Link(client, 0, server, serverSideId);
            client.Links[0] = link;
            server.Links[serverSideId] = link;
            Schedule(server, serverSideId, Kind.Connected, 0, null, default, Latency);
            Schedule(client, 0, Kind.Connected, 0, null, default, 2 * Latency);
        }
        else
        {
            Schedule(client, 0, Kind.Disconnected, 0, null, new DisconnectInfo(DisconnectReason.Refused, "nobody answered"), 2 * Latency);
        }
        return client;
    }

    internal void Send(Link link, InMemoryTransport from, int channel, ReadOnlySpan<byte> packet)
    {
        var (to, toId) = link.Other(from);
        PacketsSent++;
        BytesSent += packet.Length;
        double delay = Latency + random.NextDouble() * Jitter;
        bool lost = random.NextDouble() < LossRate;
        if (channel == NetworkChannel.Reliable)
        {
            if (lost)
                delay += RetransmitDelay;
            // Reliable and ordered: never before the packet sent ahead of it on this link.
            double at = Math.Max(Now + delay, link.LastReliableArrival(to));
            link.SetLastReliableArrival(to, at);
            Schedule(to, toId, Kind.Data, channel, packet.ToArray(), default, at - Now, link.NextSequence(from));
        }
        else if (!lost)
        {
            Schedule(to, toId, Kind.Data, channel, packet.ToArray(), default, delay, link.NextSequence(from));
        }
    }

    internal void Close(Link link, InMemoryTransport from, DisconnectInfo info)
    {
        var (to, toId) = link.Other(from);
        link.Broken = true;
        Schedule(to, toId, Kind.Disconnected, 0, null, info, Latency);
    }

    /// <summary>The process behind <paramref name="transport"/> dies: its peers hear nothing more and time out.</summary>
    public void Kill(InMemoryTransport transport)
    {
        transport.Closed = true;
        inFlight.RemoveAll(p => p.To == transport);
        foreach (var link in transport.Links.Values)
        {
            var (to, toId) = link.Other(transport);
            link.Broken = true;
            Schedule(to, toId, Kind.Disconnected, 0, null, new DisconnectInfo(DisconnectReason.Timeout, "nothing heard from the other side"), DisconnectTimeout);
        }
        foreach (var (port, t) in listeners)
            if (t == transport)
            {
                listeners.Remove(port);
                break;
            }
    }

    internal void Deliver(InMemoryTransport to, INetTransportHandler handler)
    {
        while (true)
        {
            int next = -1;
            for (int i = 0; i < inFlight.Count; i++)
            {
                var p = inFlight[i];
                if (p.To != to || p.At > Now)
                    continue;
                if (next < 0 || p.At < inFlight[next].At || (p.At == inFlight[next].At && p.Order < inFlight[next].Order))
                    next = i;
            }
            if (next < 0)
                return;
            var packet = inFlight[next];
            inFlight.RemoveAt(next);
            switch (packet.Kind)
            {
                case Kind.Connected:
                    handler.OnConnected(packet.ConnectionId);
                    break;
                case Kind.Disconnected:
                    to.Links.Remove(packet.ConnectionId);
                    handler.OnDisconnected(packet.ConnectionId, packet.Info);
                    break;
                case Kind.Data:
                    if (!to.Links.TryGetValue(packet.ConnectionId, out var link) || link.Broken)
                        break;
                    if (packet.Channel != NetworkChannel.Reliable && !link.AcceptSequenced(to, packet.Sequence))
                        break;
                    handler.OnData(packet.ConnectionId, packet.Channel, packet.Data);
                    break;
            }
        }
    }

    private void Schedule(InMemoryTransport to, int connectionId, Kind kind, int channel, byte[]? data, DisconnectInfo info, double delay, long sequence = 0) =>
        inFlight.Add(new Packet(to, connectionId, kind, channel, data ?? Array.Empty<byte>(), info, Now + delay, nextOrder++, sequence));

    internal void Unlisten(InMemoryTransport transport)
    {
        foreach (var (port, t) in listeners)
            if (t == transport)
            {
                listeners.Remove(port);
                return;
            }
    }

    private enum Kind
    {
        Connected,
        Data,
        Disconnected,
    }

    private sealed record Packet(InMemoryTransport To, int ConnectionId, Kind Kind, int Channel, byte[] Data, DisconnectInfo Info, double At, long Order, long Sequence);

    internal sealed class Link(InMemoryTransport a, int aId, InMemoryTransport b, int bId)
    {
        private double reliableToA, reliableToB;
        private long sequenceFromA, sequenceFromB;
        private long deliveredToA = -1, deliveredToB = -1;

        public bool Broken { get; set; }

        public (InMemoryTransport To, int ToId) Other(InMemoryTransport from) => from == a ? (b, bId) : (a, aId);

        public double LastReliableArrival(InMemoryTransport to) => to == a ? reliableToA : reliableToB;

        public void SetLastReliableArrival(InMemoryTransport to, double at)
        {
            if (to == a)
                reliableToA = at;
            else
                reliableToB = at;
        }

        public long NextSequence(InMemoryTransport from) => from == a ? sequenceFromA++ : sequenceFromB++;

        public bool AcceptSequenced(InMemoryTransport to, long sequence)
        {
            ref long delivered = ref to == a ? ref deliveredToA : ref deliveredToB;
            if (sequence <= delivered)
                return false;
            delivered = sequence;
            return true;
        }
    }
}

/// <summary>One side's end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryTransport : INetTransport
{
    private readonly InMemoryNetwork network;
    private readonly bool isServer;
    private int nextConnectionId = 1;

    internal InMemoryTransport(InMemoryNetwork network, bool isServer)
    {
        this.network = network;
        this.isServer = isServer;
    }

    internal Dictionary<int, InMemoryNetwork.Link> Links { get; } = new();

    internal bool Closed { get; set; }

    internal int NextConnectionId() => nextConnectionId++;

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> packet)
    {
        if (!Closed && Links.TryGetValue(connectionId, out var link) && !link.Broken)
            network.Send(link, this, channel, packet);
    }

    public void Disconnect(int connectionId, DisconnectReason reason, string message)
    {
        if (Links.Remove(connectionId, out var link) && !link.Broken)
            network.Close(link, this, new DisconnectInfo(reason, message));
    }

    public void Poll(INetTransportHandler handler)
    {
        if (!Closed)
            network.Deliver(this, handler);
    }

    public void Flush()
    {
    }

    /// <summary>Stops like a process that closes cleanly: every peer hears the connection closed.</summary>
    public void Dispose()
    {
        if (Closed)
            return;
        foreach (var id in Links.Keys.ToArray())
            Disconnect(id, DisconnectReason.Closed, "the other side stopped");
        Closed = true;
        if (isServer)
            network.Unlisten(this);
    }
}
