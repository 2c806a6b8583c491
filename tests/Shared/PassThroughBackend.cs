/*
 * Wraps a backend so that tests can step in front of its calls. Each service method packs its
 * arguments into a delegate that calls the same method on Inner, and gives that delegate to Call
 * with the method's name; the default Call runs it at once and returns its task unchanged. An
 * override of Call can wait first, skip the delegate and return a result of its own, or record the
 * name. Overriding a single service method bypasses Call for that method unless the override goes
 * through the base.
 */
using Velmo.Services.Backend;

namespace Velmo.Tests.Shared;

/// <summary>
/// A real backend seen through a test's window: every call goes on to <see cref="Inner"/>, by way of
/// <see cref="Call"/>, which a test overrides to hold, fail or note calls. A derived class overrides single calls
/// where it needs their requests.
/// </summary>
public abstract class PassThroughBackend(IBackendService inner) : IBackendService, IDisposable
{
    /// <summary>
    /// Derived classes can use this to reach the real backend directly, without passing through
    /// Call.
    /// </summary>
    protected IBackendService Inner { get; } = inner;

    /// <summary>Runs one call, named by its operation (the method's name).</summary>
    protected virtual Task<BackendResult<T>> Call<T>(string operation, Func<Task<BackendResult<T>>> call) => call();

    /// <summary>
    /// The request and the token are captured in the delegate and not handed to Call. An override
    /// that holds a call therefore does not see cancellation; a test that needs either one
    /// overrides the single method.
    /// </summary>
    public virtual Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken ct = default) =>
        Call(nameof(LoginWithCustomIdAsync), () => Inner.LoginWithCustomIdAsync(request, ct));

    public virtual Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(LoginWithSocialTokenRequest request, CancellationToken ct = default) =>
        Call(nameof(LoginWithSocialTokenAsync), () => Inner.LoginWithSocialTokenAsync(request, ct));

    /// <summary>
    /// Nothing reaches Inner until the delegate is invoked, and each invocation is a fresh request,
    /// so an override of Call that runs it twice sends it twice.
    /// </summary>
    public virtual Task<BackendResult<UserDataResult>> GetUserDataAsync(string ticket, GetUserDataRequest request, CancellationToken ct = default) =>
        Call(nameof(GetUserDataAsync), () => Inner.GetUserDataAsync(ticket, request, ct));

    public virtual Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string ticket, UpdateUserDataRequest request, CancellationToken ct = default) =>
        Call(nameof(UpdateUserDataAsync), () => Inner.UpdateUserDataAsync(ticket, request, ct));

    public virtual Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string ticket, GetTitleDataRequest request, CancellationToken ct = default) =>
        Call(nameof(GetTitleDataAsync), () => Inner.GetTitleDataAsync(ticket, request, ct));

    public virtual Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string ticket, UpdateDisplayNameRequest request, CancellationToken ct = default) =>
        Call(nameof(UpdateDisplayNameAsync), () => Inner.UpdateDisplayNameAsync(ticket, request, ct));

    public virtual Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string ticket, UpdateStatisticsRequest request, CancellationToken ct = default) =>
        Call(nameof(UpdatePlayerStatisticsAsync), () => Inner.UpdatePlayerStatisticsAsync(ticket, request, ct));

    public virtual Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string ticket, GetLeaderboardRequest request, CancellationToken ct = default) =>
        Call(nameof(GetLeaderboardAsync), () => Inner.GetLeaderboardAsync(ticket, request, ct));

    /// <summary>
    /// Shares its result type with GetLeaderboardAsync, so an override of Call has to tell the two
    /// apart by the operation name, not by T.
    /// </summary>
    public virtual Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string ticket, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) =>
        Call(nameof(GetLeaderboardAroundPlayerAsync), () => Inner.GetLeaderboardAroundPlayerAsync(ticket, request, ct));

    public virtual Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string ticket, SubmitAnalyticsEventsRequest request, CancellationToken ct = default) =>
        Call(nameof(SubmitAnalyticsEventsAsync), () => Inner.SubmitAnalyticsEventsAsync(ticket, request, ct));

    public virtual Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string ticket, ListMatchesRequest request, CancellationToken ct = default) =>
        Call(nameof(ListMatchesAsync), () => Inner.ListMatchesAsync(ticket, request, ct));

    public virtual Task<BackendResult<MatchSeat>> CreateMatchAsync(string ticket, CreateMatchRequest request, CancellationToken ct = default) =>
        Call(nameof(CreateMatchAsync), () => Inner.CreateMatchAsync(ticket, request, ct));

    public virtual Task<BackendResult<MatchSeat>> JoinMatchAsync(string ticket, JoinMatchRequest request, CancellationToken ct = default) =>
        Call(nameof(JoinMatchAsync), () => Inner.JoinMatchAsync(ticket, request, ct));

    public virtual Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string ticket, LeaveMatchRequest request, CancellationToken ct = default) =>
        Call(nameof(LeaveMatchAsync), () => Inner.LeaveMatchAsync(ticket, request, ct));

    public virtual Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string ticket, RenewMatchRequest request, CancellationToken ct = default) =>
        Call(nameof(RenewMatchAsync), () => Inner.RenewMatchAsync(ticket, request, ct));

    /// <summary>
    /// The wrapper takes over disposal of the backend it was given, if that is disposable: a test
    /// should not go on using Inner afterwards. An override should call the base, or Inner stays
    /// open.
    /// </summary>
    public virtual void Dispose()
    {
        (Inner as IDisposable)?.Dispose();
        // Matters for a derived class that adds a finalizer, as this one has none.
        GC.SuppressFinalize(this);
    }
}
