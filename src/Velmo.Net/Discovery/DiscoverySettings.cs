using System.Net;

namespace Velmo.Net.Discovery;

/// <summary>
/// Where and how games are announced. A listener takes only announcements with its own key and version, so
/// other programs on the port and builds that cannot play together never reach the list.
/// </summary>
public sealed record DiscoverySettings
{
    /// <summary>Where announcements go; the local network's broadcast address in the game.</summary>
    public IPAddress BroadcastAddress { get; init; } = IPAddress.Broadcast;

    /// <summary>The address the listener binds; every interface in the game.</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Any;

    /// <summary>The UDP port announcements are sent to and listened for on (0 lets a listener take a free one).</summary>
    public int Port { get; init; } = 47777;

    public ushort Key { get; init; } = 2222;
    public ushort Version { get; init; } = 1;
    public ushort SubVersion { get; init; } = 1;

    /// <summary>Seconds between two announcements.</summary>
    public double Interval { get; init; } = 1.0;

    /// <summary>Seconds an announcement stays valid; also the period of the listener's clean-up.</summary>
    public double Timeout { get; init; } = 3.0;
}
