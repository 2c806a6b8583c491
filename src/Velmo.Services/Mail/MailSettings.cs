using System.Globalization;
using System.Text.Json;

namespace Velmo.Services.Mail;

/// <summary>How the connection to the mail server is protected; mail never leaves in the clear.</summary>
public enum MailSecurity
{
    /// <summary>Plain connection upgraded with STARTTLS before anything else is said (port 587).</summary>
    StartTls,

    /// <summary>TLS from the first byte (port 465).</summary>
    SslOnConnect,
}

/// <summary>
/// Where and as whom the game sends mail. Read from "Mail.json" in the data folder and from VELMO_SMTP_* variables
/// (which win), never from the code. <see cref="ToString"/> leaves the password out, so these settings can be logged.
/// </summary>
public sealed class MailSettings
{
    public const string FileName = "Mail.json";
    public const int DefaultPort = 587;

    public required string Host { get; init; }

    public int Port { get; init; } = DefaultPort;

    public MailSecurity Security { get; init; } = MailSecurity.StartTls;

    /// <summary>The sending address, also the From of every message.</summary>
    public required string Sender { get; init; }

    /// <summary>The account name for the server's login; the sender's address when not given.</summary>
    public string? User { get; init; }

    public string? Password { get; init; }

    /// <summary>Where the players' feedback goes.</summary>
    public string? FeedbackRecipient { get; init; }

    public override string ToString() =>
        $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)} ({Security}) as {User ?? Sender}, password {(string.IsNullOrEmpty(Password) ? "not set" : "set")}";

    private static readonly (string Variable, string Key)[] Variables =
    {
        ("VELMO_SMTP_HOST", "host"), ("VELMO_SMTP_PORT", "port"), ("VELMO_SMTP_SECURITY", "security"),
        ("VELMO_SMTP_SENDER", "sender"), ("VELMO_SMTP_USER", "user"), ("VELMO_SMTP_PASSWORD", "password"),
        ("VELMO_FEEDBACK_TO", "feedbackRecipient"),
    };

    /// <summary>
    /// The settings of this installation, or null with a reason when mail is not set up or the settings are wrong.
    /// <paramref name="environment"/> stands for the process's variables (tests pass their own).
    /// </summary>
    public static (MailSettings? Settings, string Problem) Load(string dataFolder, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var file = Path.Combine(dataFolder, FileName);
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return (null, $"{file} is not a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    values[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString()!,
                        JsonValueKind.Number => p.Value.GetRawText(),
                        _ => throw new JsonException($"\"{p.Name}\" is neither text nor a number"),
                    };
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // The parser's message can quote the file's text, and the file holds the password.
                return (null, $"{file} cannot be read as mail settings ({(ex is JsonException ? "not valid JSON" : ex.GetType().Name)})");
            }
        }
        foreach (var (variable, key) in Variables)
        {
            var value = environment != null ? environment.GetValueOrDefault(variable) : Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
                values[key] = value;
        }
        if (values.Count == 0)
            return (null, $"mail is not set up (no {FileName} in the data folder, no VELMO_SMTP_HOST)");
        return Parse(values);
    }

    private static (MailSettings?, string) Parse(Dictionary<string, string> values)
    {
        string? Get(string key) => values.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;
        var host = Get("host");
        var sender = Get("sender");
        if (host == null || sender == null)
            return (null, "the mail settings need a host and a sender");
        if (!MimeKit.MailboxAddress.TryParse(sender, out _))
            return (null, $"the mail sender \"{sender}\" is not an address");
        int port = DefaultPort;
        if (Get("port") is { } portText && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            return (null, $"the mail port \"{portText}\" is not a port number");
        var security = MailSecurity.StartTls;
        if (Get("security") is { } securityText && !Enum.TryParse(securityText, ignoreCase: true, out security))
            return (null, $"the mail security \"{securityText}\" is neither StartTls nor SslOnConnect");
        var feedback = Get("feedbackRecipient");
        if (feedback != null && !MimeKit.MailboxAddress.TryParse(feedback, out _))
            return (null, $"the feedback recipient \"{feedback}\" is not an address");
        return (new MailSettings
        {
            Host = host,
            Port = port,
            Security = security,
            Sender = sender,
            User = Get("user"),
            Password = values.GetValueOrDefault("password"),
            FeedbackRecipient = feedback,
        }, string.Empty);
    }
}
