using Velmo.Engine;

namespace Velmo.Services.Backend;

/// <summary>
/// The game's side of the backend: holds the session of the last login, runs each call on the thread pool, and
/// delivers its result on the main thread (through the engine's <see cref="MainThreadQueue"/>, at the start of the
/// next frame), so callbacks may touch scene objects. Callbacks never run before the call returns, not even for a
/// call refused at once; after <see cref="Dispose"/> none runs.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private readonly IBackendService service;
    private readonly MainThreadQueue mainThread;
    private readonly bool ownsService;
    private readonly CancellationTokenSource shutdown = new();
    private readonly List<Task> inFlight = new();
    private Task lastWrite = Task.CompletedTask;
    private string? sessionTicket;
    private volatile bool disposed;

    public BackendClient(IBackendService service, MainThreadQueue mainThread, bool ownsService = false)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        this.ownsService = ownsService;
    }

    /// <summary>The title the logins are for (the account manager copies its <c>GameTitleId</c> here).</summary>
    public string TitleId { get; set; } = string.Empty;

    /// <summary>The player of the last successful login.</summary>
    public string? PlayerId { get; private set; }

    public bool IsLoggedIn => sessionTicket != null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        var request = new LoginWithCustomIdRequest(TitleId, customId, createAccount);
        Send(ct => service.LoginWithCustomIdAsync(request, ct), login =>
        {
            sessionTicket = login.SessionTicket;
            PlayerId = login.PlayerId;
            onSuccess(login);
        }, onError);
    }

    /// <summary>Logs in with a social provider's access token, which the backend checks with the provider.</summary>
    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        var request = new LoginWithSocialTokenRequest(TitleId, accessToken, createAccount);
        Send(ct => service.LoginWithSocialTokenAsync(request, ct), login =>
        {
            sessionTicket = login.SessionTicket;
            PlayerId = login.PlayerId;
            onSuccess(login);
        }, onError);
    }

    public void GetUserData(GetUserDataRequest request, Action<UserDataResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.GetUserDataAsync(ticket, request, ct), onSuccess, onError);

    /// <summary>Writes run one after another in the order they were asked for, so a later value is never overwritten by an earlier one.</summary>
    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.UpdateUserDataAsync(ticket, request, ct), onSuccess, onError, ordered: true);

    public void GetTitleData(GetTitleDataRequest request, Action<TitleDataResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.GetTitleDataAsync(ticket, request, ct), onSuccess, onError);

    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.UpdateDisplayNameAsync(ticket, request, ct), onSuccess, onError, ordered: true);

    public void UpdatePlayerStatistics(UpdateStatisticsRequest request, Action<UpdateStatisticsResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.UpdatePlayerStatisticsAsync(ticket, request, ct), onSuccess, onError, ordered: true);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.GetLeaderboardAsync(ticket, request, ct), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.GetLeaderboardAroundPlayerAsync(ticket, request, ct), onSuccess, onError);

    public void SubmitAnalyticsEvents(SubmitAnalyticsEventsRequest request, Action<SubmitAnalyticsEventsResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.SubmitAnalyticsEventsAsync(ticket, request, ct), onSuccess, onError);

    // The match directory, with the session of the last login (a backend without one answers MatchmakingUnavailable).

    public void ListMatches(ListMatchesRequest request, Action<ListMatchesResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.ListMatchesAsync(ticket, request, ct), onSuccess, onError);

    public void CreateMatch(CreateMatchRequest request, Action<MatchSeat> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.CreateMatchAsync(ticket, request, ct), onSuccess, onError);

    public void JoinMatch(JoinMatchRequest request, Action<MatchSeat> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.JoinMatchAsync(ticket, request, ct), onSuccess, onError);

    public void LeaveMatch(LeaveMatchRequest request, Action<LeaveMatchResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.LeaveMatchAsync(ticket, request, ct), onSuccess, onError);

    public void RenewMatch(RenewMatchRequest request, Action<RenewMatchResult> onSuccess, Action<BackendError> onError) =>
        SendWithSession((ticket, ct) => service.RenewMatchAsync(ticket, request, ct), onSuccess, onError);

    /// <summary>Completes once every call made so far has finished and queued its callback (for tests and shutdown).</summary>
    public Task WhenIdle()
    {
        lock (inFlight)
            return Task.WhenAll(inFlight.ToArray());
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        shutdown.Cancel();
        if (ownsService)
            (service as IDisposable)?.Dispose();
    }

    private void SendWithSession<T>(Func<string, CancellationToken, Task<BackendResult<T>>> call, Action<T> onSuccess, Action<BackendError> onError, bool ordered = false)
    {
        var ticket = sessionTicket;
        if (ticket == null)
        {
            ArgumentNullException.ThrowIfNull(onSuccess);
            ArgumentNullException.ThrowIfNull(onError);
            Deliver(BackendError.Of(BackendErrorCode.InvalidSessionTicket, "Not logged in: log in before calling the backend."), onSuccess, onError);
            return;
        }
        Send(ct => call(ticket, ct), onSuccess, onError, ordered);
    }

    /// <summary>
    /// Runs <paramref name="call"/> on the thread pool. An <paramref name="ordered"/> call (a write) starts only once the
    /// write before it has finished: on a server two writes in flight at once may be applied in either order.
    /// </summary>
    private void Send<T>(Func<CancellationToken, Task<BackendResult<T>>> call, Action<T> onSuccess, Action<BackendError> onError, bool ordered = false)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        ObjectDisposedException.ThrowIf(disposed, this);
        var ct = shutdown.Token;
        lock (inFlight)
        {
            var previous = ordered ? lastWrite : Task.CompletedTask;
            var task = Task.Run(() => Run(previous, call, onSuccess, onError, ct));
            if (ordered)
                lastWrite = task;
            inFlight.RemoveAll(t => t.IsCompleted);
            inFlight.Add(task);
        }
    }

    private async Task Run<T>(Task previous, Func<CancellationToken, Task<BackendResult<T>>> call, Action<T> onSuccess, Action<BackendError> onError, CancellationToken ct)
    {
        // The write before never faults: every failure of a call becomes its result.
        await previous;
        BackendResult<T> result;
        try
        {
            result = await call(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex)
        {
            result = BackendError.Of(BackendErrorCode.InternalError, "The backend call failed: " + ex.Message);
        }
        Deliver(result, onSuccess, onError);
    }

    private void Deliver<T>(BackendResult<T> result, Action<T> onSuccess, Action<BackendError> onError)
    {
        if (disposed)
            return;
        mainThread.Post(() =>
        {
            if (disposed)
                return;
            if (result.IsSuccess)
                onSuccess(result.Value);
            else
                onError(result.Error!);
        });
    }
}
