namespace Velmo.Services.Notifications;

/// <summary>
/// One notification as the player sees it on the desktop (or on the game's banner when the desktop has no
/// notification service). A null <see cref="Timeout"/> leaves the time on screen to the desktop.
/// </summary>
public sealed record DesktopNotification(string Title, string Body, TimeSpan? Timeout = null);

/// <summary>What became of a notification the game asked for.</summary>
public enum NotificationOutcome
{
    /// <summary>The desktop's notification service took it.</summary>
    Shown,

    /// <summary>No notification service answered; the game's banner was asked to show it instead.</summary>
    ShownAsBanner,

    /// <summary>The service answered with an error, or the game is closing; nothing was shown.</summary>
    Failed,
}

/// <summary>
/// The result of one request. <see cref="Id"/> is the desktop's id of a shown notification (for
/// <see cref="IDesktopNotifier.CloseAsync"/>), 0 otherwise.
/// </summary>
public readonly record struct NotificationResult(NotificationOutcome Outcome, uint Id = 0, string? Problem = null);
