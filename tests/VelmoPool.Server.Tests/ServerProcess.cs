using System.Diagnostics;
using System.Text.RegularExpressions;
using Velmo.Services.Http;

namespace VelmoPool.Server.Tests;

/// <summary>
/// The server as its own process, started the way an operator starts it (<c>dotnet VelmoPool.Server.dll</c>) on a
/// loopback port the server picks and announces in its log.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> output = new();

    private ServerProcess(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VelmoPool.Server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // Every server process runs a relay of its own; tests run many at once, so each gets a port of its own.
        if (!arguments.Any(a => a.Contains("Relay:ListenPort", StringComparison.Ordinal)))
        {
            start.ArgumentList.Add("--Relay:ListenPort");
            start.ArgumentList.Add(FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.Exited += (_, _) =>
        {
            // Waits for the end of both output streams, so the message has the server's last words.
            process.WaitForExit();
            address.TrySetException(new InvalidOperationException("The server exited before it listened:\n" + Output));
        };
        process.EnableRaisingEvents = true;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
                return string.Join("\n", output);
        }
    }

    public Uri Address => address.Task.Result;

    public static Task<ServerProcess> StartAsync(params string[] arguments) => StartAsync(null, arguments);

    /// <param name="environment">Variables set for the server process beside the test's own.</param>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var server = new ServerProcess(arguments, environment);
        var listening = await Task.WhenAny(server.address.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        if (listening != server.address.Task)
        {
            server.Dispose();
            throw new TimeoutException("The server did not announce its address within 30 s:\n" + server.Output);
        }
        await server.address.Task;
        return server;
    }

    public HttpBackendService Backend() => new(Address);

    /// <summary>SIGKILL, as <c>kill -9</c>: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }

    private void Seen(string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.Add(line);
        var match = Listening().Match(line);
        if (match.Success)
            address.TrySetResult(new Uri(match.Groups[1].Value));
    }

    [GeneratedRegex(@"Velmo Pool server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
