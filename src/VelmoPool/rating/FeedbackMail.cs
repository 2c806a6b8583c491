/*
 * Builds the texts of a feedback mail and carries them as an immutable record: the subject names
 * the user's address, and the body lists the app and machine facts, then the rating, then the
 * user's message, with dashed rules between them.
 */
using System.Globalization;
using System.Text;

namespace VelmoPool.Rating;

/// <summary>The feedback mail of the rating dialog: who sends it to whom, its subject and its plain-text body.</summary>
public sealed record FeedbackMail(string From, string To, string Subject, string Body)
{
    public const int RuleLength = 58;
    /// <summary>
    /// Built once from RuleLength; BuildBody prints it four times, to frame the facts and then the
    /// message.
    /// </summary>
    public static readonly string Rule = new('-', RuleLength);

    /// <summary>What the body says about the game and the machine it runs on.</summary>
    public sealed record AppFacts(string CompanyName, string ProductName, string BundleIdentifier, string BuildVersion, string EngineVersion, string SystemLanguage, string Platform);

    public static string SubjectFor(string userMail) => "Feedback Mail (" + userMail + ")";

    /// <summary>
    /// A null text leaves its label with nothing after it, because StringBuilder appends a null
    /// string as empty. Lines end in "\n" on every platform, and the rating is written with the
    /// invariant culture, so the layout does not vary with the user's machine.
    /// </summary>
    public static string BuildBody(string userMail, string userMessage, int rating, AppFacts app)
    {
        // Checked first, because the chain below reads seven properties of app.
        ArgumentNullException.ThrowIfNull(app);
        return new StringBuilder()
            .Append("Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n")
            .Append(Rule)
            .Append("\nUser mail: ").Append(userMail)
            .Append("\nCompany Name: ").Append(app.CompanyName)
            .Append("\nProduct Name: ").Append(app.ProductName)
            .Append("\nBundle Identifier: ").Append(app.BundleIdentifier)
            .Append("\nApplication Build Version: ").Append(app.BuildVersion)
            .Append("\nEngine Version: ").Append(app.EngineVersion)
            .Append("\nDevice System Language: ").Append(app.SystemLanguage)
            .Append("\nPlatform: ").Append(app.Platform)
            .Append("\nUser Rate: ").Append(rating.ToString(CultureInfo.InvariantCulture))
            .Append('\n').Append(Rule)
            .Append("\n\nFeedback Message:\n").Append(Rule)
            .Append('\n').Append(userMessage)
            .Append('\n').Append(Rule).Append('\n')
            .ToString();
    }
}
