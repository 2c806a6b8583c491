using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Velmo.Net.Relay;
using Velmo.Net.Transport;
using Velmo.Services.Matchmaking;

namespace VelmoPool.Bench;

/// <summary>
/// The match relay as its own process on 127.0.0.1, driven from this process through the game's relay transport:
/// round trips of a small packet on each channel directly over LiteNetLib and through the relay (the difference is
/// what the relay adds), packets per second echoed through it by several matches at once with the relay's processor
/// time per packet, and then more and more matches each sending at a match's pose rate (host to guest 60 packets
/// of 68 bytes a second, about 4 KB/s; guest to host one of 30 bytes a second) until the 99th percentile of the
/// host-to-guest delay is more than 5 ms above the direct one or the relay's busiest thread is nearly always busy.
/// The delay is from the host's send to the guest's poll that hands the packet over, both in this process.
/// <para>
/// VELMO_BENCH_RELAY_MAX_MATCHES (1024) caps the last step: every match is two transports of this process with two
/// threads each, so far past that this process, not the relay, is what is measured.
/// </para>
/// </summary>
public sealed partial class RelayBenchmark : IBenchmark
{
    private const int Trips = 2000;
    private const int Warmup = 200;
    private const int EchoMatches = 8;
    private const int EchoWindow = 32;
    private const double EchoSeconds = 5;
    private const double PoseSeconds = 5;
    private const int PosesPerSecond = 60;
    private const int PoseBytes = 68;
    private const int GuestBytes = 30;
    private const double AddedP99LimitMs = 5;
    private const double BusyThreadLimit = 0.9;

    public string Name => "relay";
    public string Description => "match relay process on loopback: added round trip p50/p99 vs direct LiteNetLib, echoed packets/s, matches carried at the pose rate";

    public void Run(BenchReport report)
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        using var relay = RelayProcess.Start(secret);

        foreach (int channel in new[] { 0, 1 })
        {
            string name = channel == 0 ? "reliable" : "unreliable";
            var direct = RoundTripsDirect(channel);
            var through = RoundTripsThroughRelay(relay, secret, channel);
            report.Figure($"direct-{name}-rtt-p50", Percentile(direct, 0.50), "ms");
            report.Figure($"direct-{name}-rtt-p99", Percentile(direct, 0.99), "ms");
            report.Figure($"relay-{name}-rtt-p50", Percentile(through, 0.50), "ms");
            report.Figure($"relay-{name}-rtt-p99", Percentile(through, 0.99), "ms");
            report.Figure($"added-{name}-rtt-p50", Percentile(through, 0.50) - Percentile(direct, 0.50), "ms");
            report.Figure($"added-{name}-rtt-p99", Percentile(through, 0.99) - Percentile(direct, 0.99), "ms");
        }

