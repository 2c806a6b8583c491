using Tmds.DBus.Protocol;
using Velmo.Engine;
using Velmo.Services.Notifications;

namespace VelmoPool.Platform;

/// <summary>
/// Holds the freedesktop screen-saver inhibition over the session bus. The desktop ends the inhibition by itself
/// when the connection closes, so a game that crashes never leaves the screen awake. Bus calls run off the main
/// thread, one at a time, each bounded in time, so a slow or absent desktop service never stalls a frame.
/// </summary>
public sealed class ScreenSaverInhibitor : IScreenSleepInhibitor, IDisposable
{
    private const string Service = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";
    private const string ApplicationName = "Velmo Pool";
    private const string Reason = "A game of pool is open";

    private readonly string? address;
    private readonly object gate = new();
    private Task queue = Task.CompletedTask;
    private DBusConnection? connection;
    private uint cookie;
    private bool unavailable;

    /// <summary>Uses the bus at <paramref name="busAddress"/>, or this login's session bus when null.</summary>
    public ScreenSaverInhibitor(string? busAddress = null)
    {
        address = busAddress ?? SessionBus.Address();
    }

    public void Inhibit() => Enqueue(InhibitNow);

    public void Release() => Enqueue(ReleaseNow);

    /// <summary>Lets the desktop go, waiting a moment for the bus so a closing game says goodbye properly.</summary>
    public void Dispose()
    {
        Enqueue(async () =>
        {
            await ReleaseNow().ConfigureAwait(false);
            connection?.Dispose();
            connection = null;
        });
        WhenIdle().Wait(TimeSpan.FromSeconds(1));
    }

    /// <summary>Completes once every request made so far has been answered or given up.</summary>
    internal Task WhenIdle()
    {
        lock (gate)
            return queue;
    }

    private void Enqueue(Func<Task> work)
    {
        lock (gate)
            queue = queue.ContinueWith(_ => Guarded(work), TaskScheduler.Default).Unwrap();
    }

    private async Task Guarded(Func<Task> work)
    {
        if (unavailable)
            return;
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Off the main thread nothing else would see it; the screen's sleep is not worth more than a line.
            unavailable = true;
            Log.Info("The screen may dim during play: asking the desktop to stay awake failed (" + Describe(ex) + ").");
        }
    }

    private async Task InhibitNow()
    {
        if (cookie != 0)
            return;
        if (address == null)
        {
            unavailable = true;
            Log.Info("The screen may dim during play: there is no session bus to ask the desktop to stay awake.");
            return;
        }
        connection ??= await SessionBus.ConnectAsync(address).ConfigureAwait(false);
        uint value = await SessionBus.CallAsync(connection, InhibitMessage(connection), static (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        if (value == 0)
            Log.Info("The screen may dim during play: the desktop answered the request to stay awake without a cookie.");
        cookie = value;
    }

    private async Task ReleaseNow()
    {
        if (cookie == 0 || connection == null)
            return;
        var held = cookie;
        cookie = 0;
        await SessionBus.CallAsync(connection, UnInhibitMessage(connection, held)).ConfigureAwait(false);
    }

    private static MessageBuffer InhibitMessage(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Inhibit", "ss");
        writer.WriteString(ApplicationName);
        writer.WriteString(Reason);
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection bus, uint held)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "UnInhibit", "u");
        writer.WriteUInt32(held);
        return writer.CreateMessage();
    }

    private static string Describe(Exception ex) => ex switch
    {
        TimeoutException => "the desktop did not answer in time",
        DBusErrorReplyException reply => reply.ErrorName + ": " + reply.ErrorMessage,
        _ => ex.Message,
    };
}
