using Velmo.Net.Relay;
using Velmo.Net.Transport;
using Velmo.Services.Backend;

namespace VelmoPool.Net;

/// <summary>
/// This device's connection to an online match: out to the relay the directory seated it on, showing the seat's
/// token. Both players connect out, so neither needs to be reachable from outside; a host's token makes the relay
/// a server transport (its guest arrives as a connection), a guest's a client transport to that host.
/// </summary>
public static class OnlineConnection
{
    public static INetTransport Open(MatchSeat seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        return RelayTransport.Connect(seat.RelayHost, seat.RelayPort, seat.RelayToken);
    }
}
