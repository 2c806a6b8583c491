namespace Velmo.Services.Backend;

/// <summary>
/// Where the backend keeps its accounts. Every operation runs inside a transaction the caller opened with
/// <see cref="BeginAsync"/> and passes in, so one request reads and writes one consistent state and commits once.
/// Stores hold no rules: limits, permissions and tickets are <see cref="BackendCore"/>'s.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>Opens a transaction that may write; it is rolled back when disposed without a commit.</summary>
    Task<IStoreTransaction> BeginAsync(CancellationToken cancellationToken);

    Task<PlayerRow?> FindPlayerByCustomIdAsync(IStoreTransaction tx, byte[] customIdHash, CancellationToken cancellationToken);

    Task<PlayerRow?> FindPlayerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken);

    /// <summary>Adds the player; false, adding nothing, when another request has meanwhile added one with the same custom id.</summary>
    Task<bool> InsertPlayerAsync(IStoreTransaction tx, PlayerRow player, CancellationToken cancellationToken);

    Task SetLastLoginAsync(IStoreTransaction tx, string playerId, DateTimeOffset at, CancellationToken cancellationToken);

    Task SetDisplayNameAsync(IStoreTransaction tx, string playerId, string displayName, CancellationToken cancellationToken);

    Task InsertSessionAsync(IStoreTransaction tx, SessionRow session, CancellationToken cancellationToken);

    Task<SessionRow?> FindSessionAsync(IStoreTransaction tx, byte[] ticketHash, CancellationToken cancellationToken);

    Task SetSessionExpiryAsync(IStoreTransaction tx, byte[] ticketHash, DateTimeOffset expires, CancellationToken cancellationToken);

    Task DeleteExpiredSessionsAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken);

    /// <param name="keys">Only these keys; null for all.</param>
    Task<IReadOnlyList<UserDataRow>> ReadUserDataAsync(IStoreTransaction tx, string playerId, IReadOnlyCollection<string>? keys, bool publicOnly, CancellationToken cancellationToken);

    Task<int> CountUserDataAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken);

    /// <summary>Inserts or replaces each row's key of the player.</summary>
    Task WriteUserDataAsync(IStoreTransaction tx, string playerId, IReadOnlyList<UserDataRow> rows, CancellationToken cancellationToken);

    Task<long?> ReadStatisticAsync(IStoreTransaction tx, string name, string period, string playerId, CancellationToken cancellationToken);

    Task WriteStatisticAsync(IStoreTransaction tx, StatisticRow row, CancellationToken cancellationToken);

    /// <summary>Rows of one period in rank order: highest value first, then who reached it first, then player id.</summary>
    Task<IReadOnlyList<LeaderboardRow>> ReadLeaderboardAsync(IStoreTransaction tx, string name, string period, int start, int count, CancellationToken cancellationToken);

    Task<int> CountLeaderboardAsync(IStoreTransaction tx, string name, string period, CancellationToken cancellationToken);

    /// <summary>The player's rank from 0 in that order, or null without a record in the period.</summary>
    Task<int?> RankOfAsync(IStoreTransaction tx, string name, string period, string playerId, CancellationToken cancellationToken);

    /// <summary>
    /// Holds back every other transaction that locks the same player until this one ends, so a request's reads of the
    /// player's keys and statistics stay true until it commits its writes (a store that runs one writer at a time
    /// has nothing to do).
    /// </summary>
    Task LockPlayerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken);

    /// <summary>Appends to the coin ledger, which is never updated or deleted from.</summary>
    Task AppendCoinLedgerAsync(IStoreTransaction tx, CoinLedgerEntry entry, CancellationToken cancellationToken);

    /// <summary>The player's coin changes, oldest first.</summary>
    Task<IReadOnlyList<CoinLedgerEntry>> ReadCoinLedgerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken);

    Task InsertAnalyticsEventsAsync(IStoreTransaction tx, IReadOnlyList<AnalyticsEventRow> events, CancellationToken cancellationToken);

    /// <summary>The player's analytics events in the order they were received.</summary>
    Task<IReadOnlyList<AnalyticsEventRow>> ReadAnalyticsEventsAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken);

    // ---- the match directory -------------------------------------------------------------

    /// <summary>Removes every match whose listing has lapsed at <paramref name="now"/>, with its seats; rows another request holds are left for later.</summary>
    Task DeleteExpiredMatchesAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Matches named <paramref name="name"/> that have not lapsed at <paramref name="now"/>, have a free seat and are not
    /// hosted by <paramref name="excludeHost"/>: oldest first (then by id), <paramref name="count"/> of them from <paramref name="start"/>.
    /// </summary>
    Task<IReadOnlyList<MatchListingRow>> ListOpenMatchesAsync(IStoreTransaction tx, string name, string excludeHost, DateTimeOffset now, long start, int count, CancellationToken cancellationToken);

    /// <summary>How many matches that have not lapsed each relay carries.</summary>
    Task<IReadOnlyDictionary<Matchmaking.RelayEndpoint, int>> CountOpenMatchesByRelayAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken);

    Task InsertMatchAsync(IStoreTransaction tx, MatchRow match, CancellationToken cancellationToken);

    /// <summary>
    /// The match, locked until the transaction ends, so requests on one match (the last seat taken by two players at
    /// once) run one after another on any number of server processes; null when there is none with that id.
    /// </summary>
    Task<MatchRow?> LockMatchAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken);

    /// <summary>The match's taken seats, by seat number.</summary>
    Task<IReadOnlyList<SeatRow>> ReadSeatsAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken);

    Task InsertSeatAsync(IStoreTransaction tx, SeatRow seat, CancellationToken cancellationToken);

    Task DeleteSeatAsync(IStoreTransaction tx, Guid matchId, string playerId, CancellationToken cancellationToken);

    Task SetMatchExpiryAsync(IStoreTransaction tx, Guid matchId, DateTimeOffset expires, CancellationToken cancellationToken);

    /// <summary>Removes the match with its seats.</summary>
    Task DeleteMatchAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken);

    /// <summary>Removes every match the player hosts, with their seats.</summary>
    Task DeleteMatchesHostedByAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken);
}

