using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Velmo.Services.Matchmaking;

/// <summary>What a relay token says: the match, the seat in it, and until when it admits its holder.</summary>
public readonly record struct RelayTicketClaims(Guid MatchId, byte Seat, DateTimeOffset Expires);

/// <summary>
/// The token a player shows a relay to be let into a match. The directory writes it and the relay checks it with the
/// secret they share, so the relay needs no database: version byte, match id (16 bytes), seat, expiry (Unix seconds,
/// big-endian), then the first 16 bytes of an HMAC-SHA256 over all of that; base64url without padding (56 characters).
/// </summary>
public static class RelayTicket
{
    public const byte Version = 1;
    public const int MinSecretBytes = 32;
    public const int TokenLength = 56;
    private const int BodyBytes = 1 + 16 + 1 + 8;
    private const int MacBytes = 16;

    public static string Issue(ReadOnlySpan<byte> secret, Guid matchId, byte seat, DateTimeOffset expires)
    {
        CheckSecret(secret);
        Span<byte> token = stackalloc byte[BodyBytes + MacBytes];
        token[0] = Version;
        matchId.TryWriteBytes(token.Slice(1, 16));
        token[17] = seat;
        BinaryPrimitives.WriteInt64BigEndian(token.Slice(18, 8), expires.ToUnixTimeSeconds());
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(secret, token[..BodyBytes], mac);
        mac[..MacBytes].CopyTo(token[BodyBytes..]);
        return Convert.ToBase64String(token).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>True when <paramref name="token"/> was issued with <paramref name="secret"/> and has not expired at <paramref name="now"/>.</summary>
    public static bool TryVerify(ReadOnlySpan<byte> secret, string? token, DateTimeOffset now, out RelayTicketClaims claims)
    {
        claims = default;
        CheckSecret(secret);
        if (token is not { Length: TokenLength })
            return false;
        Span<byte> bytes = stackalloc byte[BodyBytes + MacBytes];
        // 42 bytes are 56 base64 characters exactly: there is no padding to put back.
        var base64 = token.Replace('-', '+').Replace('_', '/');
        if (!Convert.TryFromBase64String(base64, bytes, out int written) || written != bytes.Length || bytes[0] != Version)
            return false;
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(secret, bytes[..BodyBytes], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac[..MacBytes], bytes[BodyBytes..]))
            return false;
        long seconds = BinaryPrimitives.ReadInt64BigEndian(bytes.Slice(18, 8));
        if (seconds < DateTimeOffset.MinValue.ToUnixTimeSeconds() || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            return false;
        var expires = DateTimeOffset.FromUnixTimeSeconds(seconds);
        if (now >= expires)
            return false;
        claims = new RelayTicketClaims(new Guid(bytes.Slice(1, 16)), bytes[17], expires);
        return true;
    }

    private static void CheckSecret(ReadOnlySpan<byte> secret)
    {
        if (secret.Length < MinSecretBytes)
            throw new ArgumentException($"A relay secret has at least {MinSecretBytes} bytes.", nameof(secret));
    }
}
