/*
 * Drives the notification scheduler with a fake clock while its notifications cross a real private
 * bus to a recording service. Each test schedules something, advances the clock to make it due,
 * then awaits WhenShown before looking at the service's records. Work that offers no task to await
 * is polled against real time instead.
 */
using Microsoft.Extensions.Time.Testing;
using Velmo.Services.Notifications;

namespace Velmo.Services.Tests.Notifications;

public sealed class NotificationSchedulerTests : IAsyncLifetime
{
    private static readonly TimeSpan FourHours = TimeSpan.FromHours(4);

    /// <summary>
    /// Time here moves only when a test calls Advance, so a four-hour wait costs nothing and its
    /// boundary can be hit exactly.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 22, 0, 0, TimeSpan.Zero));
    private readonly RecordingNotificationService service = new();
    private PrivateSessionBus bus = null!;
    private FreedesktopNotifier notifier = null!;

    /// <summary>
    /// xUnit builds a new instance and awaits this before each test, so the bus, the recorded calls
    /// and the ids start afresh every time.
    /// </summary>
    public async Task InitializeAsync()
    {
        bus = await PrivateSessionBus.StartAsync();
        await bus.ServeAsync(RecordingNotificationService.Name, service);
        notifier = new FreedesktopNotifier(bus.Address);
    }

    public async Task DisposeAsync()
    {
        // The notifier goes first, while the bus it is connected to still runs.
        notifier.Dispose();
        await bus.DisposeAsync();
    }

    [Fact]
    public async Task The_reward_notification_fires_when_its_time_comes_and_not_before()
    {
        using var scheduler = new NotificationScheduler(notifier, clock);
        scheduler.Schedule(RewardNotification.Create(), clock.GetUtcNow() + FourHours);

        // One second short, at 3:59:59, nothing may have gone out; the next one-second step lands
        // exactly on the due time.
        clock.Advance(FourHours - TimeSpan.FromSeconds(1));
        await scheduler.WhenShown();
        Assert.Empty(service.Notified);
        Assert.Equal(1, scheduler.PendingCount);

        clock.Advance(TimeSpan.FromSeconds(1));
        await scheduler.WhenShown();
        var call = Assert.Single(service.Notified);
        Assert.Equal(("Velmo Pool", "Velmo Pool", "Hurry Up! Your 4 Hours Reward is ready"), (call.AppName, call.Summary, call.Body));
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Fact]
    public async Task Cancel_all_drops_what_is_waiting_and_closes_what_was_shown()
    {
        using var scheduler = new NotificationScheduler(notifier, clock);
        scheduler.ScheduleAfter(new DesktopNotification("Velmo Pool", "shown"), TimeSpan.FromMinutes(1));
        scheduler.ScheduleAfter(new DesktopNotification("Velmo Pool", "never"), FourHours);
        clock.Advance(TimeSpan.FromMinutes(1));
        await scheduler.WhenShown();
        // The recording service numbers from 1 for each instance, and only one notification has
        // been shown.
        uint shownId = 1;

        scheduler.CancelAll();
        // Moves past the second notification's due time, so that a timer surviving CancelAll would
        // show itself as a second call.
        clock.Advance(FourHours);
        await scheduler.WhenShown();

        Assert.Equal("shown", Assert.Single(service.Notified).Body);
        Assert.Equal(0, scheduler.PendingCount);
        // CancelAll returns without a task for the close call, so its arrival has to be polled
        // for.
        await WaitUntil(() => !service.Closed.IsEmpty);
        Assert.Equal(shownId, Assert.Single(service.Closed));
    }

    [Fact]
    public async Task A_time_already_past_fires_at_once()
    {
        using var scheduler = new NotificationScheduler(notifier, clock);
        var outcomes = new List<NotificationOutcome>();
        scheduler.Fired += (_, result) => outcomes.Add(result.Outcome);

        scheduler.Schedule(RewardNotification.Create(), clock.GetUtcNow() - TimeSpan.FromMinutes(5));
        // Advancing by nothing keeps the time as it is, so only a notification that is already due
        // can fire.
        clock.Advance(TimeSpan.Zero);
        await WaitUntil(() => scheduler.PendingCount == 0);
        await scheduler.WhenShown();

        Assert.Single(service.Notified);
        Assert.Equal([NotificationOutcome.Shown], outcomes);
    }

    /// <summary>For work that crosses the bus and has no task to await; gives up after ten seconds.</summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        // The deadline uses the real clock because bus traffic takes real time; the fake clock
        // would stand still here.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        Assert.True(condition(), "the bus never delivered the expected call");
    }
}
