using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velmo.TestSupport;

/// <summary>
/// A private PostgreSQL server for tests and benchmarks: a fresh cluster in a temporary folder, listening on a free
/// loopback port and on a Unix socket in that folder, removed again when the process ends. It needs the machine's
/// PostgreSQL programs (/usr/lib/postgresql/N/bin) and fails with a clear message when they are absent.
/// <para>
/// Tests share one server per run (<see cref="SharedAsync"/>) and take a fresh database each
/// (<see cref="CreateDatabaseAsync"/>); a test that stops the server takes a private one (<see cref="StartNewAsync"/>).
/// A run that was killed leaves its folder behind; the next run finds it by its owner's process id and removes it.
/// </para>
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private const string FolderPrefix = "velmo-pg-";
    private const string OwnerFile = "owner.pid";

    private static readonly SemaphoreSlim SharedGate = new(1, 1);
    private static PostgresServer? shared;
    private static int databaseCounter;

    private readonly string bin;
    private bool running;
    private bool disposed;

    private PostgresServer(string bin, string folder)
    {
        this.bin = bin;
        Folder = folder;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The cluster's folder: data/, log and sock/.</summary>
    public string Folder { get; }

    public int Port { get; private set; }

    private string DataFolder => Path.Combine(Folder, "data");
    private string SocketFolder => Path.Combine(Folder, "sock");
    private string LogFile => Path.Combine(Folder, "log");

    /// <summary>The server of this test run, started at the first call.</summary>
    public static async Task<PostgresServer> SharedAsync()
    {
        await SharedGate.WaitAsync();
        try
        {
            return shared ??= await StartNewAsync();
        }
        finally
        {
            SharedGate.Release();
        }
    }

    /// <summary>Makes and starts a cluster of its own (about a second).</summary>
    public static async Task<PostgresServer> StartNewAsync()
    {
        var bin = FindBinaries();
        RemoveAbandonedClusters();
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(folder, "sock"));
        var server = new PostgresServer(bin, folder);
        try
        {
            if (IsRoot)
                await RunAsync("chown", "-R", "postgres:postgres", folder);
            await server.AsPostgres("initdb", "-D", server.DataFolder, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "--no-instructions");
            await server.StartAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts the cluster again after <see cref="StopAsync"/>, on the same port when it is still free.</summary>
    public async Task StartAsync()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (running)
            return;
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = Port != 0 && attempt == 0 ? Port : FreePort();
            try
            {
                await AsPostgres("pg_ctl", "start", "-w", "-t", "60", "-D", DataFolder, "-l", LogFile, "-o",
                    $"-p {port} -k {SocketFolder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400");
                Port = port;
                running = true;
                return;
            }
            catch (InvalidOperationException ex)
            {
                // Most likely the port was taken between choosing and binding it; try another.
                last = ex;
            }
        }
        throw new InvalidOperationException("The test PostgreSQL server did not start: " + last!.Message + "\n" + ReadLog(), last);
    }

    /// <summary>Stops the cluster, dropping every connection; the data stays for <see cref="StartAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (!running)
            return;
        await AsPostgres("pg_ctl", "stop", "-w", "-m", "fast", "-D", DataFolder);
        running = false;
    }

    /// <summary>A connection string to <paramref name="database"/> over the cluster's Unix socket (the fast way in).</summary>
    public string ConnectionString(string database = "postgres") => new NpgsqlConnectionStringBuilder
    {
        Host = SocketFolder,
        Port = Port,
        Username = "postgres",
        Database = database,
    }.ToString();

    /// <summary>A connection string to <paramref name="database"/> over TCP on 127.0.0.1.</summary>
    public string TcpConnectionString(string database = "postgres") => new NpgsqlConnectionStringBuilder
    {
        Host = IPAddress.Loopback.ToString(),
        Port = Port,
        Username = "postgres",
        Database = database,
    }.ToString();

    /// <summary>Creates an empty database of its own and answers its name.</summary>
    public async Task<string> CreateDatabaseAsync(string prefix = "test")
    {
        // Database names cannot be parameters; this one is built from a plain prefix and numbers only.
        if (prefix.Length == 0 || !prefix.All(c => char.IsAsciiLetterLower(c) || c == '_'))
            throw new ArgumentException("A database prefix is lower-case letters and '_'.", nameof(prefix));
        var name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref databaseCounter)}";
        await using var connection = new NpgsqlConnection(ConnectionString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        await command.ExecuteNonQueryAsync();
        return name;
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
            return;
        disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        NpgsqlConnection.ClearAllPools();
        try
        {
            if (running)
                await AsPostgres("pg_ctl", "stop", "-w", "-m", "immediate", "-D", DataFolder);
        }
        finally
        {
            running = false;
            DeleteFolder(Folder);
        }
    }

    // The test host gives exit handlers little time: starting pg_ctl may not finish, so the postmaster gets the
    // signal of an immediate shutdown straight away and the folder goes at once.
    private void OnProcessExit(object? sender, EventArgs e)
    {
        if (disposed)
            return;
        disposed = true;
        int postmaster = running ? SignalShutdown(DataFolder, wait: false) : 0;
        // Removing the cluster's thousand files can outlast the host's patience, so a small shell of its own does it
        // once the postmaster has gone, even if this process is killed meanwhile.
        try
        {
            var cleaner = new ProcessStartInfo("setsid") { UseShellExecute = false };
            foreach (var arg in new[] { "sh", "-c", "while kill -0 \"$1\" 2>/dev/null; do sleep 0.05; done; rm -rf -- \"$2\"", "velmo-pg-clean", postmaster.ToString(System.Globalization.CultureInfo.InvariantCulture), Folder })
                cleaner.ArgumentList.Add(arg);
            Process.Start(cleaner)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            DeleteFolder(Folder);
        }
    }

    private const int SigQuit = 3;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asks the postmaster of <paramref name="dataFolder"/> for an immediate shutdown and waits a little for it.</summary>
    /// <returns>The postmaster's process id, or 0 when none was running.</returns>
    private static int SignalShutdown(string dataFolder, bool wait = true)
    {
        var pidFile = Path.Combine(dataFolder, "postmaster.pid");
        try
        {
            if (!File.Exists(pidFile) || !int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid))
                return 0;
            // A process id can be reused: only a postgres serving this very folder gets the signal.
            var commandLine = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
            if (!commandLine.Contains(dataFolder, StringComparison.Ordinal) || kill(pid, SigQuit) != 0)
                return 0;
            for (int i = 0; wait && i < 100 && kill(pid, 0) == 0; i++)
                Thread.Sleep(10);
            return pid;
        }
        catch (IOException)
        {
            // The process is already gone.
            return 0;
        }
    }

    // ---- helpers -------------------------------------------------------------------------

    private static bool IsRoot => Environment.UserName == "root";

    private static string FindBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => d == "/usr/lib/postgresql/15").ThenByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).ToList()
            : new List<string>();
        if (versions.Count == 0)
            throw new InvalidOperationException(
                "These tests need PostgreSQL's server programs (initdb, pg_ctl) in /usr/lib/postgresql/<version>/bin, and none were found. "
                + "Install them (apt-get install postgresql; .ci/run does) and run the tests again.");
        return Path.Combine(versions[0], "bin");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Stops and removes clusters left by test runs whose process is gone (a killed run never cleans up).</summary>
    private static void RemoveAbandonedClusters()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid) || IsAlive(pid))
                continue;
            SignalShutdown(Path.Combine(folder, "data"));
            DeleteFolder(folder);
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private string ReadLog()
    {
        try
        {
            return File.Exists(LogFile) ? File.ReadAllText(LogFile) : string.Empty;
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }

    private Task AsPostgres(string program, params string[] args) => RunAsync(AsPostgresCommand(Path.Combine(bin, program), args));

    /// <summary>initdb refuses to run as root: as root the programs run as the postgres user.</summary>
    private static string[] AsPostgresCommand(string program, params string[] args) =>
        IsRoot ? new[] { "runuser", "-u", "postgres", "--", program }.Concat(args).ToArray() : new[] { program }.Concat(args).ToArray();

    private static Task RunAsync(params string[] command) => RunAsync(command.AsEnumerable());

    private static async Task RunAsync(IEnumerable<string> command)
    {
        var parts = command.ToArray();
        var start = new ProcessStartInfo(parts[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in parts.Skip(1))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {parts[0]}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', parts)} failed ({process.ExitCode}): {await error}{await output}");
    }
}
