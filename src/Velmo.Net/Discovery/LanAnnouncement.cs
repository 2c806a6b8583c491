using System.Globalization;
using System.Text;

namespace Velmo.Net.Discovery;

/// <summary>
/// The datagram a hosting game broadcasts, and the announced text inside it (the game's port, a comma and the
/// host's player name, cut or padded to exactly <see cref="broadcastDataMaxSize"/> characters).
/// Wire layout, little-endian: "VELMO" (5 bytes), layout version (1 byte, 1), key, version and sub-version
/// (16 bits each), text length in bytes (1 byte), the text in UTF-8. Nothing may follow the text.
/// </summary>
public static class LanAnnouncement
{
    public const int broadcastDataMaxSize = 20;

    /// <summary>Twenty characters of UTF-8 take at most 80 bytes; anything longer is not an announcement.</summary>
    public const int MaxTextBytes = 4 * broadcastDataMaxSize;

    public const int HeaderSize = 13;
    public const int MaxPacketSize = HeaderSize + MaxTextBytes;
    private const byte layoutVersion = 1;
    private static readonly byte[] magic = "VELMO"u8.ToArray();
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>"7777,Ann" and twelve spaces for port 7777 and the name Ann; a longer text is cut to 20 characters.</summary>
    public static string MakeText(int port, string playerName)
    {
        string text = port.ToString(CultureInfo.InvariantCulture) + "," + playerName;
        if (text.Length > broadcastDataMaxSize)
        {
            int cut = broadcastDataMaxSize;
            if (char.IsHighSurrogate(text[cut - 1]))
                cut--;
            text = text[..cut];
        }
        return text.PadRight(broadcastDataMaxSize);
    }

    public static byte[] Encode(DiscoverySettings settings, string text)
    {
        byte[] body = strictUtf8.GetBytes(text);
        if (body.Length > MaxTextBytes)
            throw new ArgumentException($"An announced text takes at most {MaxTextBytes} bytes.", nameof(text));
        var packet = new byte[HeaderSize + body.Length];
        magic.CopyTo(packet, 0);
        packet[5] = layoutVersion;
        WriteUInt16(packet, 6, settings.Key);
        WriteUInt16(packet, 8, settings.Version);
        WriteUInt16(packet, 10, settings.SubVersion);
        packet[12] = (byte)body.Length;
        body.CopyTo(packet, HeaderSize);
        return packet;
    }

    /// <summary>The announced text of <paramref name="packet"/>, or null with the reason it is not one of ours.</summary>
    public static string? Decode(DiscoverySettings settings, ReadOnlySpan<byte> packet, out string? reason)
    {
        reason = null;
        if (packet.Length < HeaderSize || !packet[..5].SequenceEqual(magic))
            reason = "not a game announcement";
        else if (packet[5] != layoutVersion)
            reason = $"announcement layout {packet[5]}";
        else if (ReadUInt16(packet, 6) != settings.Key || ReadUInt16(packet, 8) != settings.Version)
            reason = $"key {ReadUInt16(packet, 6)} version {ReadUInt16(packet, 8)}, this game uses key {settings.Key} version {settings.Version}";
        else if (packet[12] > MaxTextBytes || packet.Length != HeaderSize + packet[12])
            reason = $"text length {packet[12]} does not match a packet of {packet.Length} bytes";
        if (reason != null)
            return null;
        try
        {
            return strictUtf8.GetString(packet[HeaderSize..]);
        }
        catch (DecoderFallbackException)
        {
            reason = "text is not UTF-8";
            return null;
        }
    }

    /// <summary>
    /// The game an announced text describes, or null when it cannot be read (shorter than 20 characters, or a port
    /// that is not a decimal number). The address is taken after its last ':', so an IPv4 address in its
    /// IPv6-mapped form gives the plain address. A text without a comma gives port 0 and an empty name.
    /// </summary>
    public static LanConnectionInfo? Parse(string fromAddress, string data)
    {
        if (data.Length < broadcastDataMaxSize)
            return null;
        string text = data[..broadcastDataMaxSize];
        string address = fromAddress[(fromAddress.LastIndexOf(':') + 1)..];
        int comma = text.IndexOf(',');
        if (comma < 0)
            return new LanConnectionInfo(address, 0, "");
        if (!int.TryParse(text.AsSpan(0, comma), NumberStyles.None, CultureInfo.InvariantCulture, out int port))
            return null;
        return new LanConnectionInfo(address, port, text[(comma + 1)..]);
    }

    private static void WriteUInt16(byte[] buffer, int offset, ushort value)
    {
        buffer[offset] = (byte)value;
        buffer[offset + 1] = (byte)(value >> 8);
    }

    private static ushort ReadUInt16(ReadOnlySpan<byte> buffer, int offset) => (ushort)(buffer[offset] | buffer[offset + 1] << 8);
}
