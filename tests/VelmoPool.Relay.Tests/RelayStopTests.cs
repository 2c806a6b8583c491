/*
 * Stops a relay in two ways and checks that both players hear a proper close. One test disposes a
 * relay hosted in the test process; another starts the relay program as a child process, learns
 * its port from its output, pairs two players through it and sends SIGTERM. The last test starts
 * the program with no secret and expects it to exit with an error.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using Velmo.Services.Matchmaking;
using VelmoPool.Relay.Tests.Fixtures;

namespace VelmoPool.Relay.Tests;

/// <summary>A relay that stops tells every holder at once, whether hosted in a process or run as its own.</summary>
public partial class RelayStopTests
{
    [Fact]
    public void A_relay_disposed_in_its_host_process_closes_every_match_at_once()
    {
        var rig = new RelayRig();
        var (host, guest, _) = rig.Pair();
        var lost = new List<DisconnectInfo>();
        // Subscribed before the relay is disposed, so the loss cannot be missed.
        host.Transport.RelayLost += lost.Add;

        rig.Relay.Dispose();
        Assert.True(RelayRig.Pump(() => lost.Count == 1 && guest.Disconnected.Count == 1, host, guest));

        // Closed, not a timeout: the relay said goodbye rather than falling silent.
        var closed = new DisconnectInfo(DisconnectReason.Closed, "the relay closed the connection");
        Assert.Equal(closed, lost[0]);
        // Each side names the other by seat: the host lost player 1, the guest lost player 0.
        Assert.Equal((1, closed), host.Disconnected.Single());
        Assert.Equal((0, closed), guest.Disconnected.Single());
        rig.Dispose();
    }

    [Fact]
    public void The_relay_program_serves_a_match_with_the_secret_from_its_variable_and_stops_cleanly_on_sigterm()
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VelmoPool.Relay.dll"));
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real
        // number comes from the listening line.
        foreach (var a in new[] { "--address", "127.0.0.1", "--port", "0" })
            start.ArgumentList.Add(a);
        start.Environment["VELMO_RELAY_SECRET"] = Convert.ToBase64String(secret);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        // Written by the output handler on another thread and polled here, hence the Volatile
        // calls. Zero means not known yet.
        int port = 0;
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (e.Data == null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m)
                Volatile.Write(ref port, int.Parse(m.Groups[1].Value));
        };
        // Both pipes are drained, because a child that fills an unread pipe would block on its
        // next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref port) != 0, RelayRig.Patience), "the relay never said where it listens");
            var match = Guid.NewGuid();
            var expires = DateTimeOffset.UtcNow.AddMinutes(5);
            // Both tickets are signed here with the secret the child got through its environment
            // and name the same match, with seats 0 and 1. That is what lets the relay pair them.
            using var host = new Side(RelayTransport.Connect("127.0.0.1", port, RelayTicket.Issue(secret, match, 0, expires)));
            using var guest = new Side(RelayTransport.Connect("127.0.0.1", port, RelayTicket.Issue(secret, match, 1, expires)));
            Assert.True(RelayRig.Pump(() => host.Connected.Count == 1 && guest.Connected.Count == 1, host, guest));
            guest.Send(0, 1, 5, 6);
            Assert.True(RelayRig.Pump(() => host.Received.Count == 1, host, guest));

            // The native call returns 0 when the signal was sent.
            Assert.Equal(0, Kill(process.Id, SigTerm));
            Assert.True(RelayRig.Pump(() => host.Disconnected.Count == 1 && guest.Disconnected.Count == 1, host, guest));
            Assert.True(process.WaitForExit(20_000));

            // Exit code 0 shows that the program handled the signal and ended by itself.
            Assert.Equal(0, process.ExitCode);
            Assert.Equal(new byte[] { 5, 6 }, host.Received[0].Bytes);
            Assert.Equal(DisconnectReason.Closed, guest.Disconnected[0].Info.Reason);
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains($"match {match}: host and guest 1 are paired."));
                Assert.Contains(lines, l => l.EndsWith("Relay stopped."));
            }
        }
        finally
        {
            // After a failed assertion the child may still be running and would outlive the test.
            if (!process.HasExited)
                process.Kill();
        }
    }

    [Fact]
    public void The_relay_program_will_not_start_without_a_secret()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VelmoPool.Relay.dll"));
        // The child inherits the test's environment, so a variable set on the machine would
        // otherwise supply a secret.
        start.Environment.Remove("VELMO_RELAY_SECRET");
        using var process = Process.Start(start)!;
        // Returns once the child closes its error stream, so the whole text is in hand before the
        // exit is checked.
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(20_000));

        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("VelmoPool.Relay: no secret", error);
    }

    private const int SigTerm = 15;

    // SIGTERM as a service manager sends it; .NET itself only kills.
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Group 1 is the port. The address in the pattern must match the --address given to the child.
    /// </summary>
    [GeneratedRegex(@"Velmo Pool relay listening on udp://127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();
}
