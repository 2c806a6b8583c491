/*
 * Answers logins, player data, statistics, leaderboards, analytics events and match requests from
 * a transactional store. A public request method runs inside Guard, which turns exceptions into
 * error results. Requests with a ticket are checked first and then handed as a lambda to
 * Authorized, which opens the transaction, finds the player, runs the lambda and commits. Logins
 * and the coin ledger have no ticket, so they open and commit their own. A BackendFault thrown
 * anywhere on the way skips the commit and becomes the answer. The fields are set once in the
 * constructor, so what one request leaves for the next lives in the store.
 */
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmo.Engine;
using Velmo.Services.Matchmaking;
using Velmo.Services.Social;

namespace Velmo.Services.Backend;

/// <summary>
/// The backend's rules, the same for the embedded backend and a server: who a ticket belongs to, what a player may
/// read and write, how statistics add up per period and how leaderboards rank. Each public call checks its request,
/// opens one transaction, passes it to the private steps and commits once, so a call either happens whole or not at
/// all. Errors come back as results; nothing thrown inside reaches the caller.
/// </summary>
public sealed class BackendCore : IBackendService, IDisposable
{
    /// <summary>
    /// Owned by this object: Dispose closes it, so the caller that passed it in must not go on
    /// using it afterwards.
    /// </summary>
    private readonly IBackendStore store;
    private readonly BackendSettings settings;
    private readonly TimeProvider clock;
    /// <summary>
    /// The settings' statistics by exact, case-sensitive name. It is built once, so a definition
    /// added to the settings later is not found here.
    /// </summary>
    private readonly Dictionary<string, StatisticDefinition> statistics;
    private readonly ISocialTokenVerifier? socialVerifier;

    /// <param name="socialVerifier">Asks the social provider whose a token is; without one there is no social login.</param>
    public BackendCore(IBackendStore store, BackendSettings settings, TimeProvider? clock = null, ISocialTokenVerifier? socialVerifier = null)
    {
        this.socialVerifier = socialVerifier;
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.clock = clock ?? TimeProvider.System;
        // With a lifetime of zero a session would expire at the moment it is made, and
        // AuthenticateAsync refuses a session whose expiry equals the current time, so every login
        // would yield a dead ticket.
        if (settings.SessionLifetime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.SessionLifetime, "Sessions need a positive lifetime.");
        // ToDictionary throws on a repeated name, so two statistics of the same name stop the
        // backend from being built at all.
        statistics = settings.Statistics.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// A request reads this once and passes the value down, so session expiry, statistic period and
    /// row times agree even when the clock crosses a period boundary while the request runs.
    /// </summary>
    private DateTimeOffset Now => clock.GetUtcNow();

    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken = default) =>
        Guard(nameof(LoginWithCustomIdAsync), cancellationToken, async () =>
        {
            Require(request != null, "The request is missing.");
            if (!string.Equals(request.TitleId, settings.TitleId, StringComparison.Ordinal))
                throw BackendFault.Of(BackendErrorCode.InvalidTitleId, "This backend does not serve that title.", "TitleId", "unknown title id");
            ValidateCustomId(request.CustomId);
            var now = Now;
            await using var tx = await store.BeginAsync(cancellationToken);
            // The store is searched by the hash; the custom id itself is not passed on. The login
            // and the session it creates share this transaction, so a failed session insert also
            // leaves no new account committed.
            var login = await LoginAsync(tx, SessionTickets.HashCustomId(request.CustomId), request.CreateAccount, now, cancellationToken);
            await tx.CommitAsync(cancellationToken);
            return login;
        });

    public Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(LoginWithSocialTokenRequest request, CancellationToken cancellationToken = default) =>
        Guard(nameof(LoginWithSocialTokenAsync), cancellationToken, async () =>
        {
            Require(request != null, "The request is missing.");
            if (socialVerifier == null)
                throw BackendFault.Of(BackendErrorCode.SocialLoginUnavailable, "This backend has no social login.");
            if (!string.Equals(request.TitleId, settings.TitleId, StringComparison.Ordinal))
                throw BackendFault.Of(BackendErrorCode.InvalidTitleId, "This backend does not serve that title.", "TitleId", "unknown title id");
            if (string.IsNullOrWhiteSpace(request.AccessToken))
                throw BackendFault.Of(BackendErrorCode.InvalidSocialToken, "The login token is missing.", "AccessToken", "missing");
            // The provider is asked before the transaction is opened, so a slow answer from it
            // holds no transaction open.
            var verified = await VerifySocialTokenAsync(request.AccessToken, cancellationToken);
            // Taken after the provider has answered, so the wait does not eat into the new
            // session's lifetime.
            var now = Now;
            await using var tx = await store.BeginAsync(cancellationToken);
            // The user id comes from the provider's answer, not from the request. Its hash goes
            // through the same lookup as a custom id's, which lets LoginAsync serve both kinds of
            // login.
            var login = await LoginAsync(tx, SessionTickets.HashSocialId(verified.UserId), request.CreateAccount, now, cancellationToken);
            await tx.CommitAsync(cancellationToken);
            return login;
        });

