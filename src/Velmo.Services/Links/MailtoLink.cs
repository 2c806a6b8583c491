namespace Velmo.Services.Links;

/// <summary>mailto: links (RFC 6068) that open the mail program with a mail already written.</summary>
public static class MailtoLink
{
    /// <summary>
    /// The link for a mail to the recipients with the subject and body; null when there is no recipient or one is
    /// not an address. Line breaks in the body travel as CR LF, as mail has them.
    /// </summary>
    public static string? Build(IReadOnlyList<string> to, string subject, string body)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Count == 0)
            return null;
        var addresses = new List<string>();
        foreach (var recipient in to)
        {
            if (!MimeKit.MailboxAddress.TryParse(recipient, out var mailbox) || mailbox.Address != recipient.Trim())
                return null;
            addresses.Add(Uri.EscapeDataString(mailbox.Address).Replace("%40", "@", StringComparison.Ordinal));
        }
        var fields = new List<string>();
        if (!string.IsNullOrEmpty(subject))
            fields.Add("subject=" + Uri.EscapeDataString(subject));
        if (!string.IsNullOrEmpty(body))
            fields.Add("body=" + Uri.EscapeDataString(body.ReplaceLineEndings("\r\n")));
        return "mailto:" + string.Join(",", addresses) + (fields.Count > 0 ? "?" + string.Join("&", fields) : string.Empty);
    }
}