/// <summary>
/// Thrown by a store whose database cannot be reached (down, refusing, timing out): the request did not happen and
/// may succeed later, unlike a store failure.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception innerException) : Exception(message, innerException);

public interface IStoreTransaction : IAsyncDisposable
{
    Task CommitAsync(CancellationToken cancellationToken);
}

public sealed record PlayerRow(string PlayerId, byte[] CustomIdHash, string? DisplayName, DateTimeOffset CreatedAt, DateTimeOffset LastLoginAt);

public sealed record SessionRow(byte[] TicketHash, string PlayerId, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

public sealed record UserDataRow(string Key, string Value, UserDataPermission Permission, DateTimeOffset UpdatedAt);

public sealed record StatisticRow(string Name, string Period, string PlayerId, long Value, DateTimeOffset UpdatedAt);

public sealed record LeaderboardRow(string PlayerId, string? DisplayName, long Value);

/// <param name="OldValue">The balance before the change; null for the account's first balance.</param>
public sealed record CoinLedgerEntry(string PlayerId, long? OldValue, long NewValue, DateTimeOffset ChangedAt);

public sealed record AnalyticsEventRow(string PlayerId, string Name, DateTimeOffset Time, IReadOnlyDictionary<string, string> Parameters, DateTimeOffset ReceivedAt);

/// <summary>A match of the directory; it is listed until <paramref name="ExpiresAt"/> unless its host renews it.</summary>
public sealed record MatchRow(Guid MatchId, string Name, int Size, string HostId, Matchmaking.RelayEndpoint Relay, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

public sealed record SeatRow(Guid MatchId, int Seat, string PlayerId);

public sealed record MatchListingRow(Guid MatchId, string Name, int Size, int Players, DateTimeOffset CreatedAt);
