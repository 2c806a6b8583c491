using System.Security.Cryptography;
using Velmo.Services.Backend;
using Velmo.Services.Matchmaking;

namespace VelmoPool.Tests.Online;

/// <summary>
/// The real backend core with its match directory, on an SQLite file, seen from the game's side: the matchmaking
/// calls made to it, in order ("list NAME", "create NAME SIZE", "join ID", "renew ID", "leave ID"; a match is named
/// m1, m2, … in the order it was opened), and a step that can be made to fail once.
/// </summary>
public sealed class ObservedDirectory : IBackendService, IDisposable
{
    private readonly BackendCore core;
    private readonly string titleId;
    private readonly object gate = new();
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BackendError> failures = new();
    private int others;

    public ObservedDirectory(string databasePath, Func<BackendSettings> settings)
    {
        var directory = new MatchmakingSettings(new[] { new RelayEndpoint("127.0.0.1", 47800) }, RandomNumberGenerator.GetBytes(RelayTicket.MinSecretBytes));
        var title = settings();
        titleId = title.TitleId;
        core = new BackendCore(SqliteBackendStore.Open(databasePath), title.WithMatchmaking(directory));
    }

    public List<string> Calls { get; } = new();

    public string[] CallsNow()
    {
        lock (gate)
            return Calls.ToArray();
    }

    /// <summary>The test's name of a match the directory opened ("m1" for the first).</summary>
    public string NameOf(string matchId)
    {
        lock (gate)
        {
            if (!names.TryGetValue(matchId, out var name))
                names[matchId] = name = "m" + (names.Count + 1);
            return name;
        }
    }

    /// <summary>A waiting match of table <paramref name="table"/>, opened by another player; its test name.</summary>
    public string Add(string table)
    {
        var login = core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(titleId, "other-" + Interlocked.Increment(ref others), true)).GetAwaiter().GetResult();
        var seat = core.CreateMatchAsync(login.Value.SessionTicket, new CreateMatchRequest(table, 2)).GetAwaiter().GetResult();
        Assert.True(seat.IsSuccess, seat.Error?.ErrorReport());
        return NameOf(seat.Value.MatchId);
    }

    /// <summary>The next call of that step ("list", "create", "join") answers <paramref name="error"/>.</summary>
    public void FailNext(string step, BackendError error)
    {
        lock (gate)
            failures[step] = error;
    }

    private async Task<BackendResult<T>> Observed<T>(string step, Func<string> describe, Func<Task<BackendResult<T>>> call, Func<T, string?>? opened = null)
    {
        BackendError? failure;
        lock (gate)
            failures.Remove(step, out failure);
        var result = failure != null ? BackendResult<T>.Failure(failure) : await call();
        lock (gate)
        {
            // A match opened by this call is named before it is written down.
            if (result.IsSuccess && opened?.Invoke(result.Value) is { } id)
                NameOf(id);
            Calls.Add(describe());
        }
        return result;
    }

    public Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string sessionTicket, ListMatchesRequest request, CancellationToken cancellationToken = default) =>
        Observed("list", () => "list " + request.Name, () => core.ListMatchesAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<MatchSeat>> CreateMatchAsync(string sessionTicket, CreateMatchRequest request, CancellationToken cancellationToken = default) =>
        Observed("create", () => $"create {request.Name} {request.Size}", () => core.CreateMatchAsync(sessionTicket, request, cancellationToken), seat => seat.MatchId);

    public Task<BackendResult<MatchSeat>> JoinMatchAsync(string sessionTicket, JoinMatchRequest request, CancellationToken cancellationToken = default) =>
        Observed("join", () => "join " + NameOf(request.MatchId), () => core.JoinMatchAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string sessionTicket, LeaveMatchRequest request, CancellationToken cancellationToken = default) =>
        Observed("leave", () => "leave " + NameOf(request.MatchId), () => core.LeaveMatchAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string sessionTicket, RenewMatchRequest request, CancellationToken cancellationToken = default) =>
        Observed("renew", () => "renew " + NameOf(request.MatchId), () => core.RenewMatchAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken ct = default) => core.LoginWithCustomIdAsync(request, ct);

    public Task<BackendResult<UserDataResult>> GetUserDataAsync(string ticket, GetUserDataRequest request, CancellationToken ct = default) => core.GetUserDataAsync(ticket, request, ct);

    public Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string ticket, UpdateUserDataRequest request, CancellationToken ct = default) => core.UpdateUserDataAsync(ticket, request, ct);

    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string ticket, GetTitleDataRequest request, CancellationToken ct = default) => core.GetTitleDataAsync(ticket, request, ct);

    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct = default) => core.UpdateDisplayNameAsync(ticket, request, ct);

    public Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct = default) => core.UpdatePlayerStatisticsAsync(ticket, request, ct);

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct = default) => core.GetLeaderboardAsync(ticket, request, ct);

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) => core.GetLeaderboardAroundPlayerAsync(ticket, request, ct);

    public Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string ticket, SubmitAnalyticsEventsRequest request, CancellationToken ct = default) => core.SubmitAnalyticsEventsAsync(ticket, request, ct);

    public void Dispose() => core.Dispose();
}
