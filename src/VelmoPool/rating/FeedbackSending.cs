using Velmo.Services.Mail;
using VelmoPool.Core;

namespace VelmoPool.Rating;

/// <summary>How this game session sends the rating dialog's feedback mail, and to whom; unset while mail is not set up.</summary>
public sealed class FeedbackSending
{
    /// <summary>Sends a mail and answers, on the main thread, null once sent or the reason it was not.</summary>
    public Action<MailMessage, Action<string?>>? Send { get; set; }

    public string Recipient { get; set; } = GameLinks.FeedbackTo;

    public static FeedbackSending Current => GameSession.Current.Part<FeedbackSending>();
}
