namespace Velmo.Net;

/// <summary>Limits and rates both sides of a connection work with.</summary>
public sealed record NetworkSettings
{
    /// <summary>Raised when the layer's own messages change shape; two builds must agree on it to connect.</summary>
    public const uint ProtocolVersion = 1;

    /// <summary>An object sends at most one state update per this many seconds.</summary>
    public double StateInterval { get; init; } = 0.1;

    /// <summary>Seconds a new connection has to send its handshake.</summary>
    public double HandshakeTimeout { get; init; } = 5;

    /// <summary>A received packet larger than this closes its connection.</summary>
    public int MaxMessageBytes { get; init; } = 32 * 1024 + MessageFrame.HeaderBytes;

    /// <summary>Poses per pose message; more moving objects share several messages.</summary>
    public int MaxPosesPerMessage { get; init; } = 32;

    /// <summary>Longest template name a spawn may carry, in UTF-8 bytes.</summary>
    public int MaxTemplateNameBytes { get; init; } = 128;

    /// <summary>The protocol this side speaks; a test may pretend to be another build.</summary>
    public uint Protocol { get; init; } = ProtocolVersion;

    public static NetworkSettings Default { get; } = new();
}

/// <summary>Writers for messages being built; nested sends (a call whose body sends another) each get their own.</summary>
internal sealed class WriterPool
{
    private readonly Stack<NetworkWriter> free = new();

    public NetworkWriter Rent()
    {
        var w = free.Count > 0 ? free.Pop() : new NetworkWriter();
        w.Reset();
        return w;
    }

    public void Return(NetworkWriter writer) => free.Push(writer);
}
