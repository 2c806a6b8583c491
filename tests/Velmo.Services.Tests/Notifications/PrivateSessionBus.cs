using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Velmo.Services.Tests.Notifications;

/// <summary>
/// A session bus of the test's own: a dbus-daemon on a socket in a temporary folder, with no services to start on
/// demand, so a name nobody serves answers "unknown service" rather than launching a desktop program.
/// </summary>
public sealed class PrivateSessionBus : IAsyncDisposable
{
    private readonly string folder;
    private readonly string config;
    private readonly List<DBusConnection> connections = new();
    private Process daemon;

    private PrivateSessionBus(Process daemon, string folder, string config, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        this.config = config;
        Address = address;
    }

    public string Address { get; }

    public static async Task<PrivateSessionBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("velmo-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var (daemon, _) = await StartDaemonAsync(config);
        // Without the daemon's guid, as a desktop login gives it, so a restarted bus is found at the same address.
        return new PrivateSessionBus(daemon, folder, config, "unix:path=" + Path.Combine(folder, "bus"));
    }

    /// <summary>Stops the bus and starts a new one at the same address, as a desktop session whose bus restarted.</summary>
    public async Task RestartAsync()
    {
        await StopDaemonAsync();
        File.Delete(Path.Combine(folder, "bus"));
        (daemon, _) = await StartDaemonAsync(config);
    }

    /// <summary>Starts dbus-daemon and waits until it prints its address, which means it listens.</summary>
    private static async Task<(Process, string)> StartDaemonAsync(string config)
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--config-file=" + config, "--print-address=1", "--nofork", "--nopidfile" })
            start.ArgumentList.Add(arg);
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        var line = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        if (string.IsNullOrWhiteSpace(line))
            throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync());
        return (daemon, line.Trim());
    }

    private async Task StopDaemonAsync()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
            await daemon.WaitForExitAsync();
        }
        daemon.Dispose();
    }

    /// <summary>A plain client connection, closed with the bus.</summary>
    public async Task<DBusConnection> ConnectAsync()
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        lock (connections)
            connections.Add(connection);
        return connection;
    }

    /// <summary>Puts the handler on the bus under the well-known name, as a desktop service would.</summary>
    public async Task<DBusConnection> ServeAsync(string name, IPathMethodHandler handler)
    {
        var connection = await ConnectAsync();
        connection.AddMethodHandler(handler);
        await connection.RequestNameAsync(name);
        return connection;
    }

    /// <summary>Asks the bus itself whether anyone holds the name (a unique ":1.N" name is gone once its connection closes).</summary>
    public async Task<bool> NameHasOwnerAsync(string name)
    {
        var connection = await ConnectAsync();
        return await connection.CallMethodAsync(NameHasOwner(connection, name), static (m, _) => m.GetBodyReader().ReadBool());
    }

    private static MessageBuffer NameHasOwner(DBusConnection connection, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return writer.CreateMessage();
    }

    public async ValueTask DisposeAsync()
    {
        lock (connections)
        {
            foreach (var c in connections)
                c.Dispose();
        }
        await StopDaemonAsync();
        Directory.Delete(folder, recursive: true);
    }
}
