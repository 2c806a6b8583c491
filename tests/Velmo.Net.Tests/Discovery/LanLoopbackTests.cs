/*
 * Sends real UDP datagrams to a LanListener on the loopback and checks which games it lists and
 * what it logs. The listener is made first, because the senders need the port it was given. Two
 * clocks are in play: the time passed to Poll is chosen by the test and drives expiry, while
 * PollUntil uses the wall clock only to wait for packets to arrive.
 */
using System.Net;
using System.Net.Sockets;
using Velmo.Engine;
using Velmo.Net.Discovery;

namespace Velmo.Net.Tests.Discovery;

/// <summary>Announcer and listener over real sockets, addressed straight to 127.0.0.1: nothing is broadcast.</summary>
public class LanLoopbackTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide; senders then pass the
    /// listener's LocalPort.
    /// </summary>
    private static DiscoverySettings Loopback(int port = 0) =>
        new() { BroadcastAddress = IPAddress.Loopback, ListenAddress = IPAddress.Loopback, Port = port };

    /// <summary>Polls until <paramref name="done"/> holds; the packets cross the loopback, which takes real time.</summary>
    private static void PollUntil(LanListener listener, double now, Func<bool> done)
    {
        // Running out of time does not throw: the loop just ends, and the caller's next assertion
        // reports the failure.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            listener.Poll(now);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_listener_lists_an_announced_game_and_drops_it_when_announcements_stop()
    {
        using var listener = new LanListener(Loopback());
        using var announcer = new LanAnnouncer(Loopback(listener.LocalPort), LanAnnouncement.MakeText(7777, "Ann"));

        announcer.Update(0);
        PollUntil(listener, 0, () => listener.Games.Count > 0);
        Assert.Equal([new LanConnectionInfo("127.0.0.1", 7777, "Ann            ")], listener.Games);

        // Only the passed time jumps, from 0 to 3.5, so the entry expires without a real wait.
        listener.Poll(3.5);
        Assert.Empty(listener.Games);
    }

    [Fact]
    public void Foreign_and_malformed_datagrams_on_the_port_are_logged_and_ignored()
    {
        using var log = Log.Capture();
        using var listener = new LanListener(Loopback());
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, listener.LocalPort);
        var settings = Loopback(listener.LocalPort);
        var otherBuild = settings with { Version = 2 };
        // Each entry must produce exactly one log line, because the count is compared with
        // junk.Length below.
        byte[][] junk =
        [
            "M-SEARCH * HTTP/1.1"u8.ToArray(),
            new byte[1500],
            new byte[4000],
            LanAnnouncement.Encode(otherBuild, LanAnnouncement.MakeText(7777, "Old")),
            LanAnnouncement.Encode(settings, "7777,short"),
            LanAnnouncement.Encode(settings, "x7,Eve\n[error] fake"),
        ];
        foreach (var datagram in junk)
            stranger.Send(datagram, target);
        // The valid announcement goes last, so once its game is listed the junk sent before it has
        // been read too.
        stranger.Send(LanAnnouncement.Encode(settings, LanAnnouncement.MakeText(7000, "Real")), target);

        PollUntil(listener, 0, () => listener.Games.Count > 0);

        Assert.Equal([new LanConnectionInfo("127.0.0.1", 7000, "Real           ")], listener.Games);
        var lines = log.Messages(LogLevel.Info).Where(m => m.StartsWith("LAN discovery: ignored", StringComparison.Ordinal)).ToList();
        Assert.Equal(junk.Length, lines.Count);
        Assert.Contains(lines, l => l.Contains("version 2, this game uses key 2222 version 1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"7777,short\"", StringComparison.Ordinal));
        // The line break in the text comes out as a question mark, so a datagram cannot start a
        // log line of its own.
        Assert.Contains(lines, l => l.EndsWith("\"x7,Eve?[error] fake\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_on_the_port_is_read_a_bounded_batch_per_poll()
    {
        using var log = Log.Capture();
        using var listener = new LanListener(Loopback());
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, listener.LocalPort);
        for (int i = 0; i < 100; i++)
            stranger.Send("noise"u8.ToArray(), target);
        int Ignored() => log.Messages(LogLevel.Info).Count(m => m.StartsWith("LAN discovery: ignored", StringComparison.Ordinal));

        listener.Poll(0);
        // A single poll stops at the limit even though more datagrams wait; the later polls read
        // the rest until all 100 are counted.
        Assert.Equal(LanListener.MaxPacketsPerPoll, Ignored());
        PollUntil(listener, 0, () => Ignored() == 100);
        Assert.Equal(100, Ignored());
    }
}
