namespace Velmo.Services.Notifications;

/// <summary>
/// Shows notifications on the desktop. No member throws or blocks the caller: each call runs off the caller's
/// thread, gives up after a bounded time, and reports its outcome in the returned task.
/// </summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Raised, on a worker thread, for a notification that no desktop service could take; the game shows it on its
    /// own banner (post to the main thread first).
    /// </summary>
    event Action<DesktopNotification>? BannerNeeded;

    Task<NotificationResult> ShowAsync(DesktopNotification notification, CancellationToken ct = default);

    /// <summary>Takes a shown notification off the desktop; false when the service did not answer.</summary>
    Task<bool> CloseAsync(uint id, CancellationToken ct = default);

    /// <summary>Whether a notification service answers on the session bus now.</summary>
    Task<bool> IsServiceAvailableAsync(CancellationToken ct = default);
}
