/*
 * Tests how MailSettings.Load combines the mail file in a data folder with environment-style
 * variables. Load returns a pair: settings with an empty problem when it succeeds, or null with a
 * readable reason when it does not. Variables are passed in as a dictionary, so the results do not
 * depend on the machine. The tests also check that the password stays out of the texts meant for
 * people.
 */
using Velmo.Services.Mail;

namespace Velmo.Services.Tests.Mail;

public sealed class MailSettingsTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so a file written by one cannot be found by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmo-mail-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Stands for an environment in which no mail variables are set.
    /// </summary>
    private static readonly Dictionary<string, string?> NoVariables = new();

    [Fact]
    public void The_file_gives_the_settings_and_variables_win_over_it()
    {
        // The security name is in lower case on purpose: it has to match SslOnConnect whatever its
        // case.
        File.WriteAllText(Path.Combine(folder, MailSettings.FileName),
            """{ "host": "mail.velmo.test", "port": 2525, "security": "sslonconnect", "sender": "game@velmo.test", "password": "in-the-file", "feedbackRecipient": "makers@velmo.test" }""");
        // The password is in both places and the variable must win; the user is only here and the
        // host only in the file. This shows that the two sources are merged field by field.
        var variables = new Dictionary<string, string?> { ["VELMO_SMTP_PASSWORD"] = "from-the-variable", ["VELMO_SMTP_USER"] = "game" };

        var (settings, problem) = MailSettings.Load(folder, variables);

        Assert.Equal("", problem);
        Assert.NotNull(settings);
        Assert.Equal(("mail.velmo.test", 2525, MailSecurity.SslOnConnect, "game@velmo.test", "game", "from-the-variable", "makers@velmo.test"),
            (settings.Host, settings.Port, settings.Security, settings.Sender, settings.User, settings.Password, settings.FeedbackRecipient));
        // The text form says that a password is set without showing it.
        Assert.Equal("mail.velmo.test:2525 (SslOnConnect) as game, password set", settings.ToString());
    }

    /// <summary>
    /// Covers a missing host, a port above 65535 given as text, an unknown security name, a sender
    /// that is no address, and JSON cut off in the middle. A password is present each time, so a
    /// message that echoed the file would be caught.
    /// </summary>
    [Theory]
    [InlineData("""{ "sender": "game@velmo.test", "password": "hunter2-secret" }""", "the mail settings need a host and a sender")]
    [InlineData("""{ "host": "h", "sender": "game@velmo.test", "port": "99999", "password": "hunter2-secret" }""", "the mail port \"99999\" is not a port number")]
    [InlineData("""{ "host": "h", "sender": "game@velmo.test", "security": "none", "password": "hunter2-secret" }""", "the mail security \"none\" is neither StartTls nor SslOnConnect")]
    [InlineData("""{ "host": "h", "sender": "not an address", "password": "hunter2-secret" }""", "the mail sender \"not an address\" is not an address")]
    [InlineData("""{ "host": "h", "password": "hunter2-secret", """, "Mail.json cannot be read as mail settings (not valid JSON)")]
    public void Wrong_settings_are_refused_with_a_reason_that_does_not_quote_the_password(string json, string reason)
    {
        File.WriteAllText(Path.Combine(folder, MailSettings.FileName), json);

        var (settings, problem) = MailSettings.Load(folder, NoVariables);

        Assert.Null(settings);
        // Only the end is compared, so the problem may begin with other words.
        Assert.EndsWith(reason, problem);
        // Searching for the first part of the password also catches a message that quotes only a
        // piece of it.
        Assert.DoesNotContain("hunter2", problem);
    }

    [Fact]
    public void Without_file_or_variables_mail_is_not_set_up()
    {
        // The folder is still empty, so neither source supplies a host, and the reason names both
        // places to look.
        var (settings, problem) = MailSettings.Load(folder, NoVariables);

        Assert.Null(settings);
        Assert.Equal("mail is not set up (no Mail.json in the data folder, no VELMO_SMTP_HOST)", problem);
    }
}