    /// <summary>The provider's word on the token, its failures as backend errors (the token itself appears in none).</summary>
    private async Task<VerifiedSocialToken> VerifySocialTokenAsync(string token, CancellationToken ct)
    {
        try
        {
            // The caller has already refused the request when there is no verifier, so it is not
            // null here.
            return await socialVerifier!.VerifyAsync(token, ct);
        }
        catch (SocialException ex) when (ex.Kind == SocialErrorKind.InvalidToken)
        {
            throw BackendFault.Of(BackendErrorCode.InvalidSocialToken, "The social provider does not vouch for this login; log in again.");
        }
        catch (SocialException ex) when (ex.Kind == SocialErrorKind.Cancelled)
        {
            // Rethrown as the standard cancellation so that Guard can answer Cancelled when the
            // request's own token was cancelled, instead of blaming the login token or the
            // provider.
            throw new OperationCanceledException(ex.Message, ex, ct);
        }
        catch (SocialException ex)
        {
            // The other kinds say nothing about whether the token is good, so the client is told
            // to try again rather than to log in again.
            Log.Warning("The social provider could not check a login: " + ex.Message);
            throw BackendFault.Of(BackendErrorCode.ServiceUnavailable, "The social provider cannot be reached to check the login; try again shortly.");
        }
    }

