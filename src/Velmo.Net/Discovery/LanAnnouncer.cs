using System.Net;
using System.Net.Sockets;
using Velmo.Engine;

namespace Velmo.Net.Discovery;

/// <summary>
/// Announces a hosted game every <see cref="DiscoverySettings.Interval"/> seconds to the settings' broadcast
/// address. A plain UDP socket rather than the transport's broadcast: the destination is exactly the one
/// configured (the transport's always goes to 255.255.255.255 and the IPv6 all-nodes group too), and the
/// announcer needs no connection machinery. Driven from the main loop with the game's clock; nothing runs in
/// the background.
/// </summary>
public sealed class LanAnnouncer : IDisposable
{
    private readonly Socket socket;
    private readonly IPEndPoint destination;
    private readonly DiscoverySettings settings;
    private byte[] packet;
    private double nextSend = double.NegativeInfinity;

    public LanAnnouncer(DiscoverySettings settings, string text)
    {
        this.settings = settings;
        packet = LanAnnouncement.Encode(settings, text);
        destination = new IPEndPoint(settings.BroadcastAddress, settings.Port);
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
    }

    /// <summary>Replaces the announced text from the next announcement on.</summary>
    public void SetText(string text) => packet = LanAnnouncement.Encode(settings, text);

    /// <summary>Sends an announcement when one is due at <paramref name="now"/> (seconds).</summary>
    public void Update(double now)
    {
        if (now < nextSend)
            return;
        nextSend = now + settings.Interval;
        try
        {
            socket.SendTo(packet, destination);
        }
        catch (SocketException e)
        {
            // No network (cable out, Wi-Fi off) must not stop the host; the next interval tries again.
            Log.Warning($"LAN discovery: could not announce to {destination}: {e.SocketErrorCode}");
        }
    }

    public void Dispose() => socket.Dispose();
}
