using Tmds.DBus.Protocol;
using Velmo.Engine;

namespace Velmo.Services.Notifications;

/// <summary>
/// Notifications through the freedesktop notification service (org.freedesktop.Notifications) on the session bus.
/// One connection is opened at the first call and kept; when it breaks, the next call opens a new one. Where no
/// service answers, the notification goes to <see cref="BannerNeeded"/> instead.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string ApplicationName = "Velmo Pool";

    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string ServiceUnknown = "org.freedesktop.DBus.Error.ServiceUnknown";

    private readonly string? address;
    private readonly SemaphoreSlim gate = new(1, 1);
    private DBusConnection? connection;
    private bool disposed;

    /// <summary>Uses the bus at <paramref name="busAddress"/>, or this login's session bus when null.</summary>
    public FreedesktopNotifier(string? busAddress = null)
    {
        address = busAddress ?? SessionBus.Address();
    }

    private FreedesktopNotifier(bool withoutBus)
    {
        address = null;
    }

    /// <summary>A notifier that never reaches the desktop: every notification goes to the banner (runs without a window).</summary>
    public static FreedesktopNotifier BannerOnly() => new(withoutBus: true);

    public event Action<DesktopNotification>? BannerNeeded;

    public async Task<NotificationResult> ShowAsync(DesktopNotification notification, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(notification);
        await Task.Yield();
        try
        {
            try
            {
                return await NotifyAsync(notification, ct).ConfigureAwait(false);
            }
            catch (DBusConnectionException) when (!disposed)
            {
                // A kept connection the desktop closed (a restarted session bus): one more try on a new one.
                Drop();
                return await NotifyAsync(notification, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new NotificationResult(NotificationOutcome.Failed, Problem: "cancelled");
        }
        catch (Exception) when (disposed)
        {
            return new NotificationResult(NotificationOutcome.Failed, Problem: "the game is closing");
        }
        catch (Exception ex) when (IsNoService(ex))
        {
            Drop();
            return Banner(notification, Describe(ex));
        }
        catch (Exception ex)
        {
            // An answer that is an error: the service exists but refused; a banner would show what it chose not to.
            Log.Warning("A desktop notification was not shown: " + Describe(ex) + ".");
            return new NotificationResult(NotificationOutcome.Failed, Problem: Describe(ex));
        }
    }

    private async Task<NotificationResult> NotifyAsync(DesktopNotification notification, CancellationToken ct)
    {
        var bus = await ConnectionAsync(ct).ConfigureAwait(false);
        uint id = await SessionBus.CallAsync(bus, NotifyMessage(bus, notification), static (m, _) => m.GetBodyReader().ReadUInt32(), ct).ConfigureAwait(false);
        return new NotificationResult(NotificationOutcome.Shown, id);
    }

    public async Task<bool> CloseAsync(uint id, CancellationToken ct = default)
    {
        await Task.Yield();
        try
        {
            var bus = await ConnectionAsync(ct).ConfigureAwait(false);
            await SessionBus.CallAsync(bus, CloseMessage(bus, id), ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            if (IsNoService(ex))
                Drop();
            return false;
        }
    }

    public async Task<bool> IsServiceAvailableAsync(CancellationToken ct = default)
    {
        await Task.Yield();
        try
        {
            var bus = await ConnectionAsync(ct).ConfigureAwait(false);
            await SessionBus.CallAsync(bus, ServerInformationMessage(bus), ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            if (IsNoService(ex))
                Drop();
            return false;
        }
    }

    public void Dispose()
    {
        gate.Wait();
        try
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
        finally
        {
            gate.Release();
        }
    }

    private static MessageBuffer NotifyMessage(DBusConnection bus, DesktopNotification n)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(ApplicationName);
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(n.Title);
        writer.WriteString(n.Body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        // -1 lets the desktop choose how long it stays.
        writer.WriteInt32(n.Timeout is { } t ? (int)Math.Clamp(t.TotalMilliseconds, 0, int.MaxValue) : -1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection bus, uint id)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private static MessageBuffer ServerInformationMessage(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "GetServerInformation");
        return writer.CreateMessage();
    }

    private NotificationResult Banner(DesktopNotification notification, string problem)
    {
        try
        {
            BannerNeeded?.Invoke(notification);
        }
        catch (Exception ex)
        {
            Log.Warning("The in-game banner for a notification failed: " + ex.Message);
            return new NotificationResult(NotificationOutcome.Failed, Problem: problem);
        }
        return new NotificationResult(NotificationOutcome.ShownAsBanner, Problem: problem);
    }

    private async Task<DBusConnection> ConnectionAsync(CancellationToken ct)
    {
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (address == null)
                throw new NoSessionBusException();
            return connection ??= await SessionBus.ConnectAsync(address, ct).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Forgets a connection that no longer leads anywhere, so the next call tries afresh.</summary>
    private void Drop()
    {
        gate.Wait();
        try
        {
            if (connection != null && !disposed)
            {
                connection.Dispose();
                connection = null;
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>No bus, no connection, no owner of the service's name, or no answer in time: nobody to show it.</summary>
    private static bool IsNoService(Exception ex) => ex switch
    {
        NoSessionBusException or TimeoutException or DBusConnectionException => true,
        DBusErrorReplyException reply => reply.ErrorName == ServiceUnknown || reply.ErrorName == "org.freedesktop.DBus.Error.NoReply",
        System.Net.Sockets.SocketException or IOException => true,
        _ => false,
    };

    private static string Describe(Exception ex) => ex switch
    {
        NoSessionBusException => "there is no session bus",
        TimeoutException => "the desktop did not answer in time",
        DBusErrorReplyException reply => reply.ErrorName + ": " + reply.ErrorMessage,
        _ => ex.Message,
    };

    private sealed class NoSessionBusException : Exception;
}
