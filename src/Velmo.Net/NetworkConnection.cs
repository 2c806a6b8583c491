using Velmo.Net.Poses;

namespace Velmo.Net;

/// <summary>
/// One client as the server sees it: the transport's connection id, or the host's own local client (no socket).
/// A connection may send anything but its handshake only once it has been accepted.
/// </summary>
public sealed class NetworkConnection
{
    internal NetworkConnection(int id, bool isLocal)
    {
        Id = id;
        IsLocal = isLocal;
    }

    public int Id { get; }

    /// <summary>The host's own client, reached by a call rather than a packet.</summary>
    public bool IsLocal { get; }

    /// <summary>The handshake matched: this connection gets state and may send commands.</summary>
    public bool IsAccepted { get; internal set; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>The server's clock when the connection opened, for the handshake's deadline.</summary>
    internal double OpenedAt { get; init; }

    /// <summary>The player object spawned for this connection, if any.</summary>
    public NetworkIdentity? PlayerObject { get; internal set; }

    /// <summary>This client's clock as seen from its pose stamps, for showing the poses it sends.</summary>
    internal ServerClock SenderClock { get; } = new();

    public override string ToString() => IsLocal ? "the local client" : $"connection {Id}";
}
