using System.Net;

namespace VelmoPool.Relay;

/// <summary>How a relay listens and what it bounds. Only the secret has no default.</summary>
public sealed record RelayOptions
{
    public const int DefaultPort = 47800;

    /// <summary>The secret the directory signs tokens with; at least 32 bytes.</summary>
    public required byte[] Secret { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Any;

    /// <summary>UDP port; 0 takes any free one (see <see cref="RelayServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Matches served at once; a token of a new match is refused beyond it.</summary>
    public int MaxSlots { get; init; } = 4096;

    /// <summary>
    /// Largest frame a holder may send, in bytes: a full-size message of the game's network layer with the frame's
    /// header fits. A larger one closes that holder's connection.
    /// </summary>
    public int MaxFrameBytes { get; init; } = 40 * 1024;

    /// <summary>How long one side may wait in a match for the other before the relay gives up on it.</summary>
    public TimeSpan LoneWaitTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long a match with both sides in it may carry no data before the relay closes it.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long the relay waits for a silent holder (its process died, its network went) before dropping it.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Frames a holder may send per second on average (twice as many in a burst); 0 for no limit. A match sends
    /// about sixty a second while balls roll, so the default leaves a wide margin and still stops one holder from
    /// taking the relay's receive thread from every other match.
    /// </summary>
    public int FramesPerSecond { get; init; } = 2000;

    /// <summary>Bytes a holder may send per second on average (twice as many in a burst); 0 for no limit.</summary>
    public int BytesPerSecond { get; init; } = 1024 * 1024;

    /// <summary>How often the relay looks for matches whose time is up.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock tokens are checked against and timeouts are counted on.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
