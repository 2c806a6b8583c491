using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Velmo.Net.Transport;
using DisconnectInfo = Velmo.Net.Transport.DisconnectInfo;
using DisconnectReason = Velmo.Net.Transport.DisconnectReason;

namespace Velmo.Net.Relay;

/// <summary>
/// A match's transport through a relay, for two players who cannot reach each other directly. With the host's token
/// it is a server's transport: each guest the relay lets into the match is a connection (1, 2, … as guests come and
/// go). With the guest's token it is a client's: connection 0, open once the relay has paired it with the host.
/// Channels are carried end to end as <see cref="LiteNetTransport"/> carries them; events are polled on the caller's
/// thread and sends leave at <see cref="Flush"/>.
/// </summary>
public sealed class RelayTransport : LiteNetPeerTransport, INetTransport, INetEventListener
{
    private readonly NetPeer relay;
    private readonly HashSet<int> guests = new();
    private byte[] frame = new byte[1024];
    private int? seat;
    private ushort guestLink;
    private bool guestOpen;
    private bool lost;

    private RelayTransport(string relayHost, int relayPort, string token, int disconnectTimeoutMs)
        : base(disconnectTimeoutMs)
    {
        if (!Manager.Start())
            throw new SocketException((int)SocketError.SocketError);
        try
        {
            relay = Manager.Connect(relayHost, relayPort, NetDataWriter.FromBytes(RelayProtocol.ConnectRequest(token), copy: false))
                ?? throw new SocketException((int)SocketError.HostUnreachable);
        }
        catch
        {
            // A relay host that does not resolve leaves no socket or thread behind.
            Manager.Stop();
            throw;
        }
    }

    /// <summary>Connects to the relay with a match's token; the token's seat decides whether this side hosts.</summary>
    public static RelayTransport Connect(string relayHost, int relayPort, string token, int disconnectTimeoutMs = 5000)
    {
        ArgumentNullException.ThrowIfNull(token);
        return new RelayTransport(relayHost, relayPort, token, disconnectTimeoutMs);
    }

    /// <summary>True once the relay has seated this side as the match's host.</summary>
    public bool IsHost => seat == RelayProtocol.HostSeat;

    /// <summary>True once the relay has accepted the token (and until the relay is lost).</summary>
    public bool IsSeated => seat != null && !lost;

