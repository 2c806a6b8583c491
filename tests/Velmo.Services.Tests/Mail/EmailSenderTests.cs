/*
 * Sends mail with EmailSender to a real SMTP server on loopback and checks both what arrives and
 * what is reported. The success test compares the received message field by field. The failure
 * test turns a named situation into a port, password, trusted certificate and message, then
 * expects a MailFailure in the result instead of an exception. Both capture the log to make sure
 * the password does not appear in it.
 */
using Velmo.Engine;
using Velmo.Services.Mail;

namespace Velmo.Services.Tests.Mail;

public sealed class EmailSenderTests
{
    /// <summary>
    /// No separate user name is set, so the successful test also shows that the sender address
    /// serves as the login. The password can be replaced for the failed login.
    /// </summary>
    private static MailSettings Settings(int port, string password = TestSmtpServer.Password) => new()
    {
        Host = "127.0.0.1",
        Port = port,
        Sender = TestSmtpServer.User,
        Password = password,
    };

    /// <summary>
    /// Shared by the tests; a case that needs another recipient makes a copy using with.
    /// </summary>
    private static readonly MailMessage Feedback = new(["makers@velmo.test"], "Feedback Mail (player@example.org)", "Hi\nThe cushions feel right.");

    [Fact]
    public async Task A_mail_goes_through_starttls_and_arrives_as_written()
    {
        await using var server = await TestSmtpServer.StartAsync();
        using var log = Log.Capture();
        // The second argument is the certificate the sender should trust. It is self-signed, so
        // the connection is not accepted without it.
        var sender = new EmailSender(Settings(server.Port), server.Certificate);

        var result = await sender.SendAsync(Feedback);

        Assert.True(result.Sent, result.Message);
        var mail = Assert.Single(server.Received);
        Assert.Equal(TestSmtpServer.User, mail.From.Mailboxes.Single().Address);
        Assert.Equal("makers@velmo.test", mail.To.Mailboxes.Single().Address);
        Assert.Equal("Feedback Mail (player@example.org)", mail.Subject);
        // Mail text travels with CRLF line ends, so they are turned back to \n before comparing.
        Assert.Equal("Hi\nThe cushions feel right.", mail.TextBody?.ReplaceLineEndings("\n"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(TestSmtpServer.Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// The texts are also the keys that the test compares against. A changed spelling would
    /// silently select the default setup, which sends successfully and so fails the row.
    /// </summary>
    public static TheoryData<string, MailFailure> Failures => new()
    {
        { "nothing listens on the port", MailFailure.Refused },
        { "wrong password", MailFailure.AuthFailed },
        { "server hangs up", MailFailure.ServerGone },
        { "certificate nobody vouches for", MailFailure.Tls },
        { "server without STARTTLS", MailFailure.Tls },
        { "recipient that is no address", MailFailure.BadMessage },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Each_failure_is_a_clear_result_that_never_shows_the_password(string situation, MailFailure expected)
    {
        await using var server = await TestSmtpServer.StartAsync(offerTls: situation != "server without STARTTLS");
        using var hangUp = new HangUpServer();
        using var log = Log.Capture();
        // Picks the port and password for the situation; those not listed use the working server
        // and differ in TLS, trust or recipient instead.
        var (port, password) = situation switch
        {
            "nothing listens on the port" => (TestSmtpServer.FreePort(), TestSmtpServer.Password),
            "server hangs up" => (hangUp.Port, TestSmtpServer.Password),
            "wrong password" => (server.Port, "not-the-" + TestSmtpServer.Password),
            _ => (server.Port, TestSmtpServer.Password),
        };
        // Null means no extra trusted certificate, which leaves the self-signed one to the normal
        // check.
        var trusted = situation == "certificate nobody vouches for" ? null : server.Certificate;
        var message = situation == "recipient that is no address" ? Feedback with { To = ["makers at velmo"] } : Feedback;

        var result = await new EmailSender(Settings(port, password), trusted).SendAsync(message);

        Assert.Equal(expected, result.Failure);
        Assert.False(result.Sent);
        Assert.Empty(server.Received);
        // Looks for the password actually used in this row, so the wrong one must stay hidden as
        // well.
        Assert.DoesNotContain(password, result.Message, StringComparison.Ordinal);
        // The log line must repeat the result's message exactly, behind a fixed prefix.
        Assert.Contains(log.Messages(LogLevel.Error), m => m == "The mail was not sent: " + result.Message);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));
    }
}
