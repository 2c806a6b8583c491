/*
 * Maps integer connection ids to LiteNetLib peers, so the layer above never handles the library's
 * own types. Listen or Connect starts the socket; after that, the library's callbacks, raised
 * inside the base class's Poll, keep the peer table up to date and pass events to that call's
 * handler. Sends look the peer up by id and only mark work as waiting, so a Flush must follow for
 * them to leave at once. Disconnect reasons travel as a small payload that Translate reads back on
 * the other side.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Velmo.Net.Transport;

/// <summary>
/// The real transport: LiteNetLib over UDP, channel 0 reliable ordered, channel 1 sequenced. Events are polled on the
/// caller's thread; every send is followed by a flush from the layer so a message leaves at once rather than on
/// the library's 15 ms tick.
/// </summary>
public sealed class LiteNetTransport : LiteNetPeerTransport, INetTransport, INetEventListener
{
    private const string ConnectKey = "VelmoPool";

    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly bool isServer;

    private LiteNetTransport(bool isServer, int disconnectTimeoutMs)
        : base(disconnectTimeoutMs)
    {
        this.isServer = isServer;
    }

    /// <summary>The local port the socket is bound to (useful when 0 was asked for).</summary>
    public int LocalPort => Manager.LocalPort;

    /// <summary>A server socket on <paramref name="address"/>:<paramref name="port"/> (port 0 takes any free one).</summary>
    public static LiteNetTransport Listen(IPAddress address, int port, int disconnectTimeoutMs = 5000)
    {
        var t = new LiteNetTransport(isServer: true, disconnectTimeoutMs);
        if (!t.Manager.Start(address, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return t;
    }

    /// <summary>A client that connects to <paramref name="host"/>:<paramref name="port"/>; its connection id is 0.</summary>
    public static LiteNetTransport Connect(string host, int port, int disconnectTimeoutMs = 5000)
    {
        var t = new LiteNetTransport(isServer: false, disconnectTimeoutMs);
        if (!t.Manager.Start())
            throw new SocketException((int)SocketError.SocketError);
        // Returns before the handshake is done; success or refusal is reported by a later Poll.
        // Storing the peer under 0 already lets Disconnect abandon an attempt still under way,
        // while Send drops packets until the peer is connected.
        var peer = t.Manager.Connect(host, port, ConnectKey) ?? throw new SocketException((int)SocketError.HostUnreachable);
        t.peers[0] = peer;
        return t;
    }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> packet)
    {
        if (!peers.TryGetValue(connectionId, out var peer) || peer.ConnectionState != ConnectionState.Connected)
            return;
        var method = channel == NetworkChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        peer.Send(packet, (byte)channel, method);
        MarkSent();
    }

    public void Disconnect(int connectionId, DisconnectReason reason, string message)
    {
        if (peers.Remove(connectionId, out var peer))
        {
            // Wakes the library directly, because without MarkSent a following Flush could find
            // nothing waiting and skip the wake-up.
            Manager.DisconnectPeer(peer, DisconnectPayload.Encode(reason, message));
            Manager.TriggerUpdate();
        }
    }

    /// <summary>
    /// The library numbers peers from 0, so a server's first client (peer 0) becomes connection 1
    /// and id 0 is left to the client's link to its server.
    /// </summary>
    private int IdOf(NetPeer peer) => isServer ? peer.Id + 1 : 0;

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (isServer)
            request.AcceptIfKey(ConnectKey);
        else
            request.Reject();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = IdOf(peer);
        peers[id] = peer;
        Handler?.OnConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, LiteNetLib.DisconnectInfo info)
    {
        int id = IdOf(peer);
        // Does nothing after a local Disconnect, which has already removed the entry; the handler
        // is told either way.
        peers.Remove(id);
        Handler?.OnDisconnected(id, Translate(info));
    }

    /// <summary>
    /// The memory points into the reader's buffer, which AutoRecycle takes back after this
    /// callback, so a handler that keeps the packet must copy it.
    /// </summary>
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        Handler?.OnData(IdOf(peer), channelNumber, reader.GetRemainingBytesMemory());

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    private static DisconnectInfo Translate(LiteNetLib.DisconnectInfo info)
    {
        // The peer's own words win over the library's reason: Disconnect with Refused and "full"
        // sends byte 2 and four letters, and is reported here as Refused: full, not as a plain
        // close. A missing, empty or undecodable payload falls through to the switch.
        if (info.AdditionalData is { AvailableBytes: > 0 } data && DisconnectPayload.TryDecode(data.GetRemainingBytesSpan(), out var given))
            return given;
        return info.Reason switch
        {
            LiteNetLib.DisconnectReason.Timeout => new DisconnectInfo(DisconnectReason.Timeout, "nothing heard from the other side"),
            LiteNetLib.DisconnectReason.ConnectionFailed => new DisconnectInfo(DisconnectReason.Refused, "nobody answered"),
            LiteNetLib.DisconnectReason.ConnectionRejected => new DisconnectInfo(DisconnectReason.Refused, "the other side turned the connection down"),
            LiteNetLib.DisconnectReason.RemoteConnectionClose or LiteNetLib.DisconnectReason.DisconnectPeerCalled => new DisconnectInfo(DisconnectReason.Closed, "the connection was closed"),
            _ => new DisconnectInfo(DisconnectReason.Closed, info.Reason.ToString()),
        };
    }
}
