namespace Velmo.Services.Backend;

/// <summary>
/// The game backend as callers see it, in process or over HTTP: every call is asynchronous, can be cancelled, and
/// answers a result instead of throwing. Every call after login carries the session ticket of that login, and acts
/// for the player the ticket belongs to.
/// </summary>
public interface IBackendService
{
    Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<UserDataResult>> GetUserDataAsync(string sessionTicket, GetUserDataRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string sessionTicket, UpdateUserDataRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string sessionTicket, GetTitleDataRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string sessionTicket, UpdateDisplayNameRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string sessionTicket, UpdateStatisticsRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionTicket, GetLeaderboardRequest request, CancellationToken cancellationToken = default);

    Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string sessionTicket, GetLeaderboardAroundPlayerRequest request, CancellationToken cancellationToken = default);

    /// <summary>Stores a batch of the game's analytics events for the caller, all of them or, when one is malformed, none.</summary>
    Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string sessionTicket, SubmitAnalyticsEventsRequest request, CancellationToken cancellationToken = default);

    /// <summary>
    /// Logs in with a social provider's access token, creating the account on the first login when asked. The backend
    /// asks the provider whose token it is; a backend without a provider has no social login.
    /// </summary>
    Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(LoginWithSocialTokenRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<LoginResult>.Failure(BackendError.Of(BackendErrorCode.SocialLoginUnavailable, "This backend has no social login.")));

    // The match directory: online players find each other through it, and it seats them on a relay.

    /// <summary>Open matches with this name (the table's), oldest first, that still have a free seat.</summary>
    Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string sessionTicket, ListMatchesRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<ListMatchesResult>.Failure(NoMatchmaking));

    /// <summary>Opens a match and seats the caller as its host (seat 0).</summary>
    Task<BackendResult<MatchSeat>> CreateMatchAsync(string sessionTicket, CreateMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<MatchSeat>.Failure(NoMatchmaking));

    /// <summary>Takes the next free seat of an open match; <see cref="BackendErrorCode.MatchFull"/> when there is none.</summary>
    Task<BackendResult<MatchSeat>> JoinMatchAsync(string sessionTicket, JoinMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<MatchSeat>.Failure(NoMatchmaking));

    /// <summary>Gives up the caller's seat; the host leaving closes the match.</summary>
    Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string sessionTicket, LeaveMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<LeaveMatchResult>.Failure(NoMatchmaking));

    /// <summary>The host keeps its match listed; a match not renewed within its lifetime expires.</summary>
    Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string sessionTicket, RenewMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(BackendResult<RenewMatchResult>.Failure(NoMatchmaking));

    private static BackendError NoMatchmaking => BackendError.Of(BackendErrorCode.MatchmakingUnavailable, "This backend has no match directory.");
}
