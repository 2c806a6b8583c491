using Tmds.DBus.Protocol;

namespace Velmo.Services.Notifications;

/// <summary>The desktop's session bus: where it is, and a connection to it that gives up after a bounded time.</summary>
public static class SessionBus
{
    /// <summary>How long one bus call may take before the game stops waiting for the desktop.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The session bus of this login, without starting one (an autolaunched bus would outlive the game).</summary>
    public static string? Address()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address))
            return address;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")))
            return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }

    /// <summary>Connects to the bus at the address; throws when it cannot be reached in time.</summary>
    public static async Task<DBusConnection> ConnectAsync(string address, CancellationToken ct = default)
    {
        var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout, ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A call on the bus that gives up after <see cref="CallTimeout"/>.</summary>
    public static Task<T> CallAsync<T>(DBusConnection connection, MessageBuffer message, MessageValueReader<T> reader, CancellationToken ct = default) =>
        connection.CallMethodAsync(message, reader).WaitAsync(CallTimeout, ct);

    /// <summary>A call on the bus whose reply carries nothing the caller needs.</summary>
    public static Task CallAsync(DBusConnection connection, MessageBuffer message, CancellationToken ct = default) =>
        connection.CallMethodAsync(message).WaitAsync(CallTimeout, ct);
}
