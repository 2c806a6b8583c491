namespace Velmo.Services.Backend;

// Requests and answers of IBackendService. They are plain records so a server can read and write them as JSON.

public enum UserDataPermission
{
    /// <summary>Only the owner reads it.</summary>
    Private,

    /// <summary>Every logged-in player reads it (profiles, leaderboard rows).</summary>
    Public,
}

public sealed record LoginWithCustomIdRequest(string TitleId, string CustomId, bool CreateAccount);

/// <param name="SessionTicket">Carried by every later request; a secret, never logged.</param>
public sealed record LoginResult(string PlayerId, string SessionTicket, bool NewlyCreated, DateTimeOffset TicketExpires);

/// <param name="PlayerId">Another player's id to read that player's public data; null for the caller's own data.</param>
/// <param name="Keys">Only these keys; null or empty for all.</param>
public sealed record GetUserDataRequest(string? PlayerId = null, IReadOnlyList<string>? Keys = null);

public sealed record UserDataRecord(string Value, UserDataPermission Permission, DateTimeOffset LastUpdated);

public sealed record UserDataResult(string PlayerId, IReadOnlyDictionary<string, UserDataRecord> Data);

/// <summary>Writes the caller's own data; there is no way to name another player.</summary>
public sealed record UpdateUserDataRequest(IReadOnlyDictionary<string, string> Data, UserDataPermission Permission);

public sealed record UpdateUserDataResult(int KeysWritten);

/// <param name="Keys">Only these keys; null or empty for all.</param>
public sealed record GetTitleDataRequest(IReadOnlyList<string>? Keys = null);

public sealed record TitleDataResult(IReadOnlyDictionary<string, string> Data);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResult(string DisplayName);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record UpdateStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);

/// <param name="Period">The period the value counts in, such as "2026-12" for a monthly statistic.</param>
public sealed record StatisticValue(string StatisticName, string Period, int Value);

public sealed record UpdateStatisticsResult(IReadOnlyList<StatisticValue> Statistics);

/// <param name="StartPosition">The first position of the page, counting from 0.</param>
public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount);

public sealed record GetLeaderboardAroundPlayerRequest(string StatisticName, int MaxResultsCount);

/// <param name="Position">Rank counting from 0; equal values rank by who reached the value first.</param>
public sealed record LeaderboardEntry(string PlayerId, string? DisplayName, int Position, int StatValue);

/// <param name="NextReset">When the current period ends (UTC); null for a statistic that never resets.</param>
public sealed record LeaderboardResult(string StatisticName, string Period, IReadOnlyList<LeaderboardEntry> Leaderboard, DateTimeOffset? NextReset);

/// <param name="Name">1 to 64 letters, digits or '_'.</param>
/// <param name="Time">When the game recorded the event.</param>
/// <param name="Parameters">At most 16; keys up to 64 characters, values up to 256.</param>
public sealed record AnalyticsEventData(string Name, DateTimeOffset Time, IReadOnlyDictionary<string, string>? Parameters);

/// <param name="Events">At most 200 a batch.</param>
public sealed record SubmitAnalyticsEventsRequest(IReadOnlyList<AnalyticsEventData> Events);

public sealed record SubmitAnalyticsEventsResult(int Accepted);

/// <param name="AccessToken">The social provider's token for the player; a secret, never logged. The backend asks the
/// provider whose it is, so the game never names the account itself.</param>
public sealed record LoginWithSocialTokenRequest(string TitleId, string AccessToken, bool CreateAccount);
