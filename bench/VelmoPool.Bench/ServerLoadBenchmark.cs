using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmo.Services.Backend;
using Velmo.Services.Http;
using Velmo.TestSupport;

namespace VelmoPool.Bench;

/// <summary>
/// The game server under many players at once: the server runs as its own process on a loopback port, and N
/// simulated players (each logs in once, then loops over a mix of calls: read its data, write one to three keys,
/// update a statistic, read a leaderboard page) call it through the game's HTTP client for a fixed time. Prints
/// requests and writes per second and the median and 99th-percentile latency of each kind of call, per store.
/// Writes are the calls that change the store: user-data writes and statistic updates.
/// <para>
/// VELMO_BENCH_PLAYERS (64) and VELMO_BENCH_SECONDS (15) change the load; VELMO_BENCH_PG_OPTIONS is appended to the
/// PostgreSQL connection string (";Max Auto Prepare=0" and the like, to see what a setting costs) and
/// VELMO_BENCH_PG_TCP=1 reaches the database over TCP rather than its Unix socket. The processor
/// time per request of the server, the database and the players' client says where the time goes; on a machine
/// shared with other work it is steadier than the rates.
/// </para>
/// </summary>
public sealed partial class ServerLoadBenchmark : IBenchmark
{
    public string Name => "server-load";
    public string Description => "N players calling the game server on loopback: requests/s, writes/s, p50/p99 per call, SQLite and PostgreSQL";

    private enum Call { ReadData, WriteData, UpdateStatistic, ReadLeaderboard }

    public void Run(BenchReport report)
    {
        int players = Setting("VELMO_BENCH_PLAYERS", 64);
        int seconds = Setting("VELMO_BENCH_SECONDS", 15);
        report.Figure("players", players, "players");
        foreach (var (prefix, arguments, databaseCpu, cleanup) in Stores())
        {
            try
            {
                Measure(report, prefix, arguments, databaseCpu, players, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
            }
            finally
            {
                cleanup();
            }
        }
    }

    /// <summary>
    /// Each store's figure prefix, the server's arguments for it, the processor time its database has used so far
    /// (null where it runs inside the server) and what removes it afterwards.
    /// </summary>
    private static IEnumerable<(string Prefix, string[] Arguments, Func<TimeSpan>? DatabaseCpu, Action Cleanup)> Stores()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-server-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        yield return ("sqlite", new[] { "--data-dir", folder }, null, () => Directory.Delete(folder, recursive: true));

        // The tests' private cluster: fsync and synchronous commit off, as for a database on a battery-backed disk.
        var postgres = PostgresServer.StartNewAsync().GetAwaiter().GetResult();
        var database = postgres.CreateDatabaseAsync("load").GetAwaiter().GetResult();
        // Over the cluster's Unix socket, the way in for a server on the database's machine; VELMO_BENCH_PG_TCP=1 goes
        // over TCP on 127.0.0.1 instead.
        var connection = Environment.GetEnvironmentVariable("VELMO_BENCH_PG_TCP") == "1" ? postgres.TcpConnectionString(database) : postgres.ConnectionString(database);
        yield return ("pg", new[] { "--postgres", connection + Environment.GetEnvironmentVariable("VELMO_BENCH_PG_OPTIONS") }, () => ClusterCpu(postgres.Folder),
            () => postgres.DisposeAsync().AsTask().GetAwaiter().GetResult());
    }

