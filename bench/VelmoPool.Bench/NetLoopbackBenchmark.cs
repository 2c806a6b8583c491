/*
 * Measures latency and pose traffic between a host and a client that share one thread and talk
 * over a real loopback socket. Pump updates both ends, and PumpUntil repeats it until a condition
 * holds, so nothing arrives unless this code keeps pumping. Run connects, spawns the player, times
 * the command and its answer, and then spawns the balls and moves them frame by frame. The first
 * part runs on the real clock; the ball frames run on computed times that continue from it.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Velmo.Engine;
using Velmo.Net;
using Velmo.Net.Transport;

namespace VelmoPool.Bench;

/// <summary>
/// A host and a client in one process over LiteNetLib on 127.0.0.1: the round trip of a command answered by a remote
/// call (the client's turn end, the host's HUD dim), and the bytes per second pose synchronisation sends while
/// sixteen balls roll (message bytes, without the UDP and LiteNetLib headers).
/// </summary>
public sealed class NetLoopbackBenchmark : IBenchmark
{
    private const int RoundTrips = 1000;
    private const double PoseSeconds = 10;
    private const string Ball = "BenchBall";

    public string Name => "net-loopback";
    public string Description => "command → remote call round trip over LiteNetLib on loopback (p50, p99) and pose-sync bytes/s for 16 rolling balls";

    public void Run(BenchReport report)
    {
        using var hostEngine = new HeadlessHost();
        using var peerEngine = new HeadlessHost();
        var registry = BenchPlayer.Registry(new Template(Ball, go => go.AddComponent<NetworkPose>(p => p.SendVelocity = true)));
        // Port 0 lets the system choose a free port, which the client then takes from LocalPort.
        var listener = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        // Only the host's transport is wrapped, so the byte counts cover host to client and
        // nothing the client sends.
        var counted = new CapturingTransport(listener);
        using var server = new NetworkServer(hostEngine.Engine, registry, counted);
        server.StartHost();
        using var client = new NetworkClient(peerEngine.Engine, registry, LiteNetTransport.Connect("127.0.0.1", listener.LocalPort));
        NetworkConnection? peer = null;
        server.ClientAccepted += c => peer = c;
        var clock = Stopwatch.StartNew();
        void Pump()
        {
            server.Update(clock.Elapsed.TotalSeconds);
            client.Update(clock.Elapsed.TotalSeconds);
        }
        bool PumpUntil(Func<bool> done)
        {
            // Ten seconds is the limit for each wait. The loop does not sleep between updates, as
            // a pause would be added to the measured round trips.
            var until = clock.Elapsed + TimeSpan.FromSeconds(10);
            while (!done() && clock.Elapsed < until)
                Pump();
            return done();
        }

        if (!PumpUntil(() => peer != null && client.IsConnected))
            throw new InvalidOperationException("The client did not connect over loopback.");
        var player = server.Spawn(BenchPlayer.Template, peer, isPlayer: true);
        player.GetComponent<BenchPlayer>()!.AnswerWithRpc = true;
        PumpUntil(() => client.TryFind(player.NetId, out _));
        client.TryFind(player.NetId, out var copyIdentity);
        var copy = copyIdentity!.GetComponent<BenchPlayer>()!;
        var hostSide = player.GetComponent<BenchPlayer>()!;

        var times = new List<double>();
        for (int i = 0; i < RoundTrips + 50; i++)
        {
            // The answer is recognised by Dims rising above this value, so it has to be read
            // before the command goes out.
            int dims = copy.Dims;
            long start = Stopwatch.GetTimestamp();
            copy.CallCmdReportTurnEnd(false);
            if (!PumpUntil(() => copy.Dims > dims))
                throw new InvalidOperationException($"Round trip {i} did not come back: the host ran {hostSide.TurnEnds} turn ends, the client saw {copy.Dims} answers, connected: {client.IsConnected}.");
            // The first 50 round trips are warm-up and are not recorded, which leaves 1,000
            // samples.
            if (i >= 50)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        // In the sorted list of 1,000 samples, p50 is the element at index 500 and p99 the one at
        // index 990.
        report.Figure("rtt-p50", times[times.Count / 2], "ms");
        report.Figure("rtt-p99", times[(int)(times.Count * 0.99)], "ms");

        // Pose sync on the host's clock: sixteen balls rolling for ten seconds of 60 Hz frames, then resting.
        var balls = Enumerable.Range(0, 16).Select(i => server.Spawn(Ball, position: new Vector3(i * 0.06f, 0.03f, 0))).ToArray();
        // Seventeen objects are the sixteen balls and the player spawned earlier.
        PumpUntil(() => client.Objects.Count == 17);
        // Subtracting this count later leaves out pose bytes sent before the rolling starts.
        long before = counted.BytesSentOnPoses;
        double t0 = clock.Elapsed.TotalSeconds;
        for (int frame = 0; frame < PoseSeconds * 60; frame++)
        {
            double t = frame / 60.0;
            for (int i = 0; i < balls.Length; i++)
            {
                // Adding i to the phase puts each ball at a different point of its swing, up to
                // 0.5 either way in x and 0.3 in z, so the balls do not move in step.
                balls[i].Transform.LocalPosition = new Vector3(i * 0.06f + 0.5f * (float)Math.Sin(t + i), 0.03f, 0.3f * (float)Math.Cos(t * 1.3 + i));
                balls[i].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)t * 2, (float)t * i * 0.3f, 0);
            }
            // The 600 frames advance by 1/60 s of computed time however fast the loop runs. The
            // total is therefore divided by the ten computed seconds and not by elapsed time.
            server.Update(t0 + t);
            client.Update(t0 + t);
        }
        report.Figure("pose-bytes-per-second-16-balls", (counted.BytesSentOnPoses - before) / PoseSeconds, "B/s");
    }
}
