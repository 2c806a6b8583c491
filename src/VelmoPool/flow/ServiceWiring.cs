using Velmo.Engine;
using Velmo.Services.Mail;
using Velmo.Services.Notifications;
using VelmoPool.Core;
using VelmoPool.Platform;
using VelmoPool.Rating;
using VelmoPool.Rewards;

namespace VelmoPool.Flow;

/// <summary>
/// Connects one game session to the desktop's services, once: links open in the desktop's programs, analytics go
/// to the data folder's file, the reward notification goes to the desktop (or, where no notification service
/// answers, to the game's banner) and the feedback form sends through the configured mail server.
/// </summary>
public static class ServiceWiring
{
    public static bool IsConnected => GameSession.Current.Part<Connection>().Services != null;

    public static void Connect(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var connection = GameSession.Current.Part<Connection>();
        if (connection.Services == services)
            return;
        connection.Services = services;
        var engine = Engine.Current;

        LinkOpening.Current.Opener = async address =>
        {
            var result = await services.Links.OpenAsync(address).ConfigureAwait(false);
            return (result.Opened, result.Message);
        };

        AnalyticsManager.Current.Sink = e => services.Analytics.Append(e);

        if (LocalNotificationHandler.Instance is { } notifications)
        {
            notifications.Deliver = due => _ = services.Notifier.ShowAsync(new DesktopNotification(due.Title, due.Body));
            var banner = notifications.Banner;
            // Raised on the main thread of the engine that opened the services; shown only while this session's banner lives.
            services.Banner += n =>
            {
                if (banner is { IsDestroyed: false } && Engine.CurrentOrNull == engine)
                    banner.Show(n.Title, n.Body);
            };
        }

        if (services.Mail is { } mail)
            ConnectMail(mail);
        else
            Log.Info("The feedback form cannot send: " + services.MailProblem + ".");
    }

    /// <summary>The feedback form sends through <paramref name="mail"/>, to its settings' feedback recipient.</summary>
    public static void ConnectMail(EmailSender mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        var engine = Engine.Current;
        var sending = FeedbackSending.Current;
        sending.Recipient = mail.Settings.FeedbackRecipient ?? GameLinks.FeedbackTo;
        sending.Send = (message, done) => mail.SendAsync(message).ContinueWith(
            task => engine.MainThread.Post(() => done(!task.IsCompletedSuccessfully ? MailNotSent : task.Result.Sent ? null : task.Result.Message)),
            TaskContinuationOptions.ExecuteSynchronously);
    }

    public const string MailNotSent = "the mail could not be sent";

    private sealed class Connection
    {
        public PlatformServices? Services;
    }
}
