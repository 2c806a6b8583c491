using System.Security.Cryptography;
using Velmo.Services.Backend;
using Velmo.Services.Matchmaking;

namespace VelmoPool.Tests.Online;

/// <summary>
/// The real backend core with its match directory, on an SQLite file, seen from the game's side: the matchmaking
/// calls made to it, in order ("list NAME", "create NAME SIZE", "join ID", "renew ID", "leave ID"; a match is named
/// m1, m2, … in the order it was opened), and a step that can be made to fail once.
/// </summary>
public sealed class ObservedDirectory : Velmo.Tests.Shared.PassThroughBackend
{
    private readonly string titleId;
    private readonly object gate = new();
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BackendError> failures = new();
    private int others;

    public ObservedDirectory(string databasePath, Func<BackendSettings> settings)
        : this(databasePath, settings())
    {
    }

    private ObservedDirectory(string databasePath, BackendSettings title)
        : base(OpenCore(databasePath, title)) => titleId = title.TitleId;

    private static BackendCore OpenCore(string databasePath, BackendSettings title) =>
        new(SqliteBackendStore.Open(databasePath), title.WithMatchmaking(
            new MatchmakingSettings(new[] { new RelayEndpoint("127.0.0.1", 47800) }, RandomNumberGenerator.GetBytes(RelayTicket.MinSecretBytes))));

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
        var login = Inner.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(titleId, "other-" + Interlocked.Increment(ref others), true)).GetAwaiter().GetResult();
        var seat = Inner.CreateMatchAsync(login.Value.SessionTicket, new CreateMatchRequest(table, 2)).GetAwaiter().GetResult();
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

    public override Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string ticket, ListMatchesRequest request, CancellationToken ct = default) =>
        Observed("list", () => "list " + request.Name, () => Inner.ListMatchesAsync(ticket, request, ct));

    public override Task<BackendResult<MatchSeat>> CreateMatchAsync(string ticket, CreateMatchRequest request, CancellationToken ct = default) =>
        Observed("create", () => $"create {request.Name} {request.Size}", () => Inner.CreateMatchAsync(ticket, request, ct), seat => seat.MatchId);

    public override Task<BackendResult<MatchSeat>> JoinMatchAsync(string ticket, JoinMatchRequest request, CancellationToken ct = default) =>
        Observed("join", () => "join " + NameOf(request.MatchId), () => Inner.JoinMatchAsync(ticket, request, ct));

    public override Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string ticket, LeaveMatchRequest request, CancellationToken ct = default) =>
        Observed("leave", () => "leave " + NameOf(request.MatchId), () => Inner.LeaveMatchAsync(ticket, request, ct));

    public override Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string ticket, RenewMatchRequest request, CancellationToken ct = default) =>
        Observed("renew", () => "renew " + NameOf(request.MatchId), () => Inner.RenewMatchAsync(ticket, request, ct));
}
