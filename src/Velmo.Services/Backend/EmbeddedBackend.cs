/*
 * Runs the backend in the game's own process by forwarding calls to a `BackendCore` that is built
 * on first use. Each forwarded method goes through `Call`, which forces the shared lazy value; its
 * first use runs `Open`, which loads the settings and then opens the database. The outcome, good
 * or bad, is kept for the life of the object, so a failed opening is not tried again. The
 * match-directory calls are not forwarded: the interface's default methods answer them with
 * `MatchmakingUnavailable`.
 */
using Velmo.Engine;

namespace Velmo.Services.Backend;

/// <summary>
/// The backend inside the game: <see cref="BackendCore"/> over an SQLite file. The file and the title
/// configuration are opened at the first call, off the main thread. When either cannot be opened, the reason is
/// logged once and every call answers <see cref="BackendErrorCode.ServiceUnavailable"/> with it.
/// </summary>
public sealed class EmbeddedBackend : IBackendService, IDisposable
{
    /// <summary>
    /// Holds either a core or a failure, never both and never neither; `Recovery` can only
    /// accompany a core. `Call` relies on this when it uses the failure without checking it.
    /// </summary>
    private readonly Lazy<(BackendCore? Core, BackendError? Failure, DatabaseRecovery? Recovery)> backend;

    /// <param name="socialVerifier">Checks social login tokens with the provider, as a server does; without one there is no social login.</param>
    public EmbeddedBackend(string databasePath, Func<BackendSettings> loadSettings, TimeProvider? clock = null, Velmo.Services.Social.ISocialTokenVerifier? socialVerifier = null)
    {
        // Checked here so that a null argument fails at construction and not inside the first
        // backend call.
        ArgumentNullException.ThrowIfNull(databasePath);
        ArgumentNullException.ThrowIfNull(loadSettings);
        // Only stores the recipe; no file is touched yet. With this mode one thread runs `Open`
        // while others that need the value wait for it, so the database is opened once even when
        // the first calls arrive together.
        backend = new(() => Open(databasePath, loadSettings, clock, socialVerifier), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// Set once the database has been opened, when it was found damaged: where the damaged file is kept and what was
    /// recovered from it. The game tells the player.
    /// </summary>
    public DatabaseRecovery? Recovery => backend.IsValueCreated ? backend.Value.Recovery : null;

    private static (BackendCore?, BackendError?, DatabaseRecovery?) Open(string databasePath, Func<BackendSettings> loadSettings, TimeProvider? clock,
        Velmo.Services.Social.ISocialTokenVerifier? socialVerifier)
    {
        // Settings come first, so an invalid title configuration is reported without the database
        // being opened.
        BackendSettings settings;
        try
        {
            settings = loadSettings();
        }
        catch (InvalidDataException ex)
        {
            return Unavailable("The backend's title configuration is invalid: " + ex.Message);
        }

        try
        {
            var store = SqliteBackendStore.Open(databasePath);
            return (new BackendCore(store, settings, clock, socialVerifier), null, store.Recovery);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // The exception types in the filter become an ordinary failure value, which callers
            // receive as a result; other types are not caught here.
            return Unavailable("The account database cannot be opened: " + ex.Message);
        }
    }

    /// <summary>
    /// Logging happens here and not in `Call`, and `Open` runs to its end once, which is why the
    /// reason is logged once however many calls then fail with it.
    /// </summary>
    private static (BackendCore?, BackendError?, DatabaseRecovery?) Unavailable(string message)
    {
        Log.Error(message);
        return (null, BackendError.Of(BackendErrorCode.ServiceUnavailable, message), null);
    }

    private Task<BackendResult<T>> Call<T>(Func<BackendCore, Task<BackendResult<T>>> call)
    {
        // The first call pays for the opening before it gets its task. When that failed, the
        // stored error is wrapped in a finished task, so callers see a failed result instead of an
        // exception.
        var (core, failure, _) = backend.Value;
        return core != null ? call(core) : Task.FromResult(BackendResult<T>.Failure(failure!));
    }

    /// <summary>
    /// This and the methods below pass their arguments on unchanged. The cancellation token reaches
    /// the core's work only; the opening that a first call may trigger does not observe it.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.LoginWithCustomIdAsync(request, cancellationToken));

    /// <summary>
    /// Replaces the interface's default answer of `SocialLoginUnavailable`, so the core, which was
    /// given the verifier, decides.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(LoginWithSocialTokenRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.LoginWithSocialTokenAsync(request, cancellationToken));

    public Task<BackendResult<UserDataResult>> GetUserDataAsync(string sessionTicket, GetUserDataRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.GetUserDataAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string sessionTicket, UpdateUserDataRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.UpdateUserDataAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string sessionTicket, GetTitleDataRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.GetTitleDataAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string sessionTicket, UpdateDisplayNameRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.UpdateDisplayNameAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string sessionTicket, UpdateStatisticsRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.UpdatePlayerStatisticsAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionTicket, GetLeaderboardRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.GetLeaderboardAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string sessionTicket, GetLeaderboardAroundPlayerRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.GetLeaderboardAroundPlayerAsync(sessionTicket, request, cancellationToken));

    public Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string sessionTicket, SubmitAnalyticsEventsRequest request, CancellationToken cancellationToken = default) =>
        Call(core => core.SubmitAnalyticsEventsAsync(sessionTicket, request, cancellationToken));

    /// <summary>
    /// Looks at `IsValueCreated` first, because asking for the value would open the database just
    /// to close it. After a failed opening there is no core and nothing to dispose.
    /// </summary>
    public void Dispose()
    {
        if (backend.IsValueCreated)
            backend.Value.Core?.Dispose();
    }
}
