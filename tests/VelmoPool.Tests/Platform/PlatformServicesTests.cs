/*
 * Runs the platform services on a headless engine and checks their fallbacks. A notification that
 * no desktop shows is held back until the next engine step and then raised through the Banner
 * event. Analytics go to a file in the engine's data folder, while mail that is not set up is null
 * and comes with a text saying why.
 */
using Velmo.Engine;
using Velmo.Services.Analytics;
using Velmo.Services.Notifications;
using VelmoPool.Platform;

namespace VelmoPool.Tests.Platform;

public sealed class PlatformServicesTests
{
    [Fact]
    public async Task Without_a_desktop_a_notification_becomes_a_banner_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        using var services = PlatformServices.Open(host.Engine);
        var banners = new List<(DesktopNotification Notification, int Thread)>();
        services.Banner += n => banners.Add((n, Environment.CurrentManagedThreadId));

        var shown = await services.Notifier.ShowAsync(RewardNotification.Create());
        // The call has already completed, yet no banner is out: the step below delivers it, on the
        // thread that steps the engine.
        Assert.Empty(banners);
        host.Step();

        Assert.Equal(NotificationOutcome.ShownAsBanner, shown.Outcome);
        var banner = Assert.Single(banners);
        Assert.Equal("Hurry Up! Your 4 Hours Reward is ready", banner.Notification.Body);
        Assert.Equal(Environment.CurrentManagedThreadId, banner.Thread);
        Assert.Same(services, PlatformServices.Current);
    }

    [Fact]
    public void Analytics_go_to_the_data_folder_and_mail_stays_off_until_set_up()
    {
        using var host = new HeadlessHost();
        using var services = PlatformServices.Open(host.Engine);

        services.Analytics.Log(AnalyticsEvents.GameAwake);

        Assert.True(File.Exists(Path.Combine(host.Engine.DataFolder, AnalyticsLog.FileName)));
        Assert.Null(services.Mail);
        Assert.StartsWith("mail is not set up", services.MailProblem);
    }
}
