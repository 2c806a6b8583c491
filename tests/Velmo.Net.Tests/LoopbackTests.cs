/*
 * Runs the network layer over real sockets on the loopback address. The first test starts the test
 * assembly again as a child process and learns what that peer saw from the lines it prints; the
 * other two keep a server and a client in one process. Every test drives its managers by calling
 * Update with Stopwatch seconds until a condition holds or a deadline passes. Listeners open on
 * port 0, so LocalPort has to be read before a peer can be told where to connect.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;
using Velmo.Net.Transport;

namespace Velmo.Net.Tests;

/// <summary>The real transport on 127.0.0.1: a host in this process and the other device in a second process.</summary>
public class LoopbackTests
{
    /// <summary>
    /// A deadline, not a delay: the loops stop as soon as their condition holds, so a generous
    /// limit costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A peer that leaves calls Disconnect itself, which the host must report as Closed; a killed
    /// one gets no chance to, so the host must report Timeout.
    /// </summary>
    public enum PeerEnd
    {
        LeavesTheGame,
        IsKilled,
    }

    [Theory]
    [InlineData(PeerEnd.LeavesTheGame, DisconnectReason.Closed)]
    [InlineData(PeerEnd.IsKilled, DisconnectReason.Timeout)]
    public void A_second_process_plays_command_remote_call_and_state_and_its_end_is_reported(PeerEnd end, DisconnectReason reason)
    {
        using var engine = new HeadlessHost();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The 2000 ms
        // timeout keeps the killed case well inside the 30 seconds of patience.
        var listener = LiteNetTransport.Listen(IPAddress.Loopback, 0, disconnectTimeoutMs: 2000);
        using var server = new NetworkServer(engine.Engine, TableTemplates.Registry(), listener);
        server.StartHost();
        NetworkConnection? peer = null;
        DisconnectInfo? lost = null;
        // Subscribed before the peer process starts, so its acceptance cannot be missed.
        server.ClientAccepted += c => peer = c;
        server.ClientDisconnected += (_, info) => lost = info;
        var clock = Stopwatch.StartNew();
        var peerData = Directory.CreateTempSubdirectory("velmo-net-peer-");
        using var process = StartPeer(listener.LocalPort, peerData.FullName, out var lines);
        try
        {
            bool Pump(Func<bool> done)
            {
                // Each call gets a fresh deadline. The condition is tested first, so one that
                // already holds costs no update.
                var until = clock.Elapsed + Patience;
                while (!done())
                {
                    if (clock.Elapsed > until)
                        return false;
                    server.Update(clock.Elapsed.TotalSeconds);
                    engine.Step(1f / 60);
                    Thread.Sleep(1);
                }
                return true;
            }

            // Arguments are evaluated left to right, so on failure the message joins the lines
            // heard up to the moment Pump gave up.
            Assert.True(Pump(() => peer != null), $"The peer never connected: {string.Join(" | ", lines)}");
            var player = server.Spawn(TableTemplates.Player, peer, isPlayer: true).GetComponent<TablePlayer_Net>()!;

            Assert.True(Pump(() => player.Ran.Count > 0), "The peer's command never arrived.");
            // Comparing the whole list also proves that the command ran once and that nothing else
            // ran before it.
            Assert.Equal(new[] { "CmdSendChatMsg(hello from the peer)" }, player.Ran);

            // The call and the variable are sent back to back, and the peer prints one line for
            // each; the wait accepts them in either order.
            player.CallRpcUpdateBallImages(new[] { 3, 8, 15 });
            player.Networkscore = 42;
            Assert.True(Pump(() => lines.Contains("ran RpcUpdateBallImages([3,8,15])") && lines.Contains("score 42")), $"The peer heard: {string.Join(" | ", lines)}");

            // The peer answers RpcDimUI by disconnecting, so this call doubles as the order to
            // leave.
            if (end == PeerEnd.LeavesTheGame)
                player.CallRpcDimUI();
            else
                process.Kill();
            Assert.True(Pump(() => lost != null), "The host never heard that the peer had gone.");
            Assert.Equal(reason, lost!.Value.Reason);
        }
        finally
        {
            // A failed assertion can leave the child running, up to its own limit of 60 seconds.
            // It must have exited before its data folder is deleted, as a live process may still
            // hold files there.
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
            peerData.Delete(recursive: true);
        }
    }

    [Fact]
    public void Two_managers_in_one_busy_loop_complete_every_one_of_many_round_trips()
    {
        using var hostEngine = new HeadlessHost();
        using var peerEngine = new HeadlessHost();
        var listener = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        using var server = new NetworkServer(hostEngine.Engine, TableTemplates.Registry(), listener);
        server.StartHost();
        using var client = new NetworkClient(peerEngine.Engine, TableTemplates.Registry(), LiteNetTransport.Connect("127.0.0.1", listener.LocalPort));
        NetworkConnection? peer = null;
        server.ClientAccepted += c => peer = c;
        var clock = Stopwatch.StartNew();
        // As a game's frame loop without a frame limit: no sleeping between updates.
        bool Pump(Func<bool> done, double seconds)
        {
            // The condition is asked once more after the loop, so one met by the very last update
            // still counts.
            var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            while (!done() && clock.Elapsed < until)
            {
                server.Update(clock.Elapsed.TotalSeconds);
                client.Update(clock.Elapsed.TotalSeconds);
            }
            return done();
        }

        Assert.True(Pump(() => peer != null && client.IsConnected, 30));
        var player = server.Spawn(TableTemplates.Player, peer, isPlayer: true).GetComponent<TablePlayer_Net>()!;
        // The copy exists on the client only once the spawn has arrived, so this wait has to come
        // before the lookup.
        Assert.True(Pump(() => client.TryFind(player.netId, out _), 30));
        var copy = NetRig.On<TablePlayer_Net>(client, player.netId);
        const int trips = 3000;
        int completed = 0;
        for (; completed < trips; completed++)
        {
            copy.CallCmdReportTurnEnd(true);
            // Each finished trip leaves two entries on the host's player, the command and the
            // remote call. At completed = 5 there are 10 from earlier trips, and the new command
            // makes 11.
            if (!Pump(() => player.Ran.Count == 2 * completed + 1, 3))
                break;
            player.CallRpcDimUI();
            if (!Pump(() => copy.Ran.Count == completed + 1, 3))
                break;
        }

        // A stalled trip breaks out with its index still in completed, so a failure shows how many
        // round trips succeeded.
        Assert.Equal(trips, completed);
        Assert.Equal(new[] { "CmdReportTurnEnd(True)", "RpcDimUI" }, player.Ran.Take(2)); // the host's own client runs the call too
        Assert.All(copy.Ran, r => Assert.Equal("RpcDimUI", r));
    }

    [Fact]
    public void Another_build_is_refused_over_loopback_and_hears_why()
    {
        using var hostEngine = new HeadlessHost();
        using var peerEngine = new HeadlessHost();
        var listener = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        using var server = new NetworkServer(hostEngine.Engine, TableTemplates.Registry(), listener);
        var otherBuild = TableTemplates.Registry();
        // One extra registered class is enough to make this registry differ from the host's, which
        // stands in for another build.
        otherBuild.RegisterClass("Chat_Net", 0);
        using var client = new NetworkClient(peerEngine.Engine, otherBuild, LiteNetTransport.Connect("127.0.0.1", listener.LocalPort));
        DisconnectInfo? clientHeard = null, serverHeard = null;
        client.Disconnected += info => clientHeard = info;
        server.ClientDisconnected += (_, info) => serverHeard = info;
        var clock = Stopwatch.StartNew();

        // Both ends keep being updated until each has heard, since the reason still has to travel
        // after the host has refused.
        while ((clientHeard == null || serverHeard == null) && clock.Elapsed < Patience)
        {
            server.Update(clock.Elapsed.TotalSeconds);
            client.Update(clock.Elapsed.TotalSeconds);
            Thread.Sleep(1);
        }

        // After a time-out the value is null, and the null-conditional access turns that into a
        // failed comparison instead of an exception.
        Assert.Equal(DisconnectReason.Refused, serverHeard?.Reason);
        Assert.Equal(DisconnectReason.Refused, clientHeard?.Reason);
        Assert.StartsWith("The host runs another build of the game", clientHeard!.Value.Message);
    }

    /// <summary>
    /// Runs this same assembly under dotnet. NetPeerProgram.Main expects exactly the flag, the port
    /// and the folder in that order; ArgumentList quotes each one, so a folder with spaces stays
    /// one argument.
    /// </summary>
    private static Process StartPeer(int port, string dataFolder, out ConcurrentQueue<string> lines)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmo.Net.Tests.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(NetPeerProgram.Flag);
        info.ArgumentList.Add(port.ToString());
        info.ArgumentList.Add(dataFolder);
        var process = Process.Start(info)!;
        // Output handlers run on other threads while the test reads, hence the concurrent queue.
        // The local is needed because a lambda cannot capture an out parameter.
        var heard = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                heard.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                heard.Enqueue("stderr: " + e.Data);
        };
        // Reading begins only after both handlers are attached, so no line is lost. Draining both
        // streams keeps the child from blocking on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lines = heard;
        return process;
    }
}
