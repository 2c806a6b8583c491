/*
 * Issues tickets with a fixed secret, match and expiry, then verifies them intact or spoiled in
 * one chosen way. The time is passed in with each call, so the results do not depend on the
 * machine's clock. Decode and Resigned take a token apart and rebuild it, so a test can alter
 * single bytes with or without a matching MAC.
 */
using System.Security.Cryptography;
using Velmo.Services.Matchmaking;

namespace VelmoPool.Relay.Tests;

/// <summary>The directory's token as the relay checks it.</summary>
public class RelayTicketTests
{
    private static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly Guid Match = Guid.Parse("6f1c2a8e-2d4b-4c1e-9a7f-0b3d5e6c7a81");
    private static readonly DateTimeOffset Expires = new(2026, 12, 25, 8, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_token_verifies_before_it_expires_with_its_match_seat_and_expiry(byte seat)
    {
        string token = RelayTicket.Issue(Secret, Match, seat, Expires);

        Assert.Equal(RelayTicket.TokenLength, token.Length);
        // The URL-safe base64 alphabet without padding, so a token needs no escaping in a URL.
        Assert.Matches("^[A-Za-z0-9_-]+$", token);
        Assert.True(RelayTicket.TryVerify(Secret, token, Expires.AddSeconds(-1), out var claims));
        Assert.Equal(new RelayTicketClaims(Match, seat, Expires), claims);
    }

    /// <summary>
    /// The ways a token is spoiled. The two expiry cases leave the token alone and move the time
    /// instead.
    /// </summary>
    public enum Fault
    {
        OneCharacterChanged,
        SeatChanged,
        ExpiryMovedLater,
        AtItsExpiry,
        AfterItsExpiry,
        OtherSecret,
        OtherVersion,
        Shortened,
        Empty,
        Null,
    }

    [Theory]
    [InlineData(Fault.OneCharacterChanged)]
    [InlineData(Fault.SeatChanged)]
    [InlineData(Fault.ExpiryMovedLater)]
    [InlineData(Fault.AtItsExpiry)]
    [InlineData(Fault.AfterItsExpiry)]
    [InlineData(Fault.OtherSecret)]
    [InlineData(Fault.OtherVersion)]
    [InlineData(Fault.Shortened)]
    [InlineData(Fault.Empty)]
    [InlineData(Fault.Null)]
    public void A_token_that_was_changed_expired_or_signed_elsewhere_does_not_verify(Fault fault)
    {
        // Seat 1, so that setting the seat byte to 0 is a real change.
        string token = RelayTicket.Issue(Secret, Match, 1, Expires);
        // Well before expiry, so in the other cases only the fault itself can cause the refusal.
        var now = Expires.AddMinutes(-5);
        var bytes = Decode(token);
        // Byte 0 is the version, byte 17 the seat and byte 25 belongs to the expiry. Seat and
        // expiry keep the old MAC, which no longer fits; the version case gets a fresh one, so
        // only the version can be at fault.
        string? shown = fault switch
        {
            Fault.OneCharacterChanged => token[..30] + (token[30] == 'A' ? 'B' : 'A') + token[31..],
            Fault.SeatChanged => Resigned(bytes, b => b[17] = 0, mac: false),
            Fault.ExpiryMovedLater => Resigned(bytes, b => b[25]++, mac: false),
            Fault.AtItsExpiry or Fault.AfterItsExpiry => token,
            Fault.OtherSecret => RelayTicket.Issue(RandomNumberGenerator.GetBytes(32), Match, 1, Expires),
            Fault.OtherVersion => Resigned(bytes, b => b[0] = 2, mac: true),
            Fault.Shortened => token[..^1],
            Fault.Empty => string.Empty,
            _ => null,
        };
        // The expiry moment itself is already too late: a token is good only before it.
        if (fault == Fault.AtItsExpiry)
            now = Expires;
        if (fault == Fault.AfterItsExpiry)
            now = Expires.AddSeconds(1);

        Assert.False(RelayTicket.TryVerify(Secret, shown, now, out var claims));
        // A refused token must leave no claims behind that a caller could use by mistake.
        Assert.Equal(default, claims);
    }

    [Fact]
    public void A_short_secret_is_turned_down_on_both_sides()
    {
        var shortSecret = new byte[31];
        Assert.Throws<ArgumentException>(() => RelayTicket.Issue(shortSecret, Match, 0, Expires));
        // The token is good and a day from expiring, so the short secret is what is refused, with
        // an exception and not a plain false.
        Assert.Throws<ArgumentException>(() => RelayTicket.TryVerify(shortSecret, RelayTicket.Issue(Secret, Match, 0, Expires), Expires.AddDays(-1), out _));
    }

    /// <summary>
    /// Undoes the URL-safe alphabet. No padding is put back, so this works only while the token's
    /// length is a multiple of four.
    /// </summary>
    private static byte[] Decode(string token) => Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/'));

    /// <summary>The token's bytes changed by <paramref name="change"/>, with its MAC recomputed (a forger who had the secret) or kept.</summary>
    private static string Resigned(byte[] bytes, Action<byte[]> change, bool mac)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        // Must follow the change, since the MAC covers the first 26 bytes as they now stand. It is
        // the first 16 bytes of the HMAC and sits right behind them.
        if (mac)
            HMACSHA256.HashData(Secret, copy.AsSpan(0, 26)).AsSpan(0, 16).CopyTo(copy.AsSpan(26));
        return Convert.ToBase64String(copy).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
