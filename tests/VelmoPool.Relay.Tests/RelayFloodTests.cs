/*
 * Runs a match through the relay while a second thread throws random UDP datagrams at its port and
 * 24 bare clients ask to join with forged tokens. The test thread sends numbered packets both
 * ways, pumps until the reliable ones have arrived, then stops the flood and checks order,
 * refusals and open slots. A second pair afterwards shows that the relay still admits players.
 */
using System.Net;
using System.Net.Sockets;
using Velmo.Net.Relay;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>What reaches the relay's port from strangers while a match runs.</summary>
public class RelayFloodTests
{
    [Fact]
    public void Garbage_and_forged_requests_at_the_port_leave_a_running_match_whole_and_the_relay_serving()
    {
        using var rig = new RelayRig();
        var (host, guest, match) = rig.Pair();
        using var stop = new CancellationTokenSource();
        // Written by the flood thread alone and read by the test after Join, so it needs no lock.
        int garbageSent = 0;
        var garbage = new Thread(() =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var relay = new IPEndPoint(IPAddress.Loopback, rig.Port);
            var random = new Random(20);
            var buffer = new byte[1500];
            while (!stop.IsCancellationRequested)
            {
                // The upper bound is exclusive, so lengths run from 1 to 1499 and there is always
                // a first byte to overwrite.
                int length = random.Next(1, buffer.Length);
                random.NextBytes(buffer.AsSpan(0, length));
                // Every header byte the library knows, and then some: each packet kind with a body of noise.
                buffer[0] = (byte)(garbageSent % 40);
                socket.SendTo(buffer.AsSpan(0, length), relay);
                garbageSent++;
                // Resting after each 64 datagrams holds the flood to about 64 per millisecond at
                // most.
                if (garbageSent % 64 == 0)
                    Thread.Sleep(1);
            }
        });
        garbage.Start();
        // Real connection requests with forged tokens, a fresh client (a fresh address) each.
        var forgers = Enumerable.Range(0, 24).Select(i => rig.Own(new RawHolder(rig.Port, RelayProtocol.ConnectRequest(new string((char)('a' + i % 26), 56))))).ToList();

        const int Messages = 300;
        for (int i = 0; i < Messages; i++)
        {
            // The first payload byte marks the stream and the next two hold the index, low byte
            // first. Index 299 goes out as 1, 43, 1, since 299 = 256 + 43.
            host.Send(1, 0, 1, (byte)i, (byte)(i >> 8));
            guest.Send(0, 0, 2, (byte)i, (byte)(i >> 8));
            host.Send(1, 1, 3, (byte)i);
        }
        // Channel 1 is left out of the count because its packets may be lost. The result is
        // asserted after the flood has ended, so the message can give the final garbage count.
        bool whole = RelayRig.Pump(() => host.Received.Count(r => r.Channel == 0) == Messages && guest.Received.Count(r => r.Channel == 0) == Messages, host, guest);
        Assert.True(RelayRig.Pump(() => forgers.All(f => f.Ended != null), forgers.ToArray()));
        stop.Cancel();
        garbage.Join();
        int unreliableHeard = guest.Received.Count(r => r.Channel == 1);

        Assert.True(whole, $"host heard {host.Received.Count}, guest {guest.Received.Count} while {garbageSent} garbage packets came");
        // Guards against an empty success: with hardly any garbage sent, the checks below would
        // show little.
        Assert.True(garbageSent > 1000, $"only {garbageSent} garbage packets were sent");
        Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"2-{(byte)i}-{(byte)(i >> 8)}"), host.Received.Where(r => r.Channel == 0).Select(r => string.Join("-", r.Bytes)));
        Assert.Equal(Enumerable.Range(0, Messages).Select(i => $"1-{(byte)i}-{(byte)(i >> 8)}"), guest.Received.Where(r => r.Channel == 0).Select(r => string.Join("-", r.Bytes)));
        // Unreliable packets may go missing, so anything from one to all 300 passes.
        Assert.InRange(unreliableHeard, 1, Messages);
        Assert.Empty(host.Disconnected);
        Assert.Empty(guest.Disconnected);
        // ConnectionRejected means that the relay answered each forger; a relay too busy to reply
        // would show as a failed connection instead.
        Assert.All(forgers, f => Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, f.Ended!.Value.Reason));
        Assert.Equal(1, rig.Relay.OpenSlots);
        Assert.True(rig.Relay.IsOpen(match));

        var (laterHost, laterGuest, _) = rig.Pair();
        laterGuest.Send(0, 0, 9);
        Assert.True(RelayRig.Pump(() => laterHost.Received.Count == 1, laterHost, laterGuest));
    }
}
