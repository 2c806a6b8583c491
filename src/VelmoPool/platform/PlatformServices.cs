using Velmo.Engine;
using Velmo.Services.Analytics;
using Velmo.Services.Links;
using Velmo.Services.Mail;
using Velmo.Services.Notifications;

namespace VelmoPool.Platform;

/// <summary>
/// The desktop's services for one run of the game: notifications (with the in-game banner where the desktop has no
/// notification service), the analytics file and its upload, the feedback mail and the opener of links. Made once
/// at start for the engine and reached through <see cref="Current"/>, like the engine itself.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    /// <summary>How often kept analytics events are sent once an uploader is set.</summary>
    public static readonly TimeSpan AnalyticsUploadInterval = TimeSpan.FromMinutes(1);

    private readonly FreedesktopNotifier notifier;
    private AnalyticsSender? analyticsSender;

    public PlatformServices(string dataFolder, MainThreadQueue mainThread, bool desktop, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        notifier = desktop ? new FreedesktopNotifier() : FreedesktopNotifier.BannerOnly();
        // Banners are drawn by the game, so they move from the bus's thread to the main thread here.
        notifier.BannerNeeded += n => mainThread.Post(() => Banner?.Invoke(n));
        Notifications = new NotificationScheduler(notifier, clock);
        Analytics = new AnalyticsLog(dataFolder, clock);
        Links = new LinkOpener();
        var (settings, problem) = MailSettings.Load(dataFolder);
        Mail = settings == null ? null : new EmailSender(settings);
        MailProblem = problem;
        if (settings == null)
            Log.Info("Feedback mail is off: " + problem + ".");
    }

    public static PlatformServices? Current { get; private set; }

    /// <summary>Makes the services for the engine's data folder and makes them <see cref="Current"/>.</summary>
    public static PlatformServices Open(Engine engine)
    {
        Current?.Dispose();
        Current = new PlatformServices(engine.DataFolder, engine.MainThread, desktop: !engine.IsHeadless && OperatingSystem.IsLinux());
        return Current;
    }

    /// <summary>Raised on the main thread for a notification the desktop could not show; the game shows its banner.</summary>
    public event Action<DesktopNotification>? Banner;

    public IDesktopNotifier Notifier => notifier;

    public NotificationScheduler Notifications { get; }

    public AnalyticsLog Analytics { get; }

    public LinkOpener Links { get; }

    /// <summary>The feedback mail's sender; null when mail is not set up (see <see cref="MailProblem"/>).</summary>
    public EmailSender? Mail { get; }

    public string MailProblem { get; }

    /// <summary>Starts sending kept analytics events through the uploader, now and every minute.</summary>
    public void StartAnalyticsUpload(IAnalyticsUploader uploader)
    {
        analyticsSender?.Dispose();
        analyticsSender = new AnalyticsSender(Analytics, uploader);
        analyticsSender.Start(AnalyticsUploadInterval);
        _ = analyticsSender.FlushAsync();
    }

    public void Dispose()
    {
        analyticsSender?.Dispose();
        Notifications.Dispose();
        notifier.Dispose();
        if (Current == this)
            Current = null;
    }
}
