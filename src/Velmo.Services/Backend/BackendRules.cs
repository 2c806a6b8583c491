using System.Text;

namespace Velmo.Services.Backend;

/// <summary>The limits every request is checked against before anything is read or written.</summary>
public static class BackendRules
{
    public const int MaxCustomIdLength = 128;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 65536;
    public const int MaxKeysPerRequest = 100;
    public const int MaxKeysPerPlayer = 1000;
    public const int MaxDisplayNameLength = 32;
    public const int MaxStatisticsPerRequest = 25;
    public const int MaxLeaderboardResults = 100;
    public const int MaxAnalyticsEventsPerBatch = 200;
    public const int MaxEventNameLength = 64;
    public const int MaxEventParameters = 16;
    public const int MaxEventParameterKeyLength = 64;
    public const int MaxEventParameterValueLength = 256;
    public const int MaxMatchNameLength = 64;
    public const int MaxMatchesPerPage = 10;

    /// <summary>Every match is for two players: seat 0 hosts, seat 1 is the guest.</summary>
    public const int MatchSize = 2;

    /// <summary>
    /// Match names are the game's table ids ("Bronze_Lounge", "table_blue"): 1 to 64 letters, digits, '_', '-' or
    /// '.', so a name compares the same on every store and never carries text a player typed.
    /// </summary>
    public static bool IsValidMatchName(string? name) => IsValidKeyName(name);

    /// <summary>Match ids the directory hands out: a GUID in its 36-character form with hyphens.</summary>
    public static bool TryParseMatchId(string? id, out Guid matchId) => Guid.TryParseExact(id, "D", out matchId);

    /// <summary>Analytics event names: 1 to 64 letters, digits or '_'.</summary>
    public static bool IsValidEventName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxEventNameLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>A custom id: 1 to 128 printable characters.</summary>
    public static bool IsValidCustomId(string? customId) =>
        !string.IsNullOrEmpty(customId) && customId.Length <= MaxCustomIdLength && IsWellFormed(customId) && !HasControlCharacters(customId);

    /// <summary>User-data keys and statistic names: letters, digits, '_', '-' and '.', 1 to 64 of them.</summary>
    public static bool IsValidKeyName(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return false;
        return true;
    }

    /// <summary>Text that survives the round trip through UTF-8 unchanged: no unpaired surrogate halves.</summary>
    public static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    public static bool HasControlCharacters(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (Rune.IsControl(rune))
                return true;
        return false;
    }

    /// <summary>Player ids the backend hands out: 16 upper-case hexadecimal digits.</summary>
    public static bool IsValidPlayerId(string? id) =>
        id is { Length: 16 } && id.All(c => char.IsAsciiDigit(c) || c is >= 'A' and <= 'F');
}
