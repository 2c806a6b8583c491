namespace Velmo.Net.Transport;

/// <summary>Why a connection ended, as both sides' lost-connection callbacks report it.</summary>
public enum DisconnectReason
{
    /// <summary>One side closed the connection on purpose (or stopped).</summary>
    Closed,

    /// <summary>Nothing was heard from the other side for too long (its process died or the network went).</summary>
    Timeout,

    /// <summary>The connection was never accepted: nobody answered, or the other side turned it down.</summary>
    Refused,
}

/// <summary>The reason and, when the other side gave one, its words.</summary>
public readonly record struct DisconnectInfo(DisconnectReason Reason, string Message)
{
    public override string ToString() => Message.Length == 0 ? Reason.ToString() : $"{Reason}: {Message}";
}

/// <summary>Receives what a transport has for this side; called only from <see cref="INetTransport.Poll"/>.</summary>
public interface INetTransportHandler
{
    void OnConnected(int connectionId);

    /// <summary>One packet as it was sent. The bytes are valid only during the call.</summary>
    void OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet);

    void OnDisconnected(int connectionId, DisconnectInfo info);
}

/// <summary>
/// Moves packets between this side and its connections. A server's transport has one connection per client; a
/// client's has a single connection to its server. Channel 0 is reliable and ordered, channel 1 unreliable and
/// sequenced (a packet older than one already delivered is dropped).
/// </summary>
public interface INetTransport : IDisposable
{
    void Send(int connectionId, int channel, ReadOnlySpan<byte> packet);

    /// <summary>Ends one connection; the other side hears <paramref name="reason"/> and <paramref name="message"/>.</summary>
    void Disconnect(int connectionId, DisconnectReason reason, string message);

    /// <summary>Delivers what has arrived to <paramref name="handler"/>, on the calling thread.</summary>
    void Poll(INetTransportHandler handler);

    /// <summary>Sends what is queued now rather than on the transport's next tick.</summary>
    void Flush();
}

/// <summary>How a transport carries a disconnect reason to the other side: one reason byte, then the words in UTF-8.</summary>
internal static class DisconnectPayload
{
    public const int MaxMessageBytes = 400;

    public static byte[] Encode(DisconnectReason reason, string message)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(message ?? string.Empty);
        int count = Math.Min(text.Length, MaxMessageBytes);
        var bytes = new byte[1 + count];
        bytes[0] = (byte)reason;
        Array.Copy(text, 0, bytes, 1, count);
        return bytes;
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out DisconnectInfo info)
    {
        info = default;
        if (bytes.Length < 1 || bytes.Length > 1 + MaxMessageBytes || !Enum.IsDefined((DisconnectReason)bytes[0]))
            return false;
        try
        {
            var decoder = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
            info = new DisconnectInfo((DisconnectReason)bytes[0], decoder.GetString(bytes[1..]));
            return true;
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
        }
    }
}