        Echo(report, relay, secret);
        // The relay forgets the echo's transports within its disconnect timeout, before new sockets can reuse their ports.
        Thread.Sleep(6000);
        PoseRate(report, relay, secret);
    }

    private static List<double> RoundTripsDirect(int channel)
    {
        var (server, serverId, client) = ConnectDirect();
        using (server)
        using (client)
            return RoundTrips(server, serverId, client, channel);
    }

    private static List<double> RoundTripsThroughRelay(RelayProcess relay, byte[] secret, int channel)
    {
        var (host, guest) = relay.Pair(secret);
        try
        {
            return RoundTrips(host.Transport, host.GuestId, guest.Transport, channel);
        }
        finally
        {
            guest.Transport.Dispose();
            host.Transport.Dispose();
        }
    }

    /// <summary>A LiteNetLib server and client on loopback, connected; the server's id for the client.</summary>
    private static (LiteNetTransport Server, int ClientId, LiteNetTransport Client) ConnectDirect()
    {
        var server = LiteNetTransport.Listen(IPAddress.Loopback, 0);
        var client = LiteNetTransport.Connect("127.0.0.1", server.LocalPort);
        var serverSide = new Ends();
        var clientSide = new Ends();
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 20;
        while ((serverSide.Connected.Count == 0 || clientSide.Connected.Count == 0) && Stopwatch.GetTimestamp() < until)
        {
            server.Poll(serverSide);
            client.Poll(clientSide);
        }
        if (serverSide.Connected.Count == 0 || clientSide.Connected.Count == 0)
            throw new InvalidOperationException("The direct pair did not connect.");
        return (server, serverSide.Connected[0], client);
    }

    /// <summary>The client sends 16 bytes, the server sends them back; both sides polled in one busy loop, as a game frame loop without a limit.</summary>
    private static List<double> RoundTrips(INetTransport server, int id, INetTransport client, int channel)
    {
        var serverSide = new Ends();
        var clientSide = new Ends();
        serverSide.Echo = (c, ch, bytes) =>
        {
            server.Send(id, ch, bytes.Span);
            server.Flush();
        };
        var times = new List<double>(Trips);
        var packet = new byte[16];
        for (int i = 0; i < Trips + Warmup; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(packet, i);
            long start = Stopwatch.GetTimestamp();
            // An unreliable packet may be lost: a trip not back within 100 ms is left out.
            long giveUp = start + Stopwatch.Frequency / 10;
            client.Send(0, channel, packet);
            client.Flush();
            while (clientSide.LastIndex != i && Stopwatch.GetTimestamp() < giveUp)
            {
                server.Poll(serverSide);
                client.Poll(clientSide);
            }
            if (i >= Warmup && clientSide.LastIndex == i)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>Several matches, each keeping a window of packets going host → guest → host, for a few seconds.</summary>
    private static void Echo(BenchReport report, RelayProcess relay, byte[] secret)
    {
        var pairs = Enumerable.Range(0, EchoMatches).Select(_ => relay.Pair(secret)).ToList();
        try
        {
            var packet = new byte[64];
            foreach (var (host, guest) in pairs)
            {
                var g = guest;
                var h = host;
                g.Ends.Echo = (_, channel, bytes) => g.Transport.Send(0, channel, bytes.Span);
                h.Ends.Echo = (_, channel, bytes) => h.Transport.Send(h.GuestId, channel, bytes.Span);
                for (int i = 0; i < EchoWindow; i++)
                    host.Transport.Send(host.GuestId, 0, packet);
            }
            long cpu0 = relay.CpuTicks();
            var threads0 = relay.ThreadTicks();
            int heard0 = pairs.Sum(p => p.Host.Ends.Heard + p.Guest.Ends.Heard);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < EchoSeconds)
            {
                foreach (var (host, guest) in pairs)
                {
                    host.Transport.Poll(host.Ends);
                    guest.Transport.Poll(guest.Ends);
                    host.Transport.Flush();
                    guest.Transport.Flush();
                }
            }
            double seconds = clock.Elapsed.TotalSeconds;
            int forwarded = pairs.Sum(p => p.Host.Ends.Heard + p.Guest.Ends.Heard) - heard0;
            long cpu = relay.CpuTicks() - cpu0;
            double busiest = BusiestThread(threads0, relay.ThreadTicks());
            report.Figure("echo-matches", EchoMatches, "matches");
            // Packets as the game sends them; the library may carry several small ones in one datagram.
            report.Figure("packets-per-second", forwarded / seconds, "packets/s");
            report.Figure("relay-cpu-per-packet", cpu / RelayProcess.TicksPerSecond * 1e6 / Math.Max(1, forwarded), "us");
            report.Figure("echo-relay-busiest-thread", busiest / RelayProcess.TicksPerSecond / seconds, "cores");
        }
        finally
        {
            foreach (var (host, guest) in pairs)
            {
                guest.Transport.Dispose();
                host.Transport.Dispose();
            }
        }
    }

    private static void PoseRate(BenchReport report, RelayProcess relay, byte[] secret)
    {
        int cap = int.TryParse(Environment.GetEnvironmentVariable("VELMO_BENCH_RELAY_MAX_MATCHES"), NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c > 0 ? c : 1024;
        double directP99 = PoseRun(null, null, 1).P99;
        report.Figure("direct-pose-delay-p99", directP99, "ms");
        int carried = 0;
        double projected = 0;
        string stoppedBy = "the cap";
        for (int n = 16; n <= cap; n *= 2)
        {
            int lostBefore = Ends.Lost;
            var run = PoseRun(relay, secret, n);
            report.Figure($"matches-{n}.connections-lost", Ends.Lost - lostBefore, "connections");
            report.Figure($"matches-{n}.pose-delay-p50", run.P50, "ms");
            report.Figure($"matches-{n}.pose-delay-p99", run.P99, "ms");
            report.Figure($"matches-{n}.poses-delivered", run.Delivered, "fraction");
            report.Figure($"matches-{n}.relay-cores", run.RelayCores, "cores");
            report.Figure($"matches-{n}.relay-busiest-thread", run.BusiestThread, "cores");
            report.Figure($"matches-{n}.relay-cpu-per-match-second", run.RelayCores / n * 1e3, "ms/s");
            if (run.P99 - directP99 > AddedP99LimitMs)
            {
                stoppedBy = "the delay";
                break;
            }
            if (run.BusiestThread > BusyThreadLimit)
            {
                stoppedBy = "the relay's busiest thread";
                break;
            }
            carried = n;
            projected = n / Math.Max(run.BusiestThread, 1e-9);
            // The last step's transports are gone; the relay forgets them within its disconnect timeout, before
            // the next step's sockets can be given the same ports.
            Thread.Sleep(6000);
        }
        report.Figure("matches-carried", carried, "matches");
        // Where the relay's busiest thread would be fully busy, if it grew in proportion from the last step carried.
        report.Figure("matches-at-busiest-thread-saturation", projected, "matches");
        Console.WriteLine($"relay: the matches step stopped at {stoppedBy}.");
    }

    private readonly record struct PoseFigures(double P50, double P99, double Delivered, double RelayCores, double BusiestThread);

    /// <summary>
    /// <paramref name="n"/> matches at the pose rate for a few seconds, after one second of warm-up; directly over
    /// LiteNetLib when <paramref name="relay"/> is null. One thread sends on schedule and polls every transport.
    /// </summary>
    private static PoseFigures PoseRun(RelayProcess? relay, byte[]? secret, int n)
    {
        var matches = new List<(INetTransport Host, Ends HostEnds, int GuestId, INetTransport Guest, Ends GuestEnds)>();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (relay == null)
                {
                    var (server, clientId, client) = ConnectDirect();
                    matches.Add((server, new Ends(), clientId, client, new Ends()));
                }
                else
                {
                    var (host, guest) = relay.Pair(secret!);
                    matches.Add((host.Transport, host.Ends, host.GuestId, guest.Transport, guest.Ends));
                }
            }
            long period = Stopwatch.Frequency / PosesPerSecond;
            long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
            long recordFrom = start + Stopwatch.Frequency, recordTo = recordFrom + (long)(Stopwatch.Frequency * PoseSeconds);
            // The players' side is split over several threads (a sixteenth of the matches each, up to the cores
            // less two), so its own polling stays short of the delays it measures.
            int workers = Math.Clamp(n / 16, 1, Math.Max(1, Environment.ProcessorCount - 2));
            var delays = new List<double>[workers];
            var sent = new int[workers];
            var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
            {
                var mine = matches.Where((_, i) => i % workers == w).ToList();
                var heard = delays[w] = new List<double>(mine.Count * PosesPerSecond * (int)PoseSeconds);
                foreach (var m in mine)
                {
                    var ends = m.GuestEnds;
                    ends.Echo = (_, channel, bytes) =>
                    {
                        if (channel == 1 && ends.Recording)
                            heard.Add(Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64LittleEndian(bytes.Span)).TotalMilliseconds);
                    };
                }
                var pose = new byte[PoseBytes];
                var guestPacket = new byte[GuestBytes];
                // Each match sends at its own phase of the frame, as matches started at different moments do.
                var next = mine.Select((_, i) => start + period * i / mine.Count).ToArray();
                var nextGuest = mine.Select((_, i) => start + Stopwatch.Frequency * i / mine.Count).ToArray();
                bool recording = false;
                while (true)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (!recording && now >= recordFrom)
                    {
                        recording = true;
                        foreach (var m in mine)
                            m.GuestEnds.Recording = true;
                    }
                    if (now >= recordTo)
                        break;
                    for (int i = 0; i < mine.Count; i++)
                    {
                        var m = mine[i];
                        if (now >= next[i])
                        {
                            BinaryPrimitives.WriteInt64LittleEndian(pose, Stopwatch.GetTimestamp());
                            m.Host.Send(m.GuestId, 1, pose);
                            m.Host.Flush();
                            next[i] += period;
                            if (recording)
                                sent[w]++;
                        }
                        if (now >= nextGuest[i])
                        {
                            m.Guest.Send(0, 0, guestPacket);
                            m.Guest.Flush();
                            nextGuest[i] += Stopwatch.Frequency;
                        }
                        m.Host.Poll(m.HostEnds);
                        m.Guest.Poll(m.GuestEnds);
                    }
                    // As a game's frame loop waits for its next frame; a spinning player's side would take the
                    // processors the relay needs. The millisecond it adds is in the direct figure too.
                    Thread.Sleep(1);
                }
                foreach (var m in mine)
                    m.GuestEnds.Recording = false;
            })).ToList();
            foreach (var t in threads)
                t.Start();
            Thread.Sleep(TimeSpan.FromSeconds((double)Math.Max(0, recordFrom - Stopwatch.GetTimestamp()) / Stopwatch.Frequency));
            long cpu0 = relay?.CpuTicks() ?? 0;
            var threads0 = relay?.ThreadTicks();
            Thread.Sleep(TimeSpan.FromSeconds((double)Math.Max(0, recordTo - Stopwatch.GetTimestamp()) / Stopwatch.Frequency));
            long cpu1 = relay?.CpuTicks() ?? 0;
            var threads1 = relay?.ThreadTicks();
            foreach (var t in threads)
                t.Join();
            double relayCores = 0, busiest = 0;
            if (relay != null)
            {
                relayCores = (cpu1 - cpu0) / RelayProcess.TicksPerSecond / PoseSeconds;
                busiest = BusiestThread(threads0!, threads1!) / RelayProcess.TicksPerSecond / PoseSeconds;
            }
            var all = delays.SelectMany(d => d).Order().ToList();
            return new PoseFigures(Percentile(all, 0.50), Percentile(all, 0.99), all.Count / (double)Math.Max(1, sent.Sum()), relayCores, busiest);
        }
        finally
        {
            foreach (var m in matches)
            {
                m.Guest.Dispose();
                m.Host.Dispose();
            }
        }
    }

    private static double BusiestThread(Dictionary<string, long> before, Dictionary<string, long> after) =>
        after.Max(t => t.Value - before.GetValueOrDefault(t.Key));

    private static double Percentile(List<double> sorted, double fraction)
    {
        if (sorted.Count == 0)
            return double.NaN;
        if (!IsSorted(sorted))
            sorted.Sort();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(fraction * sorted.Count) - 1)];
    }

    private static bool IsSorted(List<double> values)
    {
        for (int i = 1; i < values.Count; i++)
            if (values[i] < values[i - 1])
                return false;
        return true;
    }

    /// <summary>What one transport has heard; <see cref="Echo"/> runs for every packet.</summary>
    private sealed class Ends : INetTransportHandler
    {
        public List<int> Connected { get; } = new();
        public int Heard { get; private set; }
        public int LastIndex { get; private set; } = -1;
        public bool Recording { get; set; }
        public Action<int, int, ReadOnlyMemory<byte>>? Echo { get; set; }

        public void OnConnected(int connectionId) => Connected.Add(connectionId);

        public void OnData(int connectionId, int channel, ReadOnlyMemory<byte> packet)
        {
            Heard++;
            if (packet.Length >= 4)
                LastIndex = BinaryPrimitives.ReadInt32LittleEndian(packet.Span);
            Echo?.Invoke(connectionId, channel, packet);
        }

        private static int lost;

        /// <summary>Connections that ended during the benchmark: each is a failure, shown in the figures.</summary>
        public static int Lost => Volatile.Read(ref lost);

        public void OnDisconnected(int connectionId, DisconnectInfo info)
        {
            if (Interlocked.Increment(ref lost) <= 5)
                Console.Error.WriteLine($"relay: a bench connection ended: {info}");
        }
    }

    private sealed record Holder(RelayTransport Transport, Ends Ends, int GuestId);

    /// <summary>The relay executable beside the benchmark's own, started with a fresh secret and no per-holder limits.</summary>
    private sealed partial class RelayProcess : IDisposable
    {
        public const double TicksPerSecond = 100;

        private readonly Process process;

        private RelayProcess(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static RelayProcess Start(byte[] secret)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VelmoPool.Relay.dll"));
            foreach (var a in new[] { "--address", "127.0.0.1", "--port", "0", "--max-matches", "100000", "--frames-per-second", "0", "--bytes-per-second", "0" })
                start.ArgumentList.Add(a);
            start.Environment["VELMO_RELAY_SECRET"] = Convert.ToBase64String(secret);
            var process = Process.Start(start)!;
            var found = new TaskCompletionSource<int>();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && Listening().Match(e.Data) is { Success: true } m)
                    found.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    Console.Error.WriteLine("relay: " + e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!found.Task.Wait(TimeSpan.FromSeconds(30)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The relay did not announce its port within 30 s.");
            }
            return new RelayProcess(process, found.Task.Result);
        }

        /// <summary>A new match's host and guest, connected and paired through the relay.</summary>
        public (Holder Host, Holder Guest) Pair(byte[] secret)
        {
            var match = Guid.NewGuid();
            var expires = DateTimeOffset.UtcNow.AddHours(1);
            var host = new Holder(RelayTransport.Connect("127.0.0.1", Port, RelayTicket.Issue(secret, match, 0, expires)), new Ends(), 0);
            var guest = new Holder(RelayTransport.Connect("127.0.0.1", Port, RelayTicket.Issue(secret, match, 1, expires)), new Ends(), 0);
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 20;
            while ((host.Ends.Connected.Count == 0 || guest.Ends.Connected.Count == 0) && Stopwatch.GetTimestamp() < until)
            {
                host.Transport.Poll(host.Ends);
                guest.Transport.Poll(guest.Ends);
                Thread.Sleep(0);
            }
            if (host.Ends.Connected.Count == 0 || guest.Ends.Connected.Count == 0)
                throw new InvalidOperationException("A match was not paired through the relay.");
            return (host with { GuestId = host.Ends.Connected[0] }, guest);
        }

        /// <summary>The process's user and system time, in clock ticks (1/100 s).</summary>
        public long CpuTicks() => Ticks(File.ReadAllText($"/proc/{process.Id}/stat"));

        /// <summary>Each thread's user and system time so far, in clock ticks.</summary>
        public Dictionary<string, long> ThreadTicks()
        {
            var result = new Dictionary<string, long>();
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{process.Id}/task"))
            {
                try
                {
                    result[Path.GetFileName(dir)] = Ticks(File.ReadAllText(Path.Combine(dir, "stat")));
                }
                catch (IOException)
                {
                    // A thread that ended while being read.
                }
            }
            return result;
        }

        private static long Ticks(string stat)
        {
            // Fields after the command's closing parenthesis: state ppid ... utime (14th) stime (15th).
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }

        [GeneratedRegex(@"Velmo Pool relay listening on udp://127\.0\.0\.1:(\d+)")]
        private static partial Regex Listening();
    }
}
