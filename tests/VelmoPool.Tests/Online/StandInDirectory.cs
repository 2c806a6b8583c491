/*
 * Answers the match calls of IBackendService from a list in memory and hands the account calls to
 * the wrapped service. Each match call goes through Answer, which under one lock records the call,
 * uses up a planned failure if there is one, and otherwise computes the result. Tests prepare the
 * state with Add and FailNext and read the outcome with CallsNow. The match calls return tasks
 * that are already complete, and they do not look at the session ticket.
 */
using Velmo.Services.Backend;

namespace VelmoPool.Tests.Online;

/// <summary>
/// The embedded backend with a match directory in memory: what the game finder decides from each answer, and the
/// calls it made, in order ("list NAME", "create NAME SIZE", "join ID", "renew ID", "leave ID"). A step can be made
/// to fail once.
/// </summary>
public sealed class StandInDirectory(IBackendService accounts) : IBackendService, IDisposable
{
    /// <summary>
    /// Guards the open matches, the planned failures, the id counter and the writes to Calls, since
    /// the game and the test may use them from different threads.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Players is 1 while a match waits and 2 once it is joined. A full match stays here, hidden
    /// from listings, until it is left.
    /// </summary>
    private readonly List<(string Id, string Name, int Players)> open = new();
    /// <summary>
    /// Keyed by the first word of a call, with one pending failure per step: planning a second one
    /// before the first is used replaces it.
    /// </summary>
    private readonly Dictionary<string, BackendError> failures = new();
    /// <summary>
    /// Shared by Add and CreateMatchAsync and never lowered, so ids run m1, m2, m3 across both and
    /// are not reused after a match is left.
    /// </summary>
    private int made;

    public List<string> Calls { get; } = new();

    /// <summary>A waiting match of table <paramref name="name"/>, as another player's host would have opened it.</summary>
    public string Add(string name)
    {
        // Opens the match without going through Answer, so Calls holds only what was asked through
        // the service.
        lock (gate)
        {
            var id = "m" + ++made;
            open.Add((id, name, 1));
            return id;
        }
    }

    /// <summary>The next call of that step ("list", "create", "join") answers <paramref name="error"/>.</summary>
    public void FailNext(string step, BackendError error)
    {
        lock (gate)
            failures[step] = error;
    }

    public string[] CallsNow()
    {
        // Copies under the lock, so the caller can go through the result while further calls are
        // being recorded.
        lock (gate)
            return Calls.ToArray();
    }

    private BackendResult<T> Answer<T>(string call, Func<BackendResult<T>> answer)
    {
        lock (gate)
        {
            // Recorded before the failure is looked up, so a call that is made to fail still shows
            // in the list.
            Calls.Add(call);
            // "create T 2" is looked up as "create". Remove takes the failure out, so the next
            // call of that step succeeds again, and the failed one leaves the open matches
            // untouched.
            if (failures.Remove(call.Split(' ')[0], out var error))
                return BackendResult<T>.Failure(error);
            return answer();
        }
    }

    /// <summary>
    /// Seat 0 is the match's creator and seat 1 the one who joins; the token names both, as in
    /// "token-m1-0". The address is only data in the answer, as nothing here listens on it.
    /// </summary>
    private static MatchSeat SeatIn(string id, string name, int seat) =>
        new(id, name, seat, "127.0.0.1", 47800, $"token-{id}-{seat}", DateTimeOffset.UtcNow.AddSeconds(30));

    /// <summary>
    /// Pages count from zero: page 1 with a size of 10 skips the first ten waiting matches. ToList
    /// runs the query while the lock is still held.
    /// </summary>
    public Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string sessionTicket, ListMatchesRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer("list " + request.Name, () => BackendResult<ListMatchesResult>.Success(new ListMatchesResult(
            open.Where(m => m.Name == request.Name && m.Players < 2).Skip(request.Page * request.PageSize).Take(request.PageSize)
                .Select(m => new MatchListing(m.Id, m.Name, 2, m.Players, DateTimeOffset.UtcNow)).ToList()))));

    public Task<BackendResult<MatchSeat>> CreateMatchAsync(string sessionTicket, CreateMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer($"create {request.Name} {request.Size}", () =>
        {
            var id = "m" + ++made;
            open.Add((id, request.Name, 1));
            return BackendResult<MatchSeat>.Success(SeatIn(id, request.Name, 0));
        }));

    public Task<BackendResult<MatchSeat>> JoinMatchAsync(string sessionTicket, JoinMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer("join " + request.MatchId, () =>
        {
            // A match that was left, or never opened, is not found and answers MatchNotFound.
            int at = open.FindIndex(m => m.Id == request.MatchId);
            if (at < 0)
                return BackendResult<MatchSeat>.Failure(BackendError.Of(BackendErrorCode.MatchNotFound, "No such match."));
            // The entries are value tuples, so the changed copy has to be written back. Two
            // players take the match off the listings.
            open[at] = open[at] with { Players = 2 };
            return BackendResult<MatchSeat>.Success(SeatIn(request.MatchId, open[at].Name, 1));
        }));

    /// <summary>
    /// Removes the whole match, whichever player leaves. Leaving again is still a success, but its
    /// result carries false.
    /// </summary>
    public Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string sessionTicket, LeaveMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer("leave " + request.MatchId, () => BackendResult<LeaveMatchResult>.Success(new LeaveMatchResult(open.RemoveAll(m => m.Id == request.MatchId) > 0))));

    /// <summary>
    /// Looks up no match: any id gets a new expiry 30 seconds from now.
    /// </summary>
    public Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string sessionTicket, RenewMatchRequest request, CancellationToken cancellationToken = default) =>
        Task.FromResult(Answer("renew " + request.MatchId, () => BackendResult<RenewMatchResult>.Success(new RenewMatchResult(DateTimeOffset.UtcNow.AddSeconds(30)))));

    /// <summary>
    /// From here on calls go straight to the wrapped service, so they are neither recorded nor open
    /// to FailNext.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken ct = default) => accounts.LoginWithCustomIdAsync(request, ct);

    public Task<BackendResult<UserDataResult>> GetUserDataAsync(string ticket, GetUserDataRequest request, CancellationToken ct = default) => accounts.GetUserDataAsync(ticket, request, ct);

    public Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string ticket, UpdateUserDataRequest request, CancellationToken ct = default) => accounts.UpdateUserDataAsync(ticket, request, ct);

    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string ticket, GetTitleDataRequest request, CancellationToken ct = default) => accounts.GetTitleDataAsync(ticket, request, ct);

    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct = default) => accounts.UpdateDisplayNameAsync(ticket, request, ct);

    public Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct = default) => accounts.UpdatePlayerStatisticsAsync(ticket, request, ct);

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct = default) => accounts.GetLeaderboardAsync(ticket, request, ct);

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) => accounts.GetLeaderboardAroundPlayerAsync(ticket, request, ct);

    public Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string ticket, SubmitAnalyticsEventsRequest request, CancellationToken ct = default) => accounts.SubmitAnalyticsEventsAsync(ticket, request, ct);

    /// <summary>
    /// Disposing this also disposes the wrapped service if it is disposable, so the caller must not
    /// need that service afterwards.
    /// </summary>
    public void Dispose() => (accounts as IDisposable)?.Dispose();
}
