using System.Text;

namespace Velmo.Services.Backend;

/// <summary>Why a backend call failed. The names travel as text between the game and a server, so they never change.</summary>
public enum BackendErrorCode
{
    InvalidRequest,
    InvalidTitleId,
    InvalidCustomId,
    AccountNotFound,
    InvalidSessionTicket,
    SessionTicketExpired,
    InvalidKeyName,
    ValueTooLong,
    TooManyKeys,
    InvalidDisplayName,
    UnknownStatistic,
    StatisticValueOutOfRange,
    InvalidLeaderboardRange,
    PlayerNotFound,
    StoreFailure,
    ServiceUnavailable,
    Cancelled,
    InternalError,
    /// <summary>The social provider does not vouch for the access token: forged, expired, revoked or another app's.</summary>
    InvalidSocialToken,
    /// <summary>This backend has no social provider configured, so there is no social login on it.</summary>
    SocialLoginUnavailable,
    /// <summary>No open match has that id: it never existed, expired, or its host left.</summary>
    MatchNotFound,
    /// <summary>The match already has all the players it was made for.</summary>
    MatchFull,
    /// <summary>This backend has no match directory or no relay to put a match on.</summary>
    MatchmakingUnavailable,
}

/// <summary>
/// A failed call: a code to branch on, a message for people, and details naming what was wrong (a field and its
/// problems). Errors are answers, never exceptions, so the same value can cross a process or a network.
/// </summary>
public sealed record BackendError(BackendErrorCode Code, string Message, IReadOnlyDictionary<string, IReadOnlyList<string>> Details)
{
    private static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> NoDetails =
        new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);

    public static BackendError Of(BackendErrorCode code, string message) => new(code, message, NoDetails);

    public static BackendError Of(BackendErrorCode code, string message, string field, params string[] problems) =>
        new(code, message, new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal) { [field] = problems });

    /// <summary>The whole error as text: code and message, then one line per detail.</summary>
    public string ErrorReport()
    {
        var report = new StringBuilder().Append(Code).Append(": ").Append(Message);
        foreach (var (field, problems) in Details)
            report.Append('\n').Append(field).Append(": ").Append(string.Join(" | ", problems));
        return report.ToString();
    }
}
