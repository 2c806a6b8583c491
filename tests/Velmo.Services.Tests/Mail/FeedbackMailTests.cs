/*
 * Pins the exact text of the feedback mail and then sends it for real. The first test compares the
 * whole body from FeedbackMail.Body with a literal, and the second passes the mail from
 * FeedbackMail.Create through EmailSender to the loopback server. Both use the same details.
 */
using Velmo.Services.Mail;

namespace Velmo.Services.Tests.Mail;

public sealed class FeedbackMailTests
{
    /// <summary>
    /// The message has two lines, so the tests also see that its own line break survives. The 2 is
    /// the rating that appears as "User Rate".
    /// </summary>
    private static readonly FeedbackDetails Details = new(
        "player@example.org", "The pockets are too tight.\nOtherwise lovely.", 2,
        "Velmo", "Velmo Pool", "com.velmo.pool", "1.4.0", "Velmo.Engine 1.0", "en-GB", "Linux");

    [Fact]
    public void The_body_lays_out_the_details_and_the_message_between_rules()
    {
        var rule = new string('-', 58);

        var body = FeedbackMail.Body(Details);

        // Comparing the full text fixes the order of the fields, the blank lines and the final
        // newline, so a new field needs a change here too. Line ends are plain \n on each
        // platform.
        Assert.Equal(
            "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + rule +
            "\nUser mail: player@example.org\nCompany Name: Velmo\nProduct Name: Velmo Pool\nBundle Identifier: com.velmo.pool" +
            "\nApplication Build Version: 1.4.0\nEngine Version: Velmo.Engine 1.0\nDevice System Language: en-GB\nPlatform: Linux" +
            "\nUser Rate: 2\n" + rule + "\n\nFeedback Message:\n" + rule + "\nThe pockets are too tight.\nOtherwise lovely.\n" + rule + "\n",
            body);
    }

    [Fact]
    public async Task The_feedback_mail_arrives_with_its_subject_at_the_recipient()
    {
        await using var server = await TestSmtpServer.StartAsync();
        // The address and login match what the test server accepts, since it refuses mail without
        // a login.
        var settings = new MailSettings { Host = "127.0.0.1", Port = server.Port, Sender = TestSmtpServer.User, Password = TestSmtpServer.Password };

        var result = await new EmailSender(settings, server.Certificate).SendAsync(FeedbackMail.Create(Details, "makers@velmo.test"));

        Assert.True(result.Sent, result.Message);
        var mail = Assert.Single(server.Received);
        Assert.Equal("Feedback Mail (player@example.org)", mail.Subject);
        Assert.Equal("makers@velmo.test", mail.To.Mailboxes.Single().Address);
        // Checks just the message block, as the other test covers the full layout. Line ends are
        // made uniform first because transport uses CRLF.
        Assert.Contains("Feedback Message:\n" + new string('-', 58) + "\nThe pockets are too tight.\nOtherwise lovely.\n", mail.TextBody?.ReplaceLineEndings("\n"));
    }
}
