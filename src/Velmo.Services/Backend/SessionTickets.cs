using System.Security.Cryptography;
using System.Text;

namespace Velmo.Services.Backend;

/// <summary>
/// Session tickets are 256 random bits, written as 43 base64url characters. Only their SHA-256 is stored, so a copy
/// of the database lets nobody act as a player.
/// </summary>
internal static class SessionTickets
{
    public const int TextLength = 43;

    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static bool LooksValid(string? ticket) =>
        ticket is { Length: TextLength } && ticket.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static byte[] Hash(string ticket) => SHA256.HashData(Encoding.ASCII.GetBytes(ticket));

    /// <summary>Custom ids work as a guest's password, so they are kept only as a digest too.</summary>
    public static byte[] HashCustomId(string customId) => SHA256.HashData(Encoding.UTF8.GetBytes(customId));

    /// <summary>
    /// The key of a social account: a digest like a custom id's, but of a text no custom id can be (custom ids have no
    /// control characters), so no guest id ever names a social account.
    /// </summary>
    public static byte[] HashSocialId(string userId) => SHA256.HashData(Encoding.UTF8.GetBytes("\0social\0" + userId));

    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