    public Task<BackendResult<UserDataResult>> GetUserDataAsync(string sessionTicket, GetUserDataRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(GetUserDataAsync), cancellationToken, () =>
        {
            Require(request != null, "The request is missing.");
            // A null result means no filter, so all the keys the caller may see are read.
            var keys = ValidateKeyFilter(request.Keys);
            // A malformed id gets the same error code as a well-formed id without a player, and
            // gets it before the store is touched.
            if (request.PlayerId != null && !BackendRules.IsValidPlayerId(request.PlayerId))
                throw BackendFault.Of(BackendErrorCode.PlayerNotFound, "There is no player with that id.", "PlayerId", "not a player id");
            // Without a player id the request is for the caller's own data. The caller is known
            // only once the ticket has been checked, so the choice is made inside the lambda.
            return Authorized(sessionTicket, cancellationToken, (tx, caller, _) => ReadUserDataAsync(tx, caller, request.PlayerId ?? caller, keys, cancellationToken));
        });
    }

    public Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(string sessionTicket, UpdateUserDataRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(UpdateUserDataAsync), cancellationToken, () =>
        {
            Require(request != null, "The request is missing.");
            ValidateWrite(request!);
            // Must follow ValidateWrite: the format checks read the value's length and characters,
            // and only ValidateWrite has ruled out a null value.
            ValidateFormats(request);
            return Authorized(sessionTicket, cancellationToken, (tx, caller, now) => WriteUserDataAsync(tx, caller, request, now, cancellationToken));
        });
    }

    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string sessionTicket, GetTitleDataRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(GetTitleDataAsync), cancellationToken, () =>
        {
            Require(request != null, "The request is missing.");
            var keys = ValidateKeyFilter(request.Keys);
            return Authorized(sessionTicket, cancellationToken, (_, _, _) =>
            {
                // Title data comes from the settings, so the transaction serves only to check the
                // ticket. A requested key that does not exist is left out of the answer and is no
                // error.
                var data = settings.TitleData
                    .Where(p => keys == null || keys.Contains(p.Key))
                    .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
                return Task.FromResult(new TitleDataResult(data));
            });
        });
    }

    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string sessionTicket, UpdateDisplayNameRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(UpdateDisplayNameAsync), cancellationToken, () =>
        {
            Require(request != null, "The request is missing.");
            ValidateDisplayName(request.DisplayName);
            return Authorized(sessionTicket, cancellationToken, async (tx, caller, _) =>
            {
                // The name is stored and echoed exactly as sent; surrounding spaces are not
                // trimmed.
                await store.SetDisplayNameAsync(tx, caller, request.DisplayName, cancellationToken);
                return new UpdateDisplayNameResult(request.DisplayName);
            });
        });
    }

    public Task<BackendResult<UpdateStatisticsResult>> UpdatePlayerStatisticsAsync(string sessionTicket, UpdateStatisticsRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(UpdatePlayerStatisticsAsync), cancellationToken, () =>
        {
            // The pattern fails for a missing request, a missing list and an empty list alike, so
            // all three give InvalidRequest.
            Require(request?.Statistics is { Count: > 0 }, "Name at least one statistic to update.");
            if (request.Statistics.Count > BackendRules.MaxStatisticsPerRequest)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"At most {BackendRules.MaxStatisticsPerRequest} statistics can be updated at once.");
            foreach (var update in request.Statistics)
            {
                Require(update != null, "A statistic update is missing.");
                // Called only for its exception. Checking each name here lets WriteStatisticsAsync
                // index the dictionary directly, and an unknown name is refused before a
                // transaction is opened.
                DefinitionOf(update.StatisticName);
            }
            return Authorized(sessionTicket, cancellationToken, (tx, caller, now) => WriteStatisticsAsync(tx, caller, request.Statistics, now, cancellationToken));
        });
    }

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionTicket, GetLeaderboardRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(GetLeaderboardAsync), cancellationToken, () =>
        {
            Require(request != null, "The request is missing.");
            var definition = DefinitionOf(request.StatisticName);
            ValidateResultsCount(request.MaxResultsCount);
            if (request.StartPosition < 0)
                throw BackendFault.Of(BackendErrorCode.InvalidLeaderboardRange, "The start position cannot be negative.", "StartPosition", "below 0");
            // The caller is ignored because a page is the same for whoever asks; the ticket is
            // still required.
            return Authorized(sessionTicket, cancellationToken, (tx, _, now) =>
                ReadLeaderboardPageAsync(tx, definition, request.StartPosition, request.MaxResultsCount, now, cancellationToken));
        });
    }

    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string sessionTicket, GetLeaderboardAroundPlayerRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(GetLeaderboardAroundPlayerAsync), cancellationToken, () =>
        {
            Require(request != null, "The request is missing.");
            var definition = DefinitionOf(request.StatisticName);
            ValidateResultsCount(request.MaxResultsCount);
            return Authorized(sessionTicket, cancellationToken, (tx, caller, now) =>
                ReadAroundPlayerAsync(tx, definition, caller, request.MaxResultsCount, now, cancellationToken));
        });
    }

    public Task<BackendResult<SubmitAnalyticsEventsResult>> SubmitAnalyticsEventsAsync(string sessionTicket, SubmitAnalyticsEventsRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(SubmitAnalyticsEventsAsync), cancellationToken, () =>
        {
            Require(request?.Events is { Count: > 0 }, "There are no events to submit.");
            ValidateAnalyticsEvents(request.Events);
            return Authorized(sessionTicket, cancellationToken, async (tx, caller, now) =>
            {
                // The player comes from the ticket, not from the request, so a client cannot file
                // events under another player. The event keeps the time the client gave it, and
                // the time of receipt is stored beside it. Missing parameters become an empty
                // dictionary.
                var rows = request.Events.Select(e => new AnalyticsEventRow(caller, e.Name, e.Time,
                    e.Parameters ?? new Dictionary<string, string>(StringComparer.Ordinal), now)).ToArray();
                await store.InsertAnalyticsEventsAsync(tx, rows, cancellationToken);
                return new SubmitAnalyticsEventsResult(rows.Length);
            });
        });
    }

    // ---- the match directory -------------------------------------------------------------
    // A match is listed while its host renews it; the host's own matches never show in its list, and a host has one
    // match at a time (creating closes its earlier ones) and cannot join its own as a guest (InvalidRequest). Only the
    // host may renew: anyone else is told there is no such match (MatchNotFound), which also says nothing about
    // matches of others. Leaving is allowed any number of times; it answers Left = false when there was no seat to give up.

    public Task<BackendResult<ListMatchesResult>> ListMatchesAsync(string sessionTicket, ListMatchesRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(ListMatchesAsync), cancellationToken, () =>
        {
            // Called for its exception alone, and first, so a backend without a directory answers
            // MatchmakingUnavailable even when the rest of the request is malformed.
            RequireDirectory();
            Require(request != null, "The request is missing.");
            ValidateMatchName(request.Name);
            if (request.Page < 0)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, "The page cannot be negative.", "Page", "below 0");
            if (request.PageSize is < 1 or > BackendRules.MaxMatchesPerPage)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"Ask for 1 to {BackendRules.MaxMatchesPerPage} matches a page.", "PageSize", "out of range");
            return Authorized(sessionTicket, cancellationToken, async (tx, caller, now) =>
            {
                await store.DeleteExpiredMatchesAsync(tx, now, cancellationToken);
                // Pages count from 0, and the offset is worked out as a long. Page 2000000000 with
                // 2 matches a page starts at 4000000000, which does not fit in an int and would
                // wrap to a negative offset.
                var rows = await store.ListOpenMatchesAsync(tx, request.Name, caller, now, (long)request.Page * request.PageSize, request.PageSize, cancellationToken);
                // The hyphenated GUID text is what clients send back to join, leave or renew,
                // where ParseMatchId reads it.
                return new ListMatchesResult(rows.Select(r => new MatchListing(r.MatchId.ToString("D"), r.Name, r.Size, r.Players, r.CreatedAt)).ToList());
            });
        });
    }

    public Task<BackendResult<MatchSeat>> CreateMatchAsync(string sessionTicket, CreateMatchRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(CreateMatchAsync), cancellationToken, () =>
        {
            var directory = RequireDirectory();
            Require(request != null, "The request is missing.");
            ValidateMatchName(request.Name);
            if (request.Size != BackendRules.MatchSize)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"A match is for exactly {BackendRules.MatchSize} players.", "Size", "not " + BackendRules.MatchSize);
            return Authorized(sessionTicket, cancellationToken, async (tx, caller, now) =>
            {
                // Both deletions come before the relay is chosen, so neither dead matches nor the
                // caller's own earlier match, about to be replaced, count towards a relay's load.
                await store.DeleteExpiredMatchesAsync(tx, now, cancellationToken);
                await store.DeleteMatchesHostedByAsync(tx, caller, cancellationToken);
                var relay = RelayChoice.LeastLoaded(directory.Relays, await store.CountOpenMatchesByRelayAsync(tx, now, cancellationToken));
                // The first lifetime runs from now; the host has to renew before it ends or the
                // match counts as gone.
                var match = new MatchRow(Guid.NewGuid(), request.Name, request.Size, caller, relay, now, now + directory.MatchLifetime);
                await store.InsertMatchAsync(tx, match, cancellationToken);
                // The host takes seat 0. TakeSeatAsync relies on this: it recognises the host by
                // that number and gives guests seats from 1 up.
                await store.InsertSeatAsync(tx, new SeatRow(match.MatchId, 0, caller), cancellationToken);
                return SeatOf(directory, match, 0, now);
            });
        });
    }

    public Task<BackendResult<MatchSeat>> JoinMatchAsync(string sessionTicket, JoinMatchRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(JoinMatchAsync), cancellationToken, () =>
        {
            var directory = RequireDirectory();
            Require(request != null, "The request is missing.");
            var matchId = ParseMatchId(request.MatchId);
            return Authorized(sessionTicket, cancellationToken, (tx, caller, now) => TakeSeatAsync(tx, directory, matchId, caller, now, cancellationToken));
        });
    }

    public Task<BackendResult<LeaveMatchResult>> LeaveMatchAsync(string sessionTicket, LeaveMatchRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(LeaveMatchAsync), cancellationToken, () =>
        {
            RequireDirectory();
            Require(request != null, "The request is missing.");
            var matchId = ParseMatchId(request.MatchId);
            // The time is not used here, so a match that has expired but is still stored can be
            // left like any other.
            return Authorized(sessionTicket, cancellationToken, (tx, caller, _) => GiveUpSeatAsync(tx, matchId, caller, cancellationToken));
        });
    }

    public Task<BackendResult<RenewMatchResult>> RenewMatchAsync(string sessionTicket, RenewMatchRequest request, CancellationToken cancellationToken = default)
    {
        return Guard(nameof(RenewMatchAsync), cancellationToken, () =>
        {
            var directory = RequireDirectory();
            Require(request != null, "The request is missing.");
            var matchId = ParseMatchId(request.MatchId);
            return Authorized(sessionTicket, cancellationToken, async (tx, caller, now) =>
            {
                // Locked before the checks, so the match cannot be changed or closed by another
                // request between being read and being extended.
                var match = await store.LockMatchAsync(tx, matchId, cancellationToken);
                // The expiry moment itself is already too late, so a lapsed match cannot be
                // revived by a renewal; its host has to create a new one.
                if (match == null || match.ExpiresAt <= now || !string.Equals(match.HostId, caller, StringComparison.Ordinal))
                    throw NoSuchMatch();
                // Counted from now and not added to the old expiry, so frequent renewals do not
                // pile up time. With a lifetime of 60 seconds, a renewal with 50 left gives 60,
                // not 110.
                var expires = now + directory.MatchLifetime;
                await store.SetMatchExpiryAsync(tx, matchId, expires, cancellationToken);
                return new RenewMatchResult(expires);
            });
        });
    }

    /// <summary>
    /// Every change of the player's "CoinBalance", oldest first: for operators and tests, never for players, so it
    /// takes a player id rather than a ticket.
    /// </summary>
    public Task<BackendResult<IReadOnlyList<CoinLedgerEntry>>> ReadCoinLedgerAsync(string playerId, CancellationToken cancellationToken = default) =>
        Guard(nameof(ReadCoinLedgerAsync), cancellationToken, async () =>
        {
            if (!BackendRules.IsValidPlayerId(playerId))
                throw BackendFault.Of(BackendErrorCode.PlayerNotFound, "There is no player with that id.", "PlayerId", "not a player id");
            // There is no ticket to check, so this goes round Authorized and must open and commit
            // its own transaction. Whether the player exists is not looked up; only the form of
            // the id has been checked.
            await using var tx = await store.BeginAsync(cancellationToken);
            var entries = await store.ReadCoinLedgerAsync(tx, playerId, cancellationToken);
            await tx.CommitAsync(cancellationToken);
            return entries;
        });

    /// <summary>
    /// Closes the store only. The social verifier stays with whoever passed it in.
    /// </summary>
    public void Dispose() => store.Dispose();

    // ---- steps inside a transaction ------------------------------------------------------

    private async Task<LoginResult> LoginAsync(IStoreTransaction tx, byte[] customIdHash, bool createAccount, DateTimeOffset now, CancellationToken ct)
    {
        // The hash may come from a custom id or from a social user id; from here on both are
        // treated alike.
        var player = await store.FindPlayerByCustomIdAsync(tx, customIdHash, ct);
        bool created = false;
        if (player == null)
        {
            if (!createAccount)
                throw BackendFault.Of(BackendErrorCode.AccountNotFound, "No account has this id.");
            // A new player starts without a display name and with both times set to now.
            var fresh = new PlayerRow(SessionTickets.NewPlayerId(), customIdHash, null, now, now);
            // False means that no row was added, as when a second login with the same id got there
            // first. The row is then read again, so both logins end up with the same player
            // instead of one of them failing.
            created = await store.InsertPlayerAsync(tx, fresh, ct);
            player = created ? fresh : await store.FindPlayerByCustomIdAsync(tx, customIdHash, ct)
                ?? throw BackendFault.Of(BackendErrorCode.AccountNotFound, "No account has this custom id.");
        }
        // A fresh row already carries the current time, so only a player who existed before needs
        // this update.
        if (!created)
        {
            await store.SetLastLoginAsync(tx, player.PlayerId, now, ct);
        }

        // This is only clean-up. AuthenticateAsync checks the expiry itself and does not depend on
        // old rows having been removed.
        await store.DeleteExpiredSessionsAsync(tx, now, ct);
        var ticket = SessionTickets.NewTicket();
        var expires = now + settings.SessionLifetime;
        // The store gets the hash of the ticket, while the ticket itself goes out in the login
        // result alone. It cannot be read back from the store, so a client that loses it has to
        // log in again.
        await store.InsertSessionAsync(tx, new SessionRow(SessionTickets.Hash(ticket), player.PlayerId, now, expires), ct);
        return new LoginResult(player.PlayerId, ticket, created, expires);
    }

    private async Task<string> AuthenticateAsync(IStoreTransaction tx, byte[] ticketHash, DateTimeOffset now, CancellationToken ct)
    {
        // An unknown ticket and an expired one get different error codes, but an expired session
        // may already have been deleted by somebody's login, and its ticket then counts as
        // unknown.
        var session = await store.FindSessionAsync(tx, ticketHash, ct)
            ?? throw BackendFault.Of(BackendErrorCode.InvalidSessionTicket, "The session ticket is not valid; log in again.");
        if (session.ExpiresAt <= now)
            throw BackendFault.Of(BackendErrorCode.SessionTicketExpired, "The session has expired; log in again.");
        // Sessions slide: one in the second half of its life is extended to a full lifetime from
        // now. With a lifetime of 24 hours, a request with 13 hours left writes nothing, and one
        // with 11 left gets 24 again. This spares a write on each request, and the extension is
        // committed only together with the request itself.
        if (session.ExpiresAt - now < settings.SessionLifetime / 2)
            await store.SetSessionExpiryAsync(tx, ticketHash, now + settings.SessionLifetime, ct);
        return session.PlayerId;
    }

    private async Task<UserDataResult> ReadUserDataAsync(IStoreTransaction tx, string caller, string owner, IReadOnlyCollection<string>? keys, CancellationToken ct)
    {
        bool own = string.Equals(owner, caller, StringComparison.Ordinal);
        // Only another player's id needs looking up, since the caller's comes from a session. The
        // lookup tells a player who does not exist from one who has no public data, for whom the
        // answer is an empty set.
        if (!own && await store.FindPlayerAsync(tx, owner, ct) == null)
            throw BackendFault.Of(BackendErrorCode.PlayerNotFound, "There is no player with that id.", "PlayerId", "no such player");
        // Reading someone else's data is limited to the public rows; the caller sees private ones
        // too.
        var rows = await store.ReadUserDataAsync(tx, owner, keys, publicOnly: !own, ct);
        var data = rows.ToDictionary(r => r.Key, r => new UserDataRecord(r.Value, r.Permission, r.UpdatedAt), StringComparer.Ordinal);
        return new UserDataResult(owner, data);
    }

    private async Task<UpdateUserDataResult> WriteUserDataAsync(IStoreTransaction tx, string caller, UpdateUserDataRequest request, DateTimeOffset now, CancellationToken ct)
    {
        // Held before anything is read, because the key count and the old balance must still be
        // true when the rows are written. Without it, two writes at once could each find room for
        // one last key and together pass the limit.
        await store.LockPlayerAsync(tx, caller, ct);
        var keys = request.Data.Keys.ToArray();
        var existing = await store.ReadUserDataAsync(tx, caller, keys, publicOnly: false, ct);
        // Only keys not yet stored count against the limit. A write of 5 keys of which 3 exist
        // adds 2, and a write that only replaces values skips the count altogether.
        int added = keys.Length - existing.Count;
        if (added > 0 && await store.CountUserDataAsync(tx, caller, ct) + added > BackendRules.MaxKeysPerPlayer)
            throw BackendFault.Of(BackendErrorCode.TooManyKeys, $"A player keeps at most {BackendRules.MaxKeysPerPlayer} keys.");
        // The request's one permission is given to each of its keys, so rewriting a key can also
        // change who may read it.
        var rows = request.Data.Select(p => new UserDataRow(p.Key, p.Value, request.Permission, now)).ToArray();
        await store.WriteUserDataAsync(tx, caller, rows, ct);
        if (request.Data.TryGetValue(AccountValueFormats.CoinBalance, out var balance))
        {
            // The format check has made the balance a plain int; the old one is whatever was stored.
            var old = existing.FirstOrDefault(r => r.Key == AccountValueFormats.CoinBalance)?.Value;
            // A stored balance that is missing or is not plain digits becomes null in the ledger
            // rather than stopping the write.
            long? oldValue = long.TryParse(old, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
            long newValue = long.Parse(balance, NumberStyles.None, CultureInfo.InvariantCulture);
            // Balances are compared as numbers, so writing "0100" over "100" adds no entry. A
            // first balance is recorded even when it is 0. The entry shares the write's
            // transaction, so balance and ledger are committed together.
            if (old == null || oldValue != newValue)
                await store.AppendCoinLedgerAsync(tx, new CoinLedgerEntry(caller, oldValue, newValue, now), ct);
        }
        return new UpdateUserDataResult(rows.Length);
    }

    private async Task<UpdateStatisticsResult> WriteStatisticsAsync(IStoreTransaction tx, string caller, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now, CancellationToken ct)
    {
        // Each update reads a value and writes one that depends on it, so the player is locked
        // first. Otherwise two sums of 5 on a stored 10 could both write 15 and one would be lost.
        await store.LockPlayerAsync(tx, caller, ct);
        var values = new List<StatisticValue>(updates.Count);
        foreach (var update in updates)
        {
            var definition = statistics[update.StatisticName];
            var period = definition.PeriodOf(now);
            // Null when the player has no value in this period, which is how a new period starts
            // over without old rows being cleared.
            long? current = await store.ReadStatisticAsync(tx, definition.Name, period, caller, ct);
            // With 10 stored and 7 sent, a sum gives 17, a maximum stays 10, and other kinds take
            // the 7. With nothing stored, a sum starts from 0 but a maximum takes the value as it
            // is, so a first value of -3 stays -3 and is not raised to 0.
            long next = definition.Aggregation switch
            {
                StatisticAggregation.Sum => (current ?? 0) + update.Value,
                StatisticAggregation.Max => current is { } c ? Math.Max(c, update.Value) : update.Value,
                _ => update.Value,
            };
            // The sum is made as a long, so it can be tested before it wraps: 2147483647 plus 1 is
            // refused as 2147483648. The exception drops the whole request, including the updates
            // before this one in the list.
            if (next is > int.MaxValue or < int.MinValue)
                throw BackendFault.Of(BackendErrorCode.StatisticValueOutOfRange, $"'{definition.Name}' would leave the range of whole 32-bit numbers.", update.StatisticName, "out of range");
            // An unchanged value keeps its time, so the player keeps the place of having reached it first.
            if (current != next)
                await store.WriteStatisticAsync(tx, new StatisticRow(definition.Name, period, caller, next, now), ct);
            // The answer holds the resulting value even when nothing was written. The cast loses
            // nothing because the range was checked above.
            values.Add(new StatisticValue(definition.Name, period, (int)next));
        }
        return new UpdateStatisticsResult(values);
    }

    private async Task<LeaderboardResult> ReadLeaderboardPageAsync(IStoreTransaction tx, StatisticDefinition definition, int start, int count, DateTimeOffset now, CancellationToken ct)
    {
        var period = definition.PeriodOf(now);
        var rows = await store.ReadLeaderboardAsync(tx, definition.Name, period, start, count, ct);
        // Positions count from 0 over the whole leaderboard, not within the page: the third row of
        // a page starting at 20 has position 22.
        var entries = rows.Select((r, i) => new LeaderboardEntry(r.PlayerId, r.DisplayName, start + i, (int)r.Value)).ToList();
        return new LeaderboardResult(definition.Name, period, entries, definition.NextResetAfter(now));
    }

    private async Task<LeaderboardResult> ReadAroundPlayerAsync(IStoreTransaction tx, StatisticDefinition definition, string caller, int count, DateTimeOffset now, CancellationToken ct)
    {
        var period = definition.PeriodOf(now);
        int total = await store.CountLeaderboardAsync(tx, definition.Name, period, ct);
        int? rank = await store.RankOfAsync(tx, definition.Name, period, caller, ct);
        // A player without a record this period stands after everyone with one, at 0.
        int own = rank ?? total;
        int size = rank.HasValue ? total : total + 1;
        // Puts the player in the middle and slides the window back inside the board at either end.
        // With 100 players and 5 entries, position 10 starts at 8, position 1 at 0 and position 99
        // at 95. An even count shows one more entry below than above. The inner Max keeps the
        // upper limit from going below 0 on a short board, where Clamp would throw.
        int start = Math.Clamp(own - (count - 1) / 2, 0, Math.Max(0, size - count));
        var rows = await store.ReadLeaderboardAsync(tx, definition.Name, period, start, count, ct);
        var entries = rows.Select((r, i) => new LeaderboardEntry(r.PlayerId, r.DisplayName, start + i, (int)r.Value)).ToList();
        // The window was sized to leave room for an unranked player. With 10 ranked players and 5
        // entries it starts at 6, rows 6 to 9 are read, and the player is added at position 10.
        // The count check keeps the answer from growing past what was asked for.
        if (rank == null && entries.Count < count)
        {
            var player = await store.FindPlayerAsync(tx, caller, ct);
            entries.Add(new LeaderboardEntry(caller, player?.DisplayName, total, 0));
        }
        return new LeaderboardResult(definition.Name, period, entries, definition.NextResetAfter(now));
    }

    private async Task<MatchSeat> TakeSeatAsync(IStoreTransaction tx, MatchmakingSettings directory, Guid matchId, string caller, DateTimeOffset now, CancellationToken ct)
    {
        // The lock makes joins to one match take turns. Without it, two players could read the
        // same free seat and both try to take it.
        var match = await store.LockMatchAsync(tx, matchId, ct);
        if (match == null || match.ExpiresAt <= now)
            throw NoSuchMatch();
        var seats = await store.ReadSeatsAsync(tx, matchId, ct);
        if (seats.FirstOrDefault(s => string.Equals(s.PlayerId, caller, StringComparison.Ordinal)) is { } own)
        {
            if (own.Seat == 0)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, "You host this match; a host cannot join it as a guest.", "MatchId", "own match");
            // A retry after a lost answer: the same seat, with a fresh token.
            return SeatOf(directory, match, own.Seat, now);
        }
        // Finds the lowest free guest seat, seat 0 being the host's. In a match of 4 with seats 0,
        // 1 and 3 taken it gives 2; when no seat is free, the default of -1 marks the match as
        // full.
        int free = Enumerable.Range(1, match.Size - 1).Where(n => seats.All(s => s.Seat != n)).DefaultIfEmpty(-1).First();
        if (free < 0)
            throw BackendFault.Of(BackendErrorCode.MatchFull, "The match already has all its players.");
        await store.InsertSeatAsync(tx, new SeatRow(matchId, free, caller), ct);
        return SeatOf(directory, match, free, now);
    }

    private async Task<LeaveMatchResult> GiveUpSeatAsync(IStoreTransaction tx, Guid matchId, string caller, CancellationToken ct)
    {
        if (await store.LockMatchAsync(tx, matchId, ct) is not { } match)
            return new LeaveMatchResult(false);
        // A host who leaves closes the match for everybody: the match is deleted and the hosting
        // does not pass to a guest.
        if (string.Equals(match.HostId, caller, StringComparison.Ordinal))
        {
            await store.DeleteMatchAsync(tx, matchId, ct);
            return new LeaveMatchResult(true);
        }
        var seats = await store.ReadSeatsAsync(tx, matchId, ct);
        if (!seats.Any(s => string.Equals(s.PlayerId, caller, StringComparison.Ordinal)))
            return new LeaveMatchResult(false);
        // This frees the seat number, which TakeSeatAsync may then give to the next player who
        // joins.
        await store.DeleteSeatAsync(tx, matchId, caller, ct);
        return new LeaveMatchResult(true);
    }

    /// <summary>The answer to a seated player: the match's relay and a token for that seat, which only the relays' secret can make.</summary>
    private static MatchSeat SeatOf(MatchmakingSettings directory, MatchRow match, int seat, DateTimeOffset now)
    {
        // The token has room for one byte of seat number. The checked cast throws for 256 instead
        // of wrapping it to 0, which is the host's seat. The token's lifetime runs from now and is
        // separate from the match's expiry.
        var token = RelayTicket.Issue(directory.RelaySecret, match.MatchId, checked((byte)seat), now + directory.TokenLifetime);
        return new MatchSeat(match.MatchId.ToString("D"), match.Name, seat, match.Relay.Host, match.Relay.Port, token, match.ExpiresAt);
    }

    // ---- request checks ------------------------------------------------------------------

    private static void Require([DoesNotReturnIf(false)] bool condition, string message)
    {
        // The attribute on the parameter tells the compiler that a false condition does not
        // return, which is why callers can use a request after this check without a null warning.
        if (!condition)
            throw BackendFault.Of(BackendErrorCode.InvalidRequest, message);
    }

    private static void ValidateCustomId(string? customId)
    {
        if (!BackendRules.IsValidCustomId(customId))
            throw BackendFault.Of(BackendErrorCode.InvalidCustomId, $"A custom id is 1 to {BackendRules.MaxCustomIdLength} printable characters.", "CustomId", "not a valid custom id");
    }

    private static HashSet<string>? ValidateKeyFilter(IReadOnlyList<string>? keys)
    {
        // A missing list and an empty one both mean that no filter was given, not that nothing is
        // wanted.
        if (keys == null || keys.Count == 0)
            return null;
        if (keys.Count > BackendRules.MaxKeysPerRequest)
            throw BackendFault.Of(BackendErrorCode.TooManyKeys, $"At most {BackendRules.MaxKeysPerRequest} keys can be asked for at once.");
        var bad = keys.Where(k => !BackendRules.IsValidKeyName(k)).ToArray();
        if (bad.Length > 0)
            throw BadKeys(bad);
        // The set drops repeated keys, but the limit above was applied to the list as sent, so
        // repeats count towards it.
        return new HashSet<string>(keys, StringComparer.Ordinal);
    }

    private static void ValidateWrite(UpdateUserDataRequest request)
    {
        Require(request.Data is { Count: > 0 }, "There is nothing to write.");
        // An enum can hold any number of its underlying type, so a value outside the named ones
        // has to be refused here before it is stored.
        Require(Enum.IsDefined(request.Permission), "The permission is neither public nor private.");
        if (request.Data.Count > BackendRules.MaxKeysPerRequest)
            throw BackendFault.Of(BackendErrorCode.TooManyKeys, $"At most {BackendRules.MaxKeysPerRequest} keys can be written at once.");
        // Names are checked before values because the value errors below quote the key in their
        // messages.
        var bad = request.Data.Keys.Where(k => !BackendRules.IsValidKeyName(k)).ToArray();
        if (bad.Length > 0)
            throw BadKeys(bad);
        foreach (var (key, value) in request.Data)
        {
            if (value == null)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"'{key}' has no value.", key, "missing value");
            if (value.Length > BackendRules.MaxValueLength)
                throw BackendFault.Of(BackendErrorCode.ValueTooLong, $"'{key}' is longer than {BackendRules.MaxValueLength} characters.", key, "value too long");
            if (!BackendRules.IsWellFormed(value))
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"'{key}' is not well-formed text.", key, "broken text");
        }
    }

    private void ValidateFormats(UpdateUserDataRequest request)
    {
        foreach (var (key, value) in request.Data)
        {
            // The first bad value refuses the whole request before a transaction is opened. A
            // "CoinBalance" of "-5" together with a good "UserXp" leaves both unwritten.
            if (AccountValueFormats.Problem(key, value, settings) is { } problem)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"'{key}' has a value this game cannot read; nothing was written.", key, problem);
        }
    }

    private static void ValidateAnalyticsEvents(IReadOnlyList<AnalyticsEventData> events)
    {
        // A batch is accepted or refused as a whole, so one bad event keeps the good ones beside
        // it from being stored.
        if (events.Count > BackendRules.MaxAnalyticsEventsPerBatch)
            throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"At most {BackendRules.MaxAnalyticsEventsPerBatch} events can be submitted at once.", "Events", "too many");
        for (int i = 0; i < events.Count; i++)
        {
            // Tells the client which event is at fault, as in "Events[3].Name", counting from 0.
            var field = $"Events[{i}]";
            var e = events[i];
            Require(e != null, $"{field} is missing.");
            if (!BackendRules.IsValidEventName(e.Name))
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"An event name is 1 to {BackendRules.MaxEventNameLength} letters, digits or '_'.", field + ".Name", "not a valid event name");
            if (e.Parameters == null)
                continue;
            if (e.Parameters.Count > BackendRules.MaxEventParameters)
                throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"An event has at most {BackendRules.MaxEventParameters} parameters.", field + ".Parameters", "too many");
            foreach (var (key, value) in e.Parameters)
            {
                // The parameter's name is checked before its value, because the value's error uses
                // the name as part of the field path.
                if (string.IsNullOrEmpty(key) || key.Length > BackendRules.MaxEventParameterKeyLength || !BackendRules.IsWellFormed(key))
                    throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"A parameter name is 1 to {BackendRules.MaxEventParameterKeyLength} characters.", field + ".Parameters", "bad parameter name");
                if (value == null || value.Length > BackendRules.MaxEventParameterValueLength || !BackendRules.IsWellFormed(value))
                    throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"A parameter value is text of at most {BackendRules.MaxEventParameterValueLength} characters.", field + ".Parameters." + key, "bad parameter value");
            }
        }
    }

    /// <summary>
    /// Lists all the bad keys at once, so a client can correct them in one go. Distinct is needed
    /// because ToDictionary would throw on a bad key that was sent twice.
    /// </summary>
    private static BackendFault BadKeys(string[] keys) => new(new BackendError(
        BackendErrorCode.InvalidKeyName,
        $"Keys are 1 to {BackendRules.MaxKeyLength} letters, digits, '_', '-' or '.'.",
        keys.Distinct(StringComparer.Ordinal).ToDictionary(k => k ?? string.Empty, _ => (IReadOnlyList<string>)new[] { "not a valid key name" }, StringComparer.Ordinal)));

    private static void ValidateDisplayName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > BackendRules.MaxDisplayNameLength
            || !BackendRules.IsWellFormed(name) || BackendRules.HasControlCharacters(name))
            throw BackendFault.Of(BackendErrorCode.InvalidDisplayName, $"A display name is 1 to {BackendRules.MaxDisplayNameLength} printable characters.", "DisplayName", "not a valid display name");
    }

    private static void ValidateResultsCount(int count)
    {
        if (count is < 1 or > BackendRules.MaxLeaderboardResults)
            throw BackendFault.Of(BackendErrorCode.InvalidLeaderboardRange, $"Ask for 1 to {BackendRules.MaxLeaderboardResults} entries.", "MaxResultsCount", "out of range");
    }

    /// <summary>
    /// Hands back the directory settings, so a caller that needs the relays or lifetimes has them
    /// without a null check of its own.
    /// </summary>
    private MatchmakingSettings RequireDirectory() =>
        settings.Matchmaking ?? throw BackendFault.Of(BackendErrorCode.MatchmakingUnavailable, "This backend has no match directory: it has no relay to put a match on.");

    private static void ValidateMatchName(string? name)
    {
        if (!BackendRules.IsValidMatchName(name))
            throw BackendFault.Of(BackendErrorCode.InvalidRequest, $"A match name is 1 to {BackendRules.MaxMatchNameLength} letters, digits, '_', '-' or '.'.", "Name", "not a valid match name");
    }

    private static Guid ParseMatchId(string? id) =>
        BackendRules.TryParseMatchId(id, out var matchId)
            ? matchId
            : throw BackendFault.Of(BackendErrorCode.InvalidRequest, "A match id is a GUID such as 0f8fad5b-d9cb-469f-a165-70867728950e.", "MatchId", "not a match id");

    /// <summary>
    /// Only builds the fault; the caller has to throw it. The one message covers an expired, a
    /// closed and an unknown match, so the answer does not tell them apart.
    /// </summary>
    private static BackendFault NoSuchMatch() =>
        BackendFault.Of(BackendErrorCode.MatchNotFound, "There is no open match of that id: it expired, its host left, or it never existed.");

    /// <summary>
    /// Names match exactly, including case, and a missing name is treated like an unknown one.
    /// </summary>
    private StatisticDefinition DefinitionOf(string? name) =>
        name != null && statistics.TryGetValue(name, out var definition)
            ? definition
            : throw BackendFault.Of(BackendErrorCode.UnknownStatistic, "This backend keeps no statistic of that name.", "StatisticName", name ?? "(none)");

    // ---- transaction and error boundary --------------------------------------------------

    /// <summary>Checks the ticket, opens the request's one transaction, runs <paramref name="body"/> for the ticket's player, commits.</summary>
    private async Task<T> Authorized<T>(string? sessionTicket, CancellationToken ct, Func<IStoreTransaction, string, DateTimeOffset, Task<T>> body)
    {
        // A ticket of the wrong form is refused before any hashing or store access, with the same
        // error as a well-formed ticket that nobody holds.
        if (!SessionTickets.LooksValid(sessionTicket))
            throw BackendFault.Of(BackendErrorCode.InvalidSessionTicket, "The session ticket is not valid; log in again.");
        var ticketHash = SessionTickets.Hash(sessionTicket!);
        var now = Now;
        // When a step below throws, the transaction is disposed without a commit. That is what
        // lets the bodies refuse a request halfway through by simply throwing.
        await using var tx = await store.BeginAsync(ct);
        // Must run before the body, which learns who is calling from this result alone.
        var caller = await AuthenticateAsync(tx, ticketHash, now, ct);
        var value = await body(tx, caller, now);
        // The value is returned only after the commit has succeeded, so a failed commit reaches
        // the client as an error and not as a success.
        await tx.CommitAsync(ct);
        return value;
    }

    private static async Task<BackendResult<T>> Guard<T>(string operation, CancellationToken ct, Func<Task<T>> call)
    {
        try
        {
            // The checks in the lambdas throw while the call is being started, so the call has to
            // be made and awaited inside this try for their faults to become results.
            ct.ThrowIfCancellationRequested();
            return await call();
        }
        catch (BackendFault fault)
        {
            // A refused request is an expected answer, so it is passed on without an entry in the
            // log.
            return fault.Error;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The filter limits this to a cancellation by the request's own token. One that arises
            // elsewhere falls through to the last handler and counts as an internal error.
            return BackendError.Of(BackendErrorCode.Cancelled, "The request was cancelled.");
        }
        catch (StoreUnavailableException ex)
        {
            // An unreachable store is kept apart from a failed command so that the client knows
            // trying again may help.
            Log.Error($"Backend store unreachable in {operation}: {ex.Message}");
            return BackendError.Of(BackendErrorCode.ServiceUnavailable, "The account store cannot be reached; try again shortly.");
        }
        catch (DbException ex)
        {
            // The store's own message goes to the log only; the client gets a general text without
            // details of the database.
            Log.Error($"Backend store failed in {operation}: {ex.Message}");
            return BackendError.Of(BackendErrorCode.StoreFailure, "The account store could not complete the request.");
        }
        catch (Exception ex)
        {
            // Nothing is expected to end up here, so the whole exception with its stack trace is
            // logged, not just its message.
            Log.Error($"Backend failed in {operation}: {ex}");
            return BackendError.Of(BackendErrorCode.InternalError, "The backend failed; the request was not carried out.");
        }
    }
}
