namespace Velmo.Net;

/// <summary>
/// The message types of the frame's second header field. Commands (5) and remote calls (2) are fixed by the match's
/// wire contract; the rest belong to this layer and only have to agree between two builds of it.
/// </summary>
public static class NetworkMessageType
{
    public const ushort ObjectDestroy = 1;
    public const ushort Rpc = 2;
    public const ushort ObjectSpawn = 3;
    public const ushort Authority = 4;
    public const ushort Command = 5;
    public const ushort StateUpdate = 8;
    public const ushort Handshake = 32;
    public const ushort HandshakeAccepted = 33;
    public const ushort Poses = 40;
    public const ushort RestPoses = 41;

    public static string Name(ushort type) => type switch
    {
        ObjectDestroy => "destroy",
        Rpc => "remote call",
        ObjectSpawn => "spawn",
        Authority => "authority",
        Command => "command",
        StateUpdate => "state update",
        Handshake => "handshake",
        HandshakeAccepted => "handshake answer",
        Poses => "poses",
        RestPoses => "rest poses",
        _ => $"type {type}",
    };
}

/// <summary>Channels of a connection: 0 delivers reliably and in order; 1 may lose packets and drops late ones.</summary>
public static class NetworkChannel
{
    public const int Reliable = 0;
    public const int Poses = 1;
}

/// <summary>
/// The frame every message travels in: a 16-bit length (bytes after the four header bytes) and a 16-bit type, both
/// least significant byte first, then the body. Commands and remote calls continue with the packed message id
/// and the packed network id of the target object.
/// </summary>
public static class MessageFrame
{
    public const int HeaderBytes = 4;

    /// <summary>Starts a frame at the writer's current position; <see cref="End"/> fills in its length.</summary>
    public static int Begin(NetworkWriter writer, ushort type)
    {
        int start = writer.Position;
        writer.WriteUInt16(0);
        writer.WriteUInt16(type);
        return start;
    }

    public static void End(NetworkWriter writer, int start)
    {
        int body = writer.Position - start - HeaderBytes;
        if (body > ushort.MaxValue)
            throw new InvalidDataException($"A message of {body} bytes does not fit in a frame (the limit is {ushort.MaxValue}).");
        writer.PatchUInt16(start, (ushort)body);
    }

    /// <summary>
    /// Checks one received packet is exactly one frame no longer than <paramref name="maxBytes"/>; on success
    /// <paramref name="body"/> is what follows the header. The error says what was wrong, for the reason a
    /// connection is closed with.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> packet, int maxBytes, out ushort type, out ReadOnlyMemory<byte> body, out string error)
    {
        type = 0;
        body = default;
        if (packet.Length > maxBytes)
        {
            error = $"a message of {packet.Length} bytes is larger than the {maxBytes} allowed";
            return false;
        }
        if (packet.Length < HeaderBytes)
        {
            error = $"a message of {packet.Length} bytes is shorter than its header";
            return false;
        }
        var span = packet.Span;
        int length = span[0] | span[1] << 8;
        type = (ushort)(span[2] | span[3] << 8);
        if (length != packet.Length - HeaderBytes)
        {
            error = $"a message says it has {length} bytes but carries {packet.Length - HeaderBytes}";
            return false;
        }
        body = packet[HeaderBytes..];
        error = string.Empty;
        return true;
    }
}
