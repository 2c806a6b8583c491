/*
 * Measures what it costs to encode and decode two kinds of network message, in time and in
 * allocated bytes. Run first connects a server and a client over an in-memory network and spawns
 * one player on both, then turns on capture in both transports. From there each operation makes
 * one end write a packet and passes the captured bytes straight to the other end's Receive.
 * Measure repeats such an operation and returns its best figures, which are reported only after a
 * check that the messages took effect.
 */
using System.Diagnostics;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Transport;

namespace VelmoPool.Bench;

/// <summary>
/// The message path without a socket: a full state update of a player (every variable dirty) written by the server
/// and read and applied by a client, and a turn-end command written by its owner and read and run by the server,
/// through the same calls the transports make. Warm-up excluded; the minimum of several runs.
/// </summary>
public sealed class NetCodecBenchmark : IBenchmark
{
    private const int Ops = 200_000;
    private const int Runs = 5;

    public string Name => "net-codec";
    public string Description => "encode+decode of a full player state update and of a command: ns/op and bytes allocated/op";

    public void Run(BenchReport report)
    {
        using var serverEngine = new HeadlessHost();
        using var clientEngine = new HeadlessHost();
        var network = new InMemoryNetwork();
        var registry = BenchPlayer.Registry();
        var serverTransport = new CapturingTransport(network.Listen(1));
        var clientTransport = new CapturingTransport(network.Connect(1));
        using var server = new NetworkServer(serverEngine.Engine, registry, serverTransport);
        server.StartHost();
        using var client = new NetworkClient(clientEngine.Engine, registry, clientTransport);
        NetworkConnection? connection = null;
        server.ClientAccepted += c => connection = c;
        // Each pass moves the network's clock by 10 ms and updates both ends; the loop stops once
        // the server has accepted the client, or after ten passes.
        for (int i = 0; i < 10 && connection == null; i++)
        {
            network.Now += 0.01;
            server.Update(network.Now);
            client.Update(network.Now);
        }
        var player = server.Spawn(BenchPlayer.Template, connection, isPlayer: true);
        for (int i = 0; i < 10 && !client.TryFind(player.NetId, out _); i++)
        {
            network.Now += 0.01;
            server.Update(network.Now);
            client.Update(network.Now);
        }
        client.TryFind(player.NetId, out var copyIdentity);
        var hostSide = player.GetComponent<BenchPlayer>()!;
        var copy = copyIdentity!.GetComponent<BenchPlayer>()!;
        // Capture may start only now: connecting and spawning need packets that are really
        // delivered.
        serverTransport.Capture = clientTransport.Capture = true;

        double now = network.Now;
        int stateBytes = 0;
        void State()
        {
            // The bits are set again on each call so that every measured update carries all ten
            // values.
            hostSide.SetDirtyBit(BenchPlayer.AllBits);
            now += 0.1;
            server.Update(now); // writes the update (the in-memory network has nothing in flight)
            stateBytes = serverTransport.Last.Length;
            client.Receive(serverTransport.Last);
        }
        void Command()
        {
            // AnswerWithRpc stays false in this benchmark, so the figure covers the command alone,
            // without a remote call in reply.
            copy.CallCmdReportTurnEnd(true);
            server.Receive(connection!, clientTransport.Last);
        }

        var (stateNs, stateAlloc) = Measure(State);
        var (commandNs, commandAlloc) = Measure(Command);
        // Each command that arrives raises TurnEnds on the host's player, so a count below 200,000
        // means that messages were lost and the figures would be worthless.
        if (hostSide.TurnEnds < Ops || copy.Values[8] != hostSide.Values[8])
            throw new InvalidOperationException("The benchmark's messages did not arrive.");

        report.Figure("state-ns-per-op", stateNs, "ns");
        report.Figure("state-bytes-allocated", stateAlloc, "B/op");
        report.Figure("state-message-bytes", stateBytes, "B");
        report.Figure("command-ns-per-op", commandNs, "ns");
        report.Figure("command-bytes-allocated", commandAlloc, "B/op");
        report.Figure("command-message-bytes", clientTransport.Last.Length, "B");
    }

    private static (double Ns, double Bytes) Measure(Action op)
    {
        // A quarter of a run, 50,000 calls, goes unmeasured so that JIT compilation and first-use
        // allocations stay out of the figures.
        for (int i = 0; i < Ops / 4; i++)
            op();
        double best = double.MaxValue, bytes = double.MaxValue;
        for (int run = 0; run < Runs; run++)
        {
            // The counter covers the calling thread only, which is enough for work done inside op
            // on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < Ops; i++)
                op();
            clock.Stop();
            best = Math.Min(best, clock.Elapsed.TotalNanoseconds / Ops);
            // Time and bytes keep separate minimums, so they may come from different runs. A run
            // that allocates 64,000,000 bytes counts as 320 bytes per operation.
            bytes = Math.Min(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Ops);
        }
        return (best, bytes);
    }
}
