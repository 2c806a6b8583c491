using System.Net;
using System.Net.Sockets;
using Velmo.Engine;

namespace Velmo.Net.Discovery;

/// <summary>
/// Listens for announcements on the settings' port and keeps <see cref="GameList"/>. Anything that is not a
/// readable announcement of this game is dropped with a log line. <see cref="Poll"/> is called from the main
/// loop with the game's clock: it reads what has arrived without blocking and runs the list's clean-up.
/// </summary>
public sealed class LanListener : IDisposable
{
    private readonly Socket socket;
    private readonly DiscoverySettings settings;
    private readonly byte[] buffer = new byte[2048];

    /// <summary>A flood on the port must not hold up the frame: the rest waits for the next poll.</summary>
    public const int MaxPacketsPerPoll = 64;

    /// <summary>Binds the settings' port; a <see cref="SocketException"/> says when it cannot be had.</summary>
    public LanListener(DiscoverySettings settings)
    {
        this.settings = settings;
        GameList = new LanGameList(settings.Timeout);
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        // Two copies of the game on one computer may both listen; broadcasts reach every socket on the port.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Bind(new IPEndPoint(settings.ListenAddress, settings.Port));
    }

    /// <summary>The games heard, with their expiry and the events of the list.</summary>
    public LanGameList GameList { get; }

    public IReadOnlyCollection<LanConnectionInfo> Games => GameList.Games;

    /// <summary>The port actually bound (the settings' one, or the free one taken for port 0).</summary>
    public int LocalPort => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public void Poll(double now)
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        for (int read = 0; read < MaxPacketsPerPoll; read++)
        {
            int length;
            try
            {
                if (socket.Available == 0)
                    break;
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.MessageSize or SocketError.ConnectionReset)
            {
                if (e.SocketErrorCode == SocketError.WouldBlock)
                    break;
                Log.Info($"LAN discovery: ignored a packet: {e.SocketErrorCode}");
                continue;
            }
            OnReceivedBroadcast(((IPEndPoint)from).Address.ToString(), buffer.AsSpan(0, length), now);
        }
        GameList.Update(now);
    }

    private void OnReceivedBroadcast(string fromAddress, ReadOnlySpan<byte> packet, double now)
    {
        string? reason = "too long";
        string? text = packet.Length > LanAnnouncement.MaxPacketSize ? null : LanAnnouncement.Decode(settings, packet, out reason);
        if (text == null)
        {
            Log.Info($"LAN discovery: ignored {packet.Length} bytes from {fromAddress}: {reason}");
            return;
        }
        var game = LanAnnouncement.Parse(fromAddress, text);
        if (game == null)
        {
            Log.Info($"LAN discovery: ignored an unreadable announcement from {fromAddress}: \"{Printable(text)}\"");
            return;
        }
        GameList.Heard(game, now);
    }

    /// <summary>A peer's text as it may appear in a log line: control characters (a forged line break) shown as '?'.</summary>
    private static string Printable(string text) => string.Create(text.Length, text, (span, source) =>
    {
        for (int i = 0; i < span.Length; i++)
            span[i] = char.IsControl(source[i]) ? '?' : source[i];
    });

    public void Dispose() => socket.Dispose();
}
