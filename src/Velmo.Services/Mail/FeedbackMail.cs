/*
 * Builds the plain-text feedback mail from a FeedbackDetails record and sends nothing itself.
 * Create joins Subject and Body into a MailMessage for one recipient, which EmailSender can
 * deliver. Addresses are not checked here; a recipient that does not parse fails only when
 * EmailSender composes the mail.
 */
using System.Globalization;
using System.Text;

namespace Velmo.Services.Mail;

/// <summary>What the feedback mail reports besides the player's message: who wrote it and on what.</summary>
public sealed record FeedbackDetails(
    string UserMail,
    string UserMessage,
    int Stars,
    string CompanyName,
    string ProductName,
    string BundleIdentifier,
    string BuildVersion,
    string EngineVersion,
    string SystemLanguage,
    string Platform);

/// <summary>The mail the rating dialog's feedback form sends to the makers.</summary>
public static class FeedbackMail
{
    private static readonly string Rule = new('-', 58);

    /// <summary>
    /// The player's address is only text here and in the body; EmailSender takes the From address
    /// from its settings.
    /// </summary>
    public static string Subject(string userMail) => "Feedback Mail (" + userMail + ")";

    public static string Body(FeedbackDetails d)
    {
        var body = new StringBuilder();
        body.Append("Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n").Append(Rule);
        // Each label begins with the line break that ends the line before it; a null value leaves
        // its label with nothing after it.
        body.Append("\nUser mail: ").Append(d.UserMail);
        body.Append("\nCompany Name: ").Append(d.CompanyName);
        body.Append("\nProduct Name: ").Append(d.ProductName);
        body.Append("\nBundle Identifier: ").Append(d.BundleIdentifier);
        body.Append("\nApplication Build Version: ").Append(d.BuildVersion);
        body.Append("\nEngine Version: ").Append(d.EngineVersion);
        body.Append("\nDevice System Language: ").Append(d.SystemLanguage);
        body.Append("\nPlatform: ").Append(d.Platform);
        body.Append("\nUser Rate: ").Append(d.Stars.ToString(CultureInfo.InvariantCulture));
        // The rate line is still open, so a break comes before the closing rule.
        body.Append('\n').Append(Rule).Append("\n\nFeedback Message:\n").Append(Rule).Append('\n');
        body.Append(d.UserMessage).Append('\n').Append(Rule).Append('\n');
        return body.ToString();
    }

    /// <summary>The whole mail to <paramref name="recipient"/> (the settings' feedback recipient).</summary>
    public static MailMessage Create(FeedbackDetails details, string recipient) => new([recipient], Subject(details.UserMail), Body(details));
}
