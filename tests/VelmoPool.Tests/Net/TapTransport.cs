/*
 * Wraps another transport and sits on both sides of it: outgoing packets are copied before the
 * inner transport gets them, and incoming events come through here because Poll passes this object
 * to the inner transport as the handler. Packets are decoded only when the call names are
 * enumerated, so each enumeration covers what has been gathered by then. This class never empties
 * its lists, so a caller interested in later calls takes a count first and skips that many.
 */
using Velmo.Net;
using Velmo.Net.Transport;

namespace VelmoPool.Tests.Net;

/// <summary>A transport that keeps every packet it sends and receives, to read the messages on the wire.</summary>
public sealed class TapTransport(INetTransport inner) : INetTransport, INetTransportHandler
{
    private INetTransportHandler? handler;

    public List<byte[]> Sent { get; } = new();
    public List<byte[]> Received { get; } = new();

    /// <summary>The names of the remote calls received, in arrival order.</summary>
    public IEnumerable<string> RpcsReceived => Calls(Received, NetworkMessageType.Rpc, id => NetworkRegistry.Default.TryGetRpc(id, out var c) ? c.Name : id.ToString("X8"));

    public IEnumerable<string> CommandsSent => Calls(Sent, NetworkMessageType.Command, id => NetworkRegistry.Default.TryGetCommand(id, out var c) ? c.Name : id.ToString("X8"));

    /// <summary>
    /// Reads one frame per packet, passing over packets that do not parse or are of another type.
    /// Enumerating a copy lets packets be added meanwhile, which would otherwise throw.
    /// </summary>
    private static IEnumerable<string> Calls(List<byte[]> packets, ushort type, Func<uint, string> name)
    {
        foreach (var p in packets.ToArray())
        {
            if (!MessageFrame.TryParse(p, int.MaxValue, out ushort t, out var body, out _) || t != type)
                continue;
            yield return name(new NetworkReader(body).ReadPackedUInt32());
        }
    }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> packet)
    {
        Sent.Add(packet.ToArray());
        inner.Send(connectionId, channel, packet);
    }

    public void Disconnect(int connectionId, DisconnectReason reason, string message) => inner.Disconnect(connectionId, reason, message);

    public void Poll(INetTransportHandler handler)
    {
        // Must be set before the inner poll, whose callbacks are forwarded to it.
        this.handler = handler;
        inner.Poll(this);
    }

    public void Flush() => inner.Flush();

    public void Dispose() => inner.Dispose();

    void INetTransportHandler.OnConnected(int connectionId) => handler!.OnConnected(connectionId);

    void INetTransportHandler.OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet)
    {
        Received.Add(packet.ToArray());
        handler!.OnData(connectionId, channel, packet);
    }

    void INetTransportHandler.OnDisconnected(int connectionId, DisconnectInfo info) => handler!.OnDisconnected(connectionId, info);
}