    /// <summary>Processor time of a cluster's postmaster and every process it started (its backends), from /proc.</summary>
    private static TimeSpan ClusterCpu(string clusterFolder)
    {
        int postmaster = int.Parse(File.ReadLines(Path.Combine(clusterFolder, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        long ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                // Fields after the command's closing parenthesis: state ppid ... utime (14th) stime (15th).
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                int pid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                if (pid == postmaster || int.Parse(fields[1], CultureInfo.InvariantCulture) == postmaster)
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // Not a process, or one that ended while being read.
            }
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private static async Task Measure(BenchReport report, string prefix, string[] storeArguments, Func<TimeSpan>? databaseCpu, int players, TimeSpan duration)
    {
        using var server = StartServer(storeArguments, out var address);
        try
        {
            using var backend = new HttpBackendService(address, TimeSpan.FromSeconds(30));
            var tickets = await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
            {
                var login = await backend.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("VelmoPool", $"load-{prefix}-{p}", true));
                return login.IsSuccess ? login.Value.SessionTicket : throw new InvalidOperationException("Login failed: " + login.Error!.ErrorReport());
            }));

            // A short warm-up, so the figures are of the running server rather than of its first compilations.
            await Load(backend, tickets, TimeSpan.FromSeconds(5));
            server.Refresh();
            var serverCpuBefore = server.TotalProcessorTime;
            var databaseCpuBefore = databaseCpu?.Invoke() ?? TimeSpan.Zero;
            var clientCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var samples = await Load(backend, tickets, duration);
            double elapsed = clock.Elapsed.TotalSeconds;
            server.Refresh();
            var serverCpu = server.TotalProcessorTime - serverCpuBefore;
            var clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientCpuBefore;
            var databaseCpuUsed = (databaseCpu?.Invoke() ?? TimeSpan.Zero) - databaseCpuBefore;

            var all = samples.SelectMany(s => s).ToList();
            int failures = all.Count(s => !s.Ok);
            var writes = all.Where(s => s.Kind is Call.WriteData or Call.UpdateStatistic).ToList();
            report.Figure($"{prefix}-requests-per-second", all.Count / elapsed, "requests/s");
            report.Figure($"{prefix}-writes-per-second", writes.Count / elapsed, "writes/s");
            report.Figure($"{prefix}-write-p50", Percentile(writes, 0.50), "ms");
            report.Figure($"{prefix}-write-p99", Percentile(writes, 0.99), "ms");
            foreach (var kind in Enum.GetValues<Call>())
            {
                var ofKind = all.Where(s => s.Kind == kind).ToList();
                var name = Regex.Replace(kind.ToString(), "(?<=[a-z])(?=[A-Z])", "-").ToLowerInvariant();
                report.Figure($"{prefix}-{name}-p50", Percentile(ofKind, 0.50), "ms");
                report.Figure($"{prefix}-{name}-p99", Percentile(ofKind, 0.99), "ms");
            }
            // What one request costs each process (all its threads), whatever else shares the machine: the server
            // (with SQLite inside it), the database's processes, and the simulated players' HTTP client.
            int count = Math.Max(1, all.Count);
            report.Figure($"{prefix}-server-cpu-per-request", serverCpu.TotalMilliseconds / count, "ms");
            if (databaseCpu != null)
                report.Figure($"{prefix}-database-cpu-per-request", databaseCpuUsed.TotalMilliseconds / count, "ms");
            report.Figure($"{prefix}-client-cpu-per-request", clientCpu.TotalMilliseconds / count, "ms");
            report.Figure($"{prefix}-cores-busy", (serverCpu + databaseCpuUsed + clientCpu).TotalSeconds / elapsed, "cores");
            report.Figure($"{prefix}-failed-calls", failures, "calls");
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    private readonly record struct Sample(Call Kind, double Milliseconds, bool Ok);

    private static async Task<List<Sample>[]> Load(HttpBackendService backend, string[] tickets, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        return await Task.WhenAll(tickets.Select((ticket, p) => Task.Run(async () =>
        {
            var random = new Random(p);
            var samples = new List<Sample>(4096);
            int round = 0;
            while (Stopwatch.GetTimestamp() < end)
            {
                round++;
                int roll = random.Next(100);
                var kind = roll < 30 ? Call.ReadData : roll < 60 ? Call.WriteData : roll < 85 ? Call.UpdateStatistic : Call.ReadLeaderboard;
                long start = Stopwatch.GetTimestamp();
                bool ok = kind switch
                {
                    Call.ReadData => (await backend.GetUserDataAsync(ticket, new GetUserDataRequest())).IsSuccess,
                    Call.WriteData => (await backend.UpdateUserDataAsync(ticket, new UpdateUserDataRequest(
                        Enumerable.Range(0, random.Next(1, 4)).ToDictionary(k => "Key" + k, _ => round.ToString(CultureInfo.InvariantCulture)),
                        UserDataPermission.Public))).IsSuccess,
                    Call.UpdateStatistic => (await backend.UpdatePlayerStatisticsAsync(ticket, new UpdateStatisticsRequest(
                        new[] { new StatisticUpdate("MonthlyXp", random.Next(1, 50)) }))).IsSuccess,
                    _ => (await backend.GetLeaderboardAsync(ticket, new GetLeaderboardRequest("MonthlyXp", random.Next(0, 40), 10))).IsSuccess,
                };
                samples.Add(new Sample(kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds, ok));
            }
            return samples;
        })));
    }

    private static Process StartServer(string[] storeArguments, out Uri address)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VelmoPool.Server.dll"));
        foreach (var argument in new[] { "--urls", "http://127.0.0.1:0", "--Server:LoginsPerMinute", "1000000",
                     "--Logging:LogLevel:VelmoPool.Server.ServerApp", "Warning" }.Concat(storeArguments))
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        var found = new TaskCompletionSource<Uri>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && Listening().Match(e.Data) is { Success: true } m)
                found.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                Console.Error.WriteLine("server: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!found.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not announce its address within 30 s.");
        }
        address = found.Task.Result;
        return process;
    }

    private static double Percentile(List<Sample> samples, double fraction)
    {
        if (samples.Count == 0)
            return double.NaN;
        var sorted = samples.Select(s => s.Milliseconds).Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    [GeneratedRegex(@"Velmo Pool server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