    /// <summary>
    /// Raised from <see cref="Poll"/> when the way to the relay ends: refused, timed out or closed by the relay. A
    /// guest also hears it as connection 0 ending; a host hears its guest end, and this says the match itself is gone.
    /// </summary>
    public event Action<DisconnectInfo>? RelayLost;

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> packet)
    {
        if (lost || Disposed || seat == null)
            return;
        ushort link;
        if (IsHost)
        {
            if (!guests.Contains(connectionId))
                return;
            link = (ushort)connectionId;
        }
        else
        {
            if (connectionId != 0 || !guestOpen)
                return;
            link = guestLink;
        }
        int length = RelayProtocol.DataHeaderBytes + packet.Length;
        if (frame.Length < length)
            frame = new byte[Math.Max(length, frame.Length * 2)];
        RelayProtocol.WriteDataHeader(frame, link);
        packet.CopyTo(frame.AsSpan(RelayProtocol.DataHeaderBytes));
        var method = channel == NetworkChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        relay.Send(frame.AsSpan(0, length), (byte)(channel == NetworkChannel.Reliable ? NetworkChannel.Reliable : NetworkChannel.Poses), method);
        MarkSent();
    }

    public void Disconnect(int connectionId, DisconnectReason reason, string message)
    {
        if (Disposed || lost)
            return;
        if (IsHost)
        {
            if (!guests.Remove(connectionId))
                return;
            relay.Send(RelayProtocol.Close((ushort)connectionId, reason, message), NetworkChannel.Reliable, DeliveryMethod.ReliableOrdered);
            Manager.TriggerUpdate();
        }
        else if (connectionId == 0)
        {
            guestOpen = false;
            lost = true;
            Manager.DisconnectPeer(relay, RelayProtocol.Reason(reason, message));
            Manager.TriggerUpdate();
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != relay)
            return;
        relay.Send(RelayProtocol.Hello(), NetworkChannel.Reliable, DeliveryMethod.ReliableOrdered);
        Manager.TriggerUpdate();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, LiteNetLib.DisconnectInfo info)
    {
        if (peer == relay)
            Lose(Translate(info));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer != relay || lost)
            return;
        var bytes = reader.GetRemainingBytesMemory();
        var span = bytes.Span;
        if (span.Length == 0)
        {
            Malformed("an empty frame");
            return;
        }
        switch ((RelayFrameKind)span[0])
        {
            case RelayFrameKind.Seated when span.Length == 2 && seat == null && span[1] is RelayProtocol.HostSeat or RelayProtocol.GuestSeat:
                seat = span[1];
                break;
            case RelayFrameKind.Joined when seat != null && span.Length == 3 && RelayProtocol.TryReadLink(span, out ushort joined) && joined > 0:
                if (IsHost)
                {
                    if (guests.Add(joined))
                        Handler?.OnConnected(joined);
                }
                else if (!guestOpen)
                {
                    guestLink = joined;
                    guestOpen = true;
                    Handler?.OnConnected(0);
                }
                break;
            case RelayFrameKind.Left when IsHost && RelayProtocol.TryReadLink(span, out ushort left) && RelayProtocol.TryReadReason(span[3..], out var why):
                if (guests.Remove(left))
                    Handler?.OnDisconnected(left, why);
                break;
            case RelayFrameKind.Data when seat != null && RelayProtocol.TryReadLink(span, out ushort link):
                int channel = channelNumber == NetworkChannel.Reliable ? NetworkChannel.Reliable : NetworkChannel.Poses;
                if (IsHost)
                {
                    if (guests.Contains(link))
                        Handler?.OnData(link, channel, bytes[RelayProtocol.DataHeaderBytes..]);
                }
                else if (guestOpen && link == guestLink)
                {
                    Handler?.OnData(0, channel, bytes[RelayProtocol.DataHeaderBytes..]);
                }
                break;
            default:
                Malformed($"a frame of kind {span[0]} and {span.Length} bytes");
                break;
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    /// <summary>A relay that breaks the protocol is left; what was open ends as closed, with what it sent.</summary>
    private void Malformed(string what)
    {
        var why = new DisconnectInfo(DisconnectReason.Closed, $"the relay sent {what}");
        Manager.DisconnectPeer(relay, RelayProtocol.Reason(why.Reason, why.Message));
        Lose(why);
    }

    /// <summary>The way to the relay has ended: reported once, to the open connections and to <see cref="RelayLost"/>.</summary>
    private void Lose(DisconnectInfo why)
    {
        if (lost)
            return;
        lost = true;
        if (IsHost)
        {
            foreach (int id in guests.Order().ToArray())
                Handler?.OnDisconnected(id, why);
            guests.Clear();
        }
        else
        {
            guestOpen = false;
            Handler?.OnDisconnected(0, why);
        }
        RelayLost?.Invoke(why);
    }

    private static DisconnectInfo Translate(LiteNetLib.DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 } data && DisconnectPayload.TryDecode(data.GetRemainingBytesSpan(), out var given))
            return given;
        return info.Reason switch
        {
            LiteNetLib.DisconnectReason.Timeout => new DisconnectInfo(DisconnectReason.Timeout, "nothing heard from the relay"),
            LiteNetLib.DisconnectReason.ConnectionFailed => new DisconnectInfo(DisconnectReason.Refused, "the relay did not answer"),
            LiteNetLib.DisconnectReason.ConnectionRejected => new DisconnectInfo(DisconnectReason.Refused, "the relay turned the connection down"),
            LiteNetLib.DisconnectReason.RemoteConnectionClose => new DisconnectInfo(DisconnectReason.Closed, "the relay closed the connection"),
            LiteNetLib.DisconnectReason.DisconnectPeerCalled => new DisconnectInfo(DisconnectReason.Closed, "this side left the relay"),
            _ => new DisconnectInfo(DisconnectReason.Closed, info.Reason.ToString()),
        };
    }
}
