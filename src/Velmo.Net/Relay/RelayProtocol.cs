using System.Buffers.Binary;
using System.Text;
using Velmo.Net.Transport;

namespace Velmo.Net.Relay;

/// <summary>What a relay frame is, by its first byte.</summary>
public enum RelayFrameKind : byte
{
    /// <summary>[kind][link u16][the packet]: a packet between the host and the guest of that link.</summary>
    Data = 1,

    /// <summary>[kind][seat]: relay to holder, the token was accepted for this seat.</summary>
    Seated = 2,

    /// <summary>[kind][link u16]: relay to both holders, the other side is here; the guest's link is the number.</summary>
    Joined = 3,

    /// <summary>[kind][link u16][reason][UTF-8 words]: relay to host, the guest of that link has gone.</summary>
    Left = 4,

    /// <summary>[kind][link u16][reason][UTF-8 words]: host to relay, end the guest of that link with these words.</summary>
    Close = 5,

    /// <summary>
    /// [kind]: holder to relay, the first frame once the holder knows it is connected. The relay speaks only after it:
    /// a frame that reached a holder still waiting for the accept of its connection (a busy machine) was answered
    /// "peer not found", and the relay dropped the holder.
    /// </summary>
    Hello = 6,
}

/// <summary>
/// The wire between a relay and the two holders of a match's seats. The connection request carries
/// <see cref="Version"/> and the token's ASCII characters; every packet after that is one frame whose first byte is
/// its <see cref="RelayFrameKind"/>, numbers least significant byte first. A link numbers one guest's stay in the
/// match (1, 2, … as guests come), so a packet the host meant for a guest who has just left never reaches the next.
/// </summary>
public static class RelayProtocol
{
    public const byte Version = 1;

    /// <summary>Longest token a connection request may carry (the directory's tokens are 56 characters).</summary>
    public const int MaxTokenChars = 128;

    public const int DataHeaderBytes = 3;

    public const byte HostSeat = 0;
    public const byte GuestSeat = 1;

    public static byte[] ConnectRequest(string token)
    {
        var bytes = new byte[1 + Encoding.ASCII.GetByteCount(token)];
        bytes[0] = Version;
        Encoding.ASCII.GetBytes(token, 0, token.Length, bytes, 1);
        return bytes;
    }

    /// <summary>The token of a connection request, or why it is not one.</summary>
    public static bool TryReadConnectRequest(ReadOnlySpan<byte> request, out string token, out string error)
    {
        token = string.Empty;
        if (request.Length < 2)
        {
            error = "no token";
            return false;
        }
        if (request[0] != Version)
        {
            error = $"relay protocol {request[0]}, this relay speaks {Version}";
            return false;
        }
        var characters = request[1..];
        if (characters.Length > MaxTokenChars)
        {
            error = $"a token of {characters.Length} bytes";
            return false;
        }
        foreach (byte b in characters)
        {
            if (b is < 0x21 or > 0x7E)
            {
                error = "a token that is not printable ASCII";
                return false;
            }
        }
        token = Encoding.ASCII.GetString(characters);
        error = string.Empty;
        return true;
    }

    /// <summary>Writes a data frame's header into <paramref name="frame"/>; the packet follows it.</summary>
    public static void WriteDataHeader(Span<byte> frame, ushort link)
    {
        frame[0] = (byte)RelayFrameKind.Data;
        BinaryPrimitives.WriteUInt16LittleEndian(frame[1..], link);
    }

    /// <summary>The holder's first frame.</summary>
    public static byte[] Hello() => new[] { (byte)RelayFrameKind.Hello };

    public static byte[] Seated(byte seat) => new[] { (byte)RelayFrameKind.Seated, seat };

    public static byte[] Joined(ushort link)
    {
        var bytes = new byte[3];
        bytes[0] = (byte)RelayFrameKind.Joined;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(1), link);
        return bytes;
    }

    public static byte[] Left(ushort link, DisconnectInfo info) => LinkWithReason(RelayFrameKind.Left, link, info);

    public static byte[] Close(ushort link, DisconnectReason reason, string message) => LinkWithReason(RelayFrameKind.Close, link, new DisconnectInfo(reason, message));

    /// <summary>A reason as a disconnect or a refusal carries it: one reason byte, then the words in UTF-8.</summary>
    public static byte[] Reason(DisconnectReason reason, string message) => DisconnectPayload.Encode(reason, message);

    public static bool TryReadReason(ReadOnlySpan<byte> bytes, out DisconnectInfo info) => DisconnectPayload.TryDecode(bytes, out info);

    /// <summary>The link of a frame that has one (data, joined, left, close).</summary>
    public static bool TryReadLink(ReadOnlySpan<byte> frame, out ushort link)
    {
        link = 0;
        if (frame.Length < 3)
            return false;
        link = BinaryPrimitives.ReadUInt16LittleEndian(frame[1..]);
        return true;
    }

    private static byte[] LinkWithReason(RelayFrameKind kind, ushort link, DisconnectInfo info)
    {
        var reason = DisconnectPayload.Encode(info.Reason, info.Message);
        var bytes = new byte[3 + reason.Length];
        bytes[0] = (byte)kind;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(1), link);
        reason.CopyTo(bytes, 3);
        return bytes;
    }
}
