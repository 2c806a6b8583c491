using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Velmo.Engine;

namespace Velmo.Services.Mail;

/// <summary>A plain-text mail to send.</summary>
public sealed record MailMessage(IReadOnlyList<string> To, string Subject, string Body);

/// <summary>Why a mail was not sent; <see cref="None"/> when it was.</summary>
public enum MailFailure
{
    None,

    /// <summary>An address of the message is not one.</summary>
    BadMessage,

    /// <summary>Nothing answered at the server's address and port.</summary>
    Refused,

    /// <summary>The connection could not be secured: no STARTTLS, or a certificate that does not check out.</summary>
    Tls,

    /// <summary>The server did not accept the account's name and password.</summary>
    AuthFailed,

    /// <summary>The server refused the sender, a recipient or the message.</summary>
    Rejected,

    /// <summary>The server closed the connection or stopped answering.</summary>
    ServerGone,
}

/// <summary>The outcome of one send; <see cref="Message"/> is safe to log and to show (it never holds the password).</summary>
public readonly record struct MailResult(MailFailure Failure, string Message)
{
    public bool Sent => Failure == MailFailure.None;
}

/// <summary>
/// Sends mail through the configured SMTP server with MailKit. The connection is secured before the login (STARTTLS
/// or TLS on connect, never plain), the server's certificate is checked the standard way, and each send gives up
/// after <see cref="Timeout"/>. Nothing throws: every failure comes back as a <see cref="MailResult"/>.
/// </summary>
public sealed class EmailSender
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly MailSettings settings;
    private readonly X509Certificate2? alsoTrusted;

    public EmailSender(MailSettings settings)
        : this(settings, null)
    {
    }

    /// <summary>Also trusts one certificate that no authority signed (the tests' own server).</summary>
    internal EmailSender(MailSettings settings, X509Certificate2? alsoTrusted)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.alsoTrusted = alsoTrusted;
    }

    public MailSettings Settings => settings;

    public async Task<MailResult> SendAsync(MailMessage message, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Compose(message) is not { } mime)
            return Fail(MailFailure.BadMessage, "The mail has no recipient, or one of its recipients is not an address.");
        var where = $"{settings.Host}:{settings.Port}";
        using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
        if (alsoTrusted != null)
            client.ServerCertificateValidationCallback = TrustAlso;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        try
        {
            await client.ConnectAsync(settings.Host, settings.Port, settings.Security == MailSecurity.StartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.SslOnConnect, timeout.Token).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(settings.Password))
                await client.AuthenticateAsync(settings.User ?? settings.Sender, settings.Password, timeout.Token).ConfigureAwait(false);
            await client.SendAsync(mime, timeout.Token).ConfigureAwait(false);
            await client.DisconnectAsync(quit: true, timeout.Token).ConfigureAwait(false);
            Log.Info($"Mail \"{message.Subject}\" sent to {string.Join(", ", message.To)} through {where}.");
            return new MailResult(MailFailure.None, "Sent.");
        }
        catch (SocketException ex)
        {
            return Fail(MailFailure.Refused, $"The mail server {where} could not be reached ({ex.SocketErrorCode}).");
        }
        catch (SslHandshakeException)
        {
            return Fail(MailFailure.Tls, $"The mail server {where} did not show a certificate this computer trusts for \"{settings.Host}\".");
        }
        catch (NotSupportedException)
        {
            return Fail(MailFailure.Tls, $"The mail server {where} does not offer STARTTLS; the mail was not sent in the clear.");
        }
        catch (AuthenticationException)
        {
            return Fail(MailFailure.AuthFailed, $"The mail server {where} did not accept the login of \"{settings.User ?? settings.Sender}\".");
        }
        catch (SmtpCommandException ex)
        {
            return Fail(MailFailure.Rejected, $"The mail server {where} refused the mail ({(int)ex.StatusCode}: {Scrub(ex.Message)}).");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return Fail(MailFailure.ServerGone, $"The mail server {where} did not answer within {Timeout.TotalSeconds:0} seconds.");
        }
        catch (OperationCanceledException)
        {
            return Fail(MailFailure.ServerGone, "Sending the mail was cancelled.");
        }
        catch (Exception ex) when (ex is SmtpProtocolException or IOException or ServiceNotConnectedException or TimeoutException)
        {
            return Fail(MailFailure.ServerGone, $"The mail server {where} closed the connection before the mail was sent.");
        }
    }

    private MimeMessage? Compose(MailMessage message)
    {
        if (message.To.Count == 0 || !MailboxAddress.TryParse(settings.Sender, out var from))
            return null;
        var mime = new MimeMessage();
        mime.From.Add(from);
        foreach (var to in message.To)
        {
            if (!MailboxAddress.TryParse(to, out var address))
                return null;
            mime.To.Add(address);
        }
        mime.Subject = message.Subject;
        mime.Body = new TextPart("plain") { Text = message.Body };
        return mime;
    }

    private bool TrustAlso(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        // Only the missing authority is forgiven, for that one certificate; a wrong name still fails.
        return errors == SslPolicyErrors.RemoteCertificateChainErrors && certificate != null
            && alsoTrusted!.RawDataMemory.Span.SequenceEqual(certificate.GetRawCertData());
    }

    private MailResult Fail(MailFailure failure, string message)
    {
        var safe = Scrub(message);
        Log.Error("The mail was not sent: " + safe);
        return new MailResult(failure, safe);
    }

    /// <summary>Whatever a server echoes back, the password never reaches a log or a screen.</summary>
    private string Scrub(string text) =>
        string.IsNullOrEmpty(settings.Password) ? text : text.Replace(settings.Password, "(hidden)", StringComparison.Ordinal);
}
