/*
 * Runs the notifier against a real private bus on which a recording service plays the desktop.
 * Each test starts its own bus, usually puts the service on it, then shows a notification and
 * compares the reported outcome with what the service recorded. Handlers on BannerNeeded collect
 * the fallback requests, which separates a delivered notification, a missing service and a
 * refusing one. The last two tests change the bus between two calls on one notifier, to show that
 * an earlier result does not stick.
 */
using Velmo.Services.Notifications;

namespace Velmo.Services.Tests.Notifications;

public sealed class FreedesktopNotifierTests
{
    [Fact]
    public async Task A_notification_reaches_the_desktop_service_and_can_be_closed()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var service = new RecordingNotificationService();
        await bus.ServeAsync(RecordingNotificationService.Name, service);
        using var notifier = new FreedesktopNotifier(bus.Address);
        var banners = new List<DesktopNotification>();
        // Subscribed before anything is shown, so that the empty list at the end proves no banner
        // was requested alongside the desktop notification.
        notifier.BannerNeeded += banners.Add;

        Assert.True(await notifier.IsServiceAvailableAsync());
        var shown = await notifier.ShowAsync(new DesktopNotification("Table ready", "Your friend is waiting", TimeSpan.FromSeconds(5)));
        var closed = await notifier.CloseAsync(shown.Id);

        Assert.Equal(NotificationOutcome.Shown, shown.Outcome);
        var call = Assert.Single(service.Notified);
        // The five-second timeout travels as 5000 because the protocol counts milliseconds. A
        // replaces id of 0 means a new notification rather than an update of an earlier one.
        Assert.Equal(("Velmo Pool", 0u, "", "Table ready", "Your friend is waiting", 5000), (call.AppName, call.ReplacesId, call.Icon, call.Summary, call.Body, call.ExpireTimeout));
        Assert.Empty(call.Actions);
        Assert.True(closed);
        // The id the service handed out in its Notify reply must come back in the close call,
        // otherwise the wrong notification would be closed.
        Assert.Equal(shown.Id, Assert.Single(service.Closed));
        Assert.Empty(banners);
    }

    [Fact]
    public async Task Without_a_timeout_the_desktop_chooses_how_long_it_stays()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var service = new RecordingNotificationService();
        await bus.ServeAsync(RecordingNotificationService.Name, service);
        using var notifier = new FreedesktopNotifier(bus.Address);

        await notifier.ShowAsync(RewardNotification.Create());

        var call = Assert.Single(service.Notified);
        // In the notification protocol, an expire timeout of -1 leaves the duration to the server.
        Assert.Equal(("Velmo Pool", "Hurry Up! Your 4 Hours Reward is ready", -1), (call.Summary, call.Body, call.ExpireTimeout));
    }

    public static TheoryData<string> NoServiceCases => new() { "bus without a notification service", "no bus at the address" };

    [Theory]
    [MemberData(nameof(NoServiceCases))]
    public async Task Where_no_service_answers_the_game_banner_is_asked_instead(string situation)
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        // The two cases fail at different points: on a running bus the name has no owner, while at
        // the fresh GUID path there is no socket to connect to. Both must end in the same
        // fallback.
        var address = situation == "no bus at the address" ? "unix:path=" + Path.Combine(Path.GetTempPath(), "velmo-no-bus-" + Guid.NewGuid()) : bus.Address;
        using var notifier = new FreedesktopNotifier(address);
        var banners = new List<DesktopNotification>();
        notifier.BannerNeeded += banners.Add;
        var notification = new DesktopNotification("Velmo Pool", "Come back to the table");

        var shown = await notifier.ShowAsync(notification);

        Assert.Equal(NotificationOutcome.ShownAsBanner, shown.Outcome);
        // Exactly one banner request, carrying the notification that was passed in.
        Assert.Equal(notification, Assert.Single(banners));
        Assert.False(await notifier.IsServiceAvailableAsync());
        // No notification was shown here, so the id is arbitrary; closing must answer false rather
        // than throw.
        Assert.False(await notifier.CloseAsync(1));
    }

    [Fact]
    public async Task A_service_that_refuses_is_reported_and_no_banner_is_shown()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        // With this set, the service answers Notify with the error and records nothing. It is
        // reachable but unwilling, which must count as Failed, not as a missing service.
        var service = new RecordingNotificationService { RefuseWith = "org.freedesktop.DBus.Error.AccessDenied" };
        await bus.ServeAsync(RecordingNotificationService.Name, service);
        using var notifier = new FreedesktopNotifier(bus.Address);
        var banners = new List<DesktopNotification>();
        notifier.BannerNeeded += banners.Add;

        var shown = await notifier.ShowAsync(new DesktopNotification("Velmo Pool", "hello"));

        Assert.Equal(NotificationOutcome.Failed, shown.Outcome);
        Assert.Contains("AccessDenied", shown.Problem);
        Assert.Empty(banners);
    }

    [Fact]
    public async Task A_service_that_starts_after_the_first_try_is_found_on_the_next_call()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        using var notifier = new FreedesktopNotifier(bus.Address);
        // The bus is up but nobody owns the service name yet, so this first call falls back to a
        // banner.
        var first = await notifier.ShowAsync(new DesktopNotification("Velmo Pool", "one"));
        var service = new RecordingNotificationService();
        await bus.ServeAsync(RecordingNotificationService.Name, service);

        var second = await notifier.ShowAsync(new DesktopNotification("Velmo Pool", "two"));

        Assert.Equal((NotificationOutcome.ShownAsBanner, NotificationOutcome.Shown), (first.Outcome, second.Outcome));
        // Only the second body arrives: the notification that became a banner is not sent again
        // once the service appears.
        Assert.Equal("two", Assert.Single(service.Notified).Body);
    }

    [Fact]
    public async Task After_the_session_bus_restarts_the_next_notification_goes_out_on_a_new_connection()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await bus.ServeAsync(RecordingNotificationService.Name, new RecordingNotificationService());
        using var notifier = new FreedesktopNotifier(bus.Address);
        // This call makes the notifier connect to the first daemon, so the restart below really
        // breaks a connection in use.
        Assert.Equal(NotificationOutcome.Shown, (await notifier.ShowAsync(new DesktopNotification("Velmo Pool", "before"))).Outcome);

        await bus.RestartAsync();
        // The earlier service's connection ended with the old daemon, so a new one must claim the
        // name. Its empty record also keeps "before" out of the final check.
        var service = new RecordingNotificationService();
        await bus.ServeAsync(RecordingNotificationService.Name, service);
        var after = await notifier.ShowAsync(new DesktopNotification("Velmo Pool", "after"));

        Assert.Equal(NotificationOutcome.Shown, after.Outcome);
        Assert.Equal("after", Assert.Single(service.Notified).Body);
    }
}
