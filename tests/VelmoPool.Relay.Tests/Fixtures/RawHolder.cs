using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace VelmoPool.Relay.Tests.Fixtures;

/// <summary>
/// A bare LiteNetLib client at the relay, to say what the game's transport never says: another request, a frame the
/// protocol does not know, or silence after a stop without goodbye.
/// </summary>
public sealed class RawHolder : INetEventListener, IPolled, IDisposable
{
    private readonly NetManager manager;
    private readonly bool sayHello = true;

    public RawHolder(int port, byte[] request, int disconnectTimeoutMs = 5000, bool sayHello = true)
    {
        this.sayHello = sayHello;
        manager = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = disconnectTimeoutMs };
        manager.Start();
        Peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
    }

    /// <summary>Connects with a LiteNetLib key, as the game's direct transport does.</summary>
    public RawHolder(int port, string key)
    {
        manager = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
        manager.Start();
        Peer = manager.Connect("127.0.0.1", port, key);
    }

    public NetPeer Peer { get; }

    public bool IsConnected { get; private set; }

    public List<byte[]> Frames { get; } = new();

    public LiteNetLib.DisconnectInfo? Ended { get; private set; }

    /// <summary>The reason bytes the relay sent with the end, if any.</summary>
    public byte[] EndedWith { get; private set; } = Array.Empty<byte>();

    public void Send(byte channel, params byte[] frame)
    {
        Peer.Send(frame, channel, channel == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        manager.TriggerUpdate();
    }

    public void Poll() => manager.PollEvents();

    /// <summary>Stops the socket without telling the relay, as a killed process would.</summary>
    public void Kill() => manager.Stop(sendDisconnectMessages: false);

    public void Dispose() => manager.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        IsConnected = true;
        // As every holder does: the relay speaks once it has heard this.
        if (sayHello)
            Send(0, Velmo.Net.Relay.RelayProtocol.Hello());
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, LiteNetLib.DisconnectInfo info)
    {
        IsConnected = false;
        EndedWith = info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetRemainingBytes() : Array.Empty<byte>();
        Ended = info;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        Frames.Add(reader.GetRemainingBytes());

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
