namespace Velmo.Services.Notifications;

/// <summary>
/// Notifications the game wants shown at a later time while it runs. Each one waits on a timer of the given clock
/// and then goes to the notifier. Nothing survives a restart: a reward that became ready while the game was closed
/// is the game's to announce at the next start.
/// </summary>
public sealed class NotificationScheduler : IDisposable
{
    private readonly IDesktopNotifier notifier;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly Dictionary<long, ITimer> pending = new();
    private readonly HashSet<uint> shown = new();
    private long nextTicket;
    private Task lastShow = Task.CompletedTask;

    public NotificationScheduler(IDesktopNotifier notifier, TimeProvider? clock = null)
    {
        this.notifier = notifier ?? throw new ArgumentNullException(nameof(notifier));
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Raised, on a worker thread, with the outcome of each scheduled notification when it fires.</summary>
    public event Action<DesktopNotification, NotificationResult>? Fired;

    /// <summary>How many scheduled notifications have not fired yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return pending.Count;
        }
    }

    /// <summary>Shows the notification at <paramref name="fireAt"/>, or at once when that time has passed.</summary>
    public void Schedule(DesktopNotification notification, DateTimeOffset fireAt) =>
        ScheduleAfter(notification, fireAt - clock.GetUtcNow());

    public void ScheduleAfter(DesktopNotification notification, TimeSpan delay)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (delay < TimeSpan.Zero)
            delay = TimeSpan.Zero;
        lock (gate)
        {
            long ticket = ++nextTicket;
            // Created stopped and started once registered, so a zero delay cannot fire before it is in the table.
            var timer = clock.CreateTimer(_ => Fire(ticket, notification), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            pending.Add(ticket, timer);
            timer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Drops every notification not yet fired and takes those this scheduler showed off the desktop.</summary>
    public void CancelAll()
    {
        uint[] toClose;
        lock (gate)
        {
            foreach (var timer in pending.Values)
                timer.Dispose();
            pending.Clear();
            toClose = shown.ToArray();
            shown.Clear();
        }
        foreach (var id in toClose)
            _ = notifier.CloseAsync(id);
    }

    /// <summary>Completes when the notifications fired so far have reached the notifier and come back.</summary>
    public Task WhenShown()
    {
        lock (gate)
            return lastShow;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var timer in pending.Values)
                timer.Dispose();
            pending.Clear();
        }
    }

    private void Fire(long ticket, DesktopNotification notification)
    {
        lock (gate)
        {
            if (!pending.Remove(ticket, out var timer))
                return;
            timer.Dispose();
            lastShow = Task.WhenAll(lastShow, ShowAsync(notification));
        }
    }

    private async Task ShowAsync(DesktopNotification notification)
    {
        var result = await notifier.ShowAsync(notification).ConfigureAwait(false);
        if (result.Outcome == NotificationOutcome.Shown)
        {
            lock (gate)
                shown.Add(result.Id);
        }
        Fired?.Invoke(notification, result);
    }
}
