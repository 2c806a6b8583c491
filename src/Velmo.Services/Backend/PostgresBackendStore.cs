/*
 * Keeps players, sessions, user data, statistics, the coin ledger, analytics events and matches in
 * PostgreSQL. OpenAsync migrates the database before it hands out a store; BeginAsync then gives a
 * Transaction that holds its own pooled connection. The data methods take that transaction, so the
 * caller decides which statements commit together, and disposing it without CommitAsync rolls them
 * back. They run their SQL through NonQuery, Scalar or Rows, which unwrap the transaction, bind
 * the positional parameters and execute inside Guarded, where connection failures are translated.
 * LockPlayerAsync and LockMatchAsync have to come before the reads they protect, in the same
 * transaction.
 */
using System.Data;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;

namespace Velmo.Services.Backend;

/// <summary>
/// The server's store: PostgreSQL through Npgsql, every statement parameterised, every request one transaction.
/// <para>
/// Isolation: read committed, and a request that reads a player's rows to decide what to write (user data with its
/// key count and coin ledger, statistics that add up) first locks that player's row (<see cref="LockPlayerAsync"/>),
/// so writers of one player run one after another on any number of server processes, while different players
/// never wait for each other. Serializable with retry would give the same answers, but a hot player would turn
/// every parallel write into a rollback and a second round trip.
/// </para>
/// <para>
/// Migrations: a short runner over <see cref="PostgresSchema"/> with a version table, the same shape as the embedded
/// store's, under an advisory lock so that servers starting together on one database migrate it once. A migration
/// library (DbUp, Evolve) would add a dependency to the test fixture and the benchmark for a dozen lines of code.
/// </para>
/// <para>
/// A database that cannot be reached (down, refusing, dropping the connection, timing out) surfaces as
/// <see cref="StoreUnavailableException"/>; the pool is cleared then, so the first request after the database is
/// back opens fresh connections instead of failing on dead ones.
/// </para>
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    // Any fixed number: it names the lock migrations take, not a row.
    private const long MigrationLock = 0x56454C4D4F;

    /// <summary>
    /// The connection pool, and the only state requests share. Transactions borrow connections from
    /// it, Guarded clears it after a connection failure, and Dispose ends it.
    /// </summary>
    private readonly NpgsqlDataSource dataSource;

    private PostgresBackendStore(NpgsqlDataSource dataSource) => this.dataSource = dataSource;

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => PostgresSchema.Migrations.Count;

    /// <summary>Connects with <paramref name="connectionString"/> and brings the schema up to date.</summary>
    /// <exception cref="StoreUnavailableException">The database cannot be reached.</exception>
    /// <exception cref="InvalidDataException">The database was written by a newer server.</exception>
    public static Task<PostgresBackendStore> OpenAsync(string connectionString, CancellationToken cancellationToken = default) =>
        OpenAsync(connectionString, PostgresSchema.Migrations, cancellationToken);

    /// <summary>
    /// Takes the list of steps as a parameter, so the length of that list, not SchemaVersion,
    /// decides which version the database is brought to and which versions are refused as too new.
    /// </summary>
    internal static async Task<PostgresBackendStore> OpenAsync(string connectionString, IReadOnlyList<string> migrations, CancellationToken cancellationToken = default)
    {
        // Creating the data source opens no connection yet; the first one is opened in
        // MigrateAsync, so an unreachable database shows up inside Guarded.
        var store = new PostgresBackendStore(NpgsqlDataSource.Create(connectionString));
        try
        {
            await store.Guarded(() => store.MigrateAsync(migrations, cancellationToken));
            return store;
        }
        catch
        {
            // The caller never receives this store when migration fails, so nobody else could
            // dispose its pool.
            store.Dispose();
            throw;
        }
    }

    public void Dispose() => dataSource.Dispose();

    /// <summary>
    /// Runs every missing step and the version update in one transaction. PostgreSQL rolls back
    /// schema changes like any others, so a failing step leaves the database at the version it had.
    /// The result carries no information; it only gives Guarded a value to return.
    /// </summary>
    private async Task<bool> MigrateAsync(IReadOnlyList<string> migrations, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Taken before anything is looked at: a server that waited here reads the version the
        // first one committed and finds no steps left. The lock belongs to the transaction, so
        // commit or rollback releases it without an explicit unlock.
        await Execute(connection, tx, ct, "SELECT pg_advisory_xact_lock($1)", MigrationLock);
        await Execute(connection, tx, ct, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        await using (var read = new NpgsqlCommand("SELECT version FROM schema_version", connection, tx))
        {
            var stored = await read.ExecuteScalarAsync(ct);
            // A null scalar means the table has no row, as on a new database, which counts as
            // version 0. The row is then inserted, because the UPDATE below would otherwise match
            // nothing and the steps would run again at the next start.
            int version = stored is int v ? v : 0;
            if (stored == null)
                await Execute(connection, tx, ct, "INSERT INTO schema_version (version) VALUES (0)");
            // Must stay ahead of the loop: with a version above the count the loop would simply do
            // nothing, and this server would go on to use tables it does not know. The exception
            // leaves the transaction uncommitted.
            if (version > migrations.Count)
                throw new InvalidDataException($"The database has schema version {version}, written by a newer server; this one knows versions up to {migrations.Count}.");
            // The stored version is also the index of the next step. With three steps, a database
            // at version 1 runs indexes 1 and 2 and is then marked 3; one already at 3 runs none
            // and skips the update.
            for (int step = version; step < migrations.Count; step++)
                await Execute(connection, tx, ct, migrations[step]);
            if (version < migrations.Count)
                await Execute(connection, tx, ct, "UPDATE schema_version SET version = $1", migrations.Count);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// Values bind to $1, $2 and so on by their order. A migration step holds several statements
    /// separated by semicolons, which Npgsql accepts here because the step is run without
    /// parameters; a command with positional parameters takes a single statement.
    /// </summary>
    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction tx, CancellationToken ct, string sql, params object[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var value in parameters)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync(ct);
    }

    // ---- failures ------------------------------------------------------------------------

    /// <summary>True for failures of reaching the database, as opposed to a statement it refused.</summary>
    internal static bool IsUnreachable(Exception ex) => ex switch
    {
        // Class 08: connection exceptions; 57P01-03: the server is shutting down or starting; 53300: no free connection.
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState is "57P01" or "57P02" or "57P03" or "53300",
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is SocketException or IOException or TimeoutException,
        SocketException or TimeoutException or EndOfStreamException => true,
        _ => false,
    };

    /// <summary>
    /// Runs an action and turns only what IsUnreachable accepts into StoreUnavailableException,
    /// keeping the cause as inner exception. IsUnreachable tests PostgresException first because it
    /// derives from NpgsqlException and can be transient too: a deadlock (40P01) would otherwise
    /// count as an outage. A unique violation (23505) likewise passes through unchanged. Nothing is
    /// retried here.
    /// </summary>
    private async Task<T> Guarded<T>(Func<Task<T>> action)
    {
        try
        {
            return await action();
        }
        catch (Exception ex) when (IsUnreachable(ex))
        {
            dataSource.Clear();
            throw new StoreUnavailableException("The account database cannot be reached: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Adapts actions without a result, such as a commit, to the generic overload, so the failure
    /// handling exists once.
    /// </summary>
    private Task Guarded(Func<Task> action) => Guarded(async () =>
    {
        await action();
        return true;
    });

    // ---- transactions --------------------------------------------------------------------

    public Task<IStoreTransaction> BeginAsync(CancellationToken cancellationToken) => Guarded<IStoreTransaction>(async () =>
    {
        // Opening sits outside the try because a failed open leaves no connection to give back,
        // while a failure to begin the transaction does.
        var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        try
        {
            return new Transaction(this, connection, await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken));
        }
        catch
        {
            // Until the Transaction exists nobody else owns the connection, so it goes back to the
            // pool here before the error travels on.
            await connection.DisposeAsync();
            throw;
        }
    });

    /// <summary>
    /// Owns one connection and the database transaction on it, from BeginAsync to DisposeAsync. The
    /// connection carries one command at a time, so calls that share a transaction must be awaited
    /// one after another.
    /// </summary>
    private sealed class Transaction(PostgresBackendStore store, NpgsqlConnection connection, NpgsqlTransaction tx) : IStoreTransaction
    {
        public PostgresBackendStore Store { get; } = store;
        public NpgsqlConnection Connection { get; } = connection;
        public NpgsqlTransaction Tx { get; } = tx;

        /// <summary>
        /// Goes through Guarded because the connection can also drop during the commit. In that
        /// case the exception does not tell whether the server had already applied the transaction.
        /// </summary>
        public Task CommitAsync(CancellationToken cancellationToken) => Store.Guarded(() => Tx.CommitAsync(cancellationToken));

        public async ValueTask DisposeAsync()
        {
            try
            {
                // Rolls back whatever was not committed; after a successful commit there is
                // nothing to undo. It comes before the connection's disposal, which returns that
                // connection to the pool for another request.
                await Tx.DisposeAsync();
            }
            catch (Exception ex) when (IsUnreachable(ex) || ex is NpgsqlException or InvalidOperationException)
            {
                // The connection is gone or broken, and the transaction with it: nothing is left to roll back, and
                // the request's own error, already on its way out, says what happened.
            }
            await Connection.DisposeAsync();
        }
    }

    /// <summary>
    /// Unwraps the interface to reach the connection. Anything that is not this class's
    /// Transaction, null included, raises ArgumentException before a command is built.
    /// </summary>
    private static Transaction Of(IStoreTransaction tx) =>
        tx as Transaction ?? throw new ArgumentException("The transaction belongs to another store.", nameof(tx));

    /// <summary>
    /// Binds values in order to $1, $2 and so on. A ready NpgsqlParameter, as made by Typed, is
    /// added as it is; other values are wrapped, with null becoming DBNull. Because the callers use
    /// params, a single string[] argument would be spread over several parameters instead of being
    /// bound as one array.
    /// </summary>
    private static NpgsqlCommand Command(Transaction t, string sql, object?[] parameters)
    {
        var command = new NpgsqlCommand(sql, t.Connection, t.Tx);
        foreach (var value in parameters)
            command.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter { Value = value ?? DBNull.Value });
        return command;
    }

    /// <summary>
    /// Returns the number of rows an INSERT, UPDATE or DELETE affected. InsertPlayerAsync uses it
    /// to see whether its row went in; the other writers drop it, so an update or delete that
    /// matches no row passes silently.
    /// </summary>
    private Task<int> NonQuery(IStoreTransaction tx, CancellationToken ct, string sql, params object?[] parameters)
    {
        var t = Of(tx);
        return Guarded(async () =>
        {
            await using var command = Command(t, sql, parameters);
            return await command.ExecuteNonQueryAsync(ct);
        });
    }

    /// <summary>
    /// Returns the first column of the first row. No row and an SQL NULL both come back as null, so
    /// callers cannot tell the two apart.
    /// </summary>
    private Task<object?> Scalar(IStoreTransaction tx, CancellationToken ct, string sql, params object?[] parameters)
    {
        var t = Of(tx);
        return Guarded(async () =>
        {
            await using var command = Command(t, sql, parameters);
            var value = await command.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        });
    }

    /// <summary>
    /// Reads the whole result into a list before returning, which closes the reader and frees the
    /// connection for the transaction's next command. No rows give an empty list, never null, so
    /// the single-row lookups can use FirstOrDefault.
    /// </summary>
    private Task<List<T>> Rows<T>(IStoreTransaction tx, CancellationToken ct, Func<NpgsqlDataReader, T> read, string sql, params object?[] parameters)
    {
        var t = Of(tx);
        return Guarded(async () =>
        {
            await using var command = Command(t, sql, parameters);
            await using var reader = await command.ExecuteReaderAsync(ct);
            var rows = new List<T>();
            while (await reader.ReadAsync(ct))
                rows.Add(read(reader));
            return rows;
        });
    }

    /// <summary>
    /// Npgsql writes a DateTimeOffset to timestamptz only when its offset is zero, so each time
    /// goes through here first: 14:00 +02:00 is sent as 12:00 +00:00, the same instant. The column
    /// keeps microseconds, so finer ticks do not survive a round trip.
    /// </summary>
    private static DateTimeOffset Utc(DateTimeOffset at) => at.ToUniversalTime();

    private static DateTimeOffset Time(NpgsqlDataReader reader, int column) => reader.GetFieldValue<DateTimeOffset>(column);

    private static string? NullableText(NpgsqlDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>
    /// States the database type instead of leaving it to be inferred from the value, since a null
    /// carries no type to infer from.
    /// </summary>
    private static NpgsqlParameter Typed(object? value, NpgsqlDbType type) => new() { Value = value ?? DBNull.Value, NpgsqlDbType = type };

    // ---- players and sessions ------------------------------------------------------------

    private const string PlayerColumns = "SELECT player_id, custom_id_hash, display_name, created_at, last_login_at FROM players WHERE ";

    /// <summary>
    /// Reads by position, so the indexes must follow the column order in PlayerColumns; a column
    /// added or moved there has to change here too.
    /// </summary>
    private static PlayerRow ReadPlayer(NpgsqlDataReader r) =>
        new(r.GetString(0), r.GetFieldValue<byte[]>(1), NullableText(r, 2), Time(r, 3), Time(r, 4));

    /// <summary>
    /// The unique constraint on custom_id_hash allows at most one match; null means that no account
    /// has this hash yet.
    /// </summary>
    public async Task<PlayerRow?> FindPlayerByCustomIdAsync(IStoreTransaction tx, byte[] customIdHash, CancellationToken cancellationToken) =>
        (await Rows(tx, cancellationToken, ReadPlayer, PlayerColumns + "custom_id_hash = $1", customIdHash)).FirstOrDefault();

    public async Task<PlayerRow?> FindPlayerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        (await Rows(tx, cancellationToken, ReadPlayer, PlayerColumns + "player_id = $1", playerId)).FirstOrDefault();

    // Two first logins of one device can race (a retry after a timeout, on another server process): the second waits
    // for the first to commit, inserts nothing, and the core finds the first one's account.
    public async Task<bool> InsertPlayerAsync(IStoreTransaction tx, PlayerRow player, CancellationToken cancellationToken) =>
        await NonQuery(tx, cancellationToken,
            "INSERT INTO players (player_id, custom_id_hash, display_name, created_at, last_login_at) VALUES ($1, $2, $3, $4, $5) "
            + "ON CONFLICT (custom_id_hash) DO NOTHING",
            player.PlayerId, player.CustomIdHash, Typed(player.DisplayName, NpgsqlDbType.Text), Utc(player.CreatedAt), Utc(player.LastLoginAt)) == 1;

    public Task SetLastLoginAsync(IStoreTransaction tx, string playerId, DateTimeOffset at, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE players SET last_login_at = $1 WHERE player_id = $2", Utc(at), playerId);

    public Task SetDisplayNameAsync(IStoreTransaction tx, string playerId, string displayName, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE players SET display_name = $1 WHERE player_id = $2", displayName, playerId);

    public Task InsertSessionAsync(IStoreTransaction tx, SessionRow session, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES ($1, $2, $3, $4)",
            session.TicketHash, session.PlayerId, Utc(session.CreatedAt), Utc(session.ExpiresAt));

    /// <summary>
    /// The query does not look at expires_at: a lapsed session that is still stored comes back too,
    /// with its expiry in the row.
    /// </summary>
    public async Task<SessionRow?> FindSessionAsync(IStoreTransaction tx, byte[] ticketHash, CancellationToken cancellationToken) =>
        (await Rows(tx, cancellationToken, r => new SessionRow(ticketHash, r.GetString(0), Time(r, 1), Time(r, 2)),
            "SELECT player_id, created_at, expires_at FROM sessions WHERE ticket_hash = $1", ticketHash)).FirstOrDefault();

    public Task SetSessionExpiryAsync(IStoreTransaction tx, byte[] ticketHash, DateTimeOffset expires, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE sessions SET expires_at = $1 WHERE ticket_hash = $2", Utc(expires), ticketHash);

    /// <summary>
    /// The bound is inclusive, so a session that expires exactly at now is already deleted.
    /// </summary>
    public Task DeleteExpiredSessionsAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM sessions WHERE expires_at <= $1", Utc(now));

    // ---- user data -----------------------------------------------------------------------

    public async Task<IReadOnlyList<UserDataRow>> ReadUserDataAsync(IStoreTransaction tx, string playerId, IReadOnlyCollection<string>? keys, bool publicOnly, CancellationToken cancellationToken) =>
        await Rows(tx, cancellationToken, r => new UserDataRow(r.GetString(0), r.GetString(1), (UserDataPermission)r.GetInt16(2), Time(r, 3)),
            "SELECT key, value, permission, updated_at FROM user_data WHERE player_id = $1 AND (NOT $2 OR permission = 1) "
            + "AND ($3::text[] IS NULL OR key = ANY ($3)) ORDER BY key",
            playerId, publicOnly, Typed(keys?.ToArray(), NpgsqlDbType.Array | NpgsqlDbType.Text));

    /// <summary>
    /// COUNT arrives as a 64-bit value, and Convert.ToInt32 throws on overflow rather than
    /// wrapping. For the count to hold until a following write, the player's row must already be
    /// locked in this transaction.
    /// </summary>
    public async Task<int> CountUserDataAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        Convert.ToInt32(await Scalar(tx, cancellationToken, "SELECT COUNT(*) FROM user_data WHERE player_id = $1", playerId), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Row i is built from element i of each array: keys A and B with permissions 0 and 1 become
    /// (A, 0) and (B, 1) for this player. Existing keys are overwritten and an empty list writes
    /// nothing. A key may appear only once per call, because ON CONFLICT DO UPDATE refuses to touch
    /// the same row twice in one statement.
    /// </summary>
    public Task WriteUserDataAsync(IStoreTransaction tx, string playerId, IReadOnlyList<UserDataRow> rows, CancellationToken cancellationToken) =>
        // One statement for the whole write: the rows travel as parallel arrays.
        NonQuery(tx, cancellationToken,
            "INSERT INTO user_data (player_id, key, value, permission, updated_at) "
            + "SELECT $1, k, v, p, a FROM unnest($2::text[], $3::text[], $4::smallint[], $5::timestamptz[]) AS w (k, v, p, a) "
            + "ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at",
            playerId, rows.Select(r => r.Key).ToArray(), rows.Select(r => r.Value).ToArray(),
            rows.Select(r => (short)r.Permission).ToArray(), rows.Select(r => Utc(r.UpdatedAt)).ToArray());

    // ---- statistics and leaderboards -----------------------------------------------------

    public async Task<long?> ReadStatisticAsync(IStoreTransaction tx, string name, string period, string playerId, CancellationToken cancellationToken) =>
        await Scalar(tx, cancellationToken, "SELECT value FROM statistics WHERE name = $1 AND period = $2 AND player_id = $3", name, period, playerId) is long value ? value : null;

    /// <summary>
    /// Replaces the stored value; a statistic that adds up has to be read and summed beforehand,
    /// under LockPlayerAsync. The new updated_at matters even when the value stays equal, since it
    /// decides ties: a later time puts the player behind others with the same value.
    /// </summary>
    public Task WriteStatisticAsync(IStoreTransaction tx, StatisticRow row, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO statistics (name, period, player_id, value, updated_at) VALUES ($1, $2, $3, $4, $5) "
            + "ON CONFLICT (name, period, player_id) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            row.Name, row.Period, row.PlayerId, row.Value, Utc(row.UpdatedAt));

    /// <summary>
    /// Start is a zero-based offset: start 20 and count 10 give positions 20 to 29. Ties go to the
    /// earlier updated_at, then to the smaller player_id, which is unique within a board, so the
    /// order is total and pages of unchanged data neither overlap nor skip. RankOfAsync spells out
    /// the same order and must change with this one.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> ReadLeaderboardAsync(IStoreTransaction tx, string name, string period, int start, int count, CancellationToken cancellationToken) =>
        await Rows(tx, cancellationToken, r => new LeaderboardRow(r.GetString(0), NullableText(r, 1), r.GetInt64(2)),
            "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.player_id = s.player_id "
            + "WHERE s.name = $1 AND s.period = $2 ORDER BY s.value DESC, s.updated_at, s.player_id LIMIT $3 OFFSET $4",
            name, period, count, start);

    public async Task<int> CountLeaderboardAsync(IStoreTransaction tx, string name, string period, CancellationToken cancellationToken) =>
        Convert.ToInt32(await Scalar(tx, cancellationToken, "SELECT COUNT(*) FROM statistics WHERE name = $1 AND period = $2", name, period), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts the rows that sort ahead of the player, so the rank is zero-based and matches the
    /// offset in ReadLeaderboardAsync. With 50, then 40 reached at 10:00 and 40 reached at 11:00,
    /// the last player has two rows ahead and gets 2. Without a statistic the outer query yields no
    /// row and the result is null, not 0.
    /// </summary>
    public async Task<int?> RankOfAsync(IStoreTransaction tx, string name, string period, string playerId, CancellationToken cancellationToken) =>
        await Scalar(tx, cancellationToken,
            "SELECT (SELECT COUNT(*) FROM statistics o WHERE o.name = me.name AND o.period = me.period AND "
            + "(o.value > me.value OR (o.value = me.value AND (o.updated_at < me.updated_at OR (o.updated_at = me.updated_at AND o.player_id < me.player_id))))) "
            + "FROM statistics me WHERE me.name = $1 AND me.period = $2 AND me.player_id = $3",
            name, period, playerId) is long rank ? checked((int)rank) : null;

    // ---- locks, ledger and analytics -----------------------------------------------------

    public Task LockPlayerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        // NO KEY UPDATE: other players' foreign keys to this row (their key-share locks) never wait for it.
        NonQuery(tx, cancellationToken, "SELECT 1 FROM players WHERE player_id = $1 FOR NO KEY UPDATE", playerId);

    /// <summary>
    /// OldValue may be null, hence the explicit type. The database assigns entry_id, so with the
    /// player's row locked first, one player's entries are numbered in the order their changes
    /// happen.
    /// </summary>
    public Task AppendCoinLedgerAsync(IStoreTransaction tx, CoinLedgerEntry entry, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO coin_ledger (player_id, old_value, new_value, changed_at) VALUES ($1, $2, $3, $4)",
            entry.PlayerId, Typed(entry.OldValue, NpgsqlDbType.Bigint), entry.NewValue, Utc(entry.ChangedAt));

    /// <summary>
    /// Sorted by entry_id rather than changed_at, so entries with equal or out-of-order times still
    /// come back in the order they were inserted.
    /// </summary>
    public async Task<IReadOnlyList<CoinLedgerEntry>> ReadCoinLedgerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        await Rows(tx, cancellationToken, r => new CoinLedgerEntry(playerId, r.IsDBNull(0) ? null : r.GetInt64(0), r.GetInt64(1), Time(r, 2)),
            "SELECT old_value, new_value, changed_at FROM coin_ledger WHERE player_id = $1 ORDER BY entry_id", playerId);

    /// <summary>
    /// Sends the batch as parallel arrays in one statement. ORDINALITY numbers the elements and
    /// ORDER BY o inserts them in that order, so event_id follows the list. Each event's parameters
    /// travel as JSON text and are cast to jsonb row by row; an empty list inserts nothing.
    /// </summary>
    public Task InsertAnalyticsEventsAsync(IStoreTransaction tx, IReadOnlyList<AnalyticsEventRow> events, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO analytics_events (player_id, name, happened_at, parameters, received_at) "
            + "SELECT i, n, h, p::jsonb, r FROM unnest($1::text[], $2::text[], $3::timestamptz[], $4::text[], $5::timestamptz[]) "
            + "WITH ORDINALITY AS e (i, n, h, p, r, o) ORDER BY o",
            events.Select(e => e.PlayerId).ToArray(), events.Select(e => e.Name).ToArray(), events.Select(e => Utc(e.Time)).ToArray(),
            events.Select(e => JsonSerializer.Serialize(e.Parameters)).ToArray(), events.Select(e => Utc(e.ReceivedAt)).ToArray());

    /// <summary>
    /// The jsonb column is cast to text so that it can be read as a string and deserialized. A
    /// stored JSON null deserializes to null and becomes an empty dictionary. Events come in the
    /// order they were inserted, not by the time they happened.
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsEventRow>> ReadAnalyticsEventsAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        await Rows(tx, cancellationToken, r => new AnalyticsEventRow(playerId, r.GetString(0), Time(r, 1),
                JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(2)) ?? new Dictionary<string, string>(), Time(r, 3)),
            "SELECT name, happened_at, parameters::text, received_at FROM analytics_events WHERE player_id = $1 ORDER BY event_id", playerId);

    // ---- the match directory -------------------------------------------------------------

    // SKIP LOCKED: a lapsed match another request is holding (a late join, a leave) is left for the next clean-up, so
    // servers cleaning at once neither wait for each other nor deadlock over the order they lock rows in.
    public Task DeleteExpiredMatchesAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "DELETE FROM matches WHERE match_id IN (SELECT match_id FROM matches WHERE expires_at <= $1 FOR UPDATE SKIP LOCKED)", Utc(now));

    /// <summary>
    /// A match is listed while it has fewer seats taken than its size: of 4, three taken is listed
    /// with count 3, four is not. The inner join also leaves out a match without any seat. Grouping
    /// by the primary key alone lets the other match columns be selected. Nothing is locked, so a
    /// listed match may fill up or vanish before a join; LockMatchAsync gives the settled view.
    /// </summary>
    public async Task<IReadOnlyList<MatchListingRow>> ListOpenMatchesAsync(IStoreTransaction tx, string name, string excludeHost, DateTimeOffset now, long start, int count, CancellationToken cancellationToken) =>
        await Rows(tx, cancellationToken, r => new MatchListingRow(r.GetGuid(0), r.GetString(1), r.GetInt16(2), checked((int)r.GetInt64(3)), Time(r, 4)),
            "SELECT m.match_id, m.name, m.size, COUNT(s.seat), m.created_at FROM matches m JOIN match_seats s ON s.match_id = m.match_id "
            + "WHERE m.name = $1 AND m.expires_at > $2 AND m.host_id <> $3 "
            + "GROUP BY m.match_id HAVING COUNT(s.seat) < m.size ORDER BY m.created_at, m.match_id LIMIT $4 OFFSET $5",
            name, Utc(now), excludeHost, count, start);

    /// <summary>
    /// Counts each match that has not expired, full ones included, since seats are not looked at. A
    /// relay without such matches is absent from the dictionary rather than present with 0.
    /// </summary>
    public async Task<IReadOnlyDictionary<Matchmaking.RelayEndpoint, int>> CountOpenMatchesByRelayAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken) =>
        (await Rows(tx, cancellationToken, r => (new Matchmaking.RelayEndpoint(r.GetString(0), r.GetInt32(1)), checked((int)r.GetInt64(2))),
            "SELECT relay_host, relay_port, COUNT(*) FROM matches WHERE expires_at > $1 GROUP BY relay_host, relay_port", Utc(now)))
            .ToDictionary(r => r.Item1, r => r.Item2);

    /// <summary>
    /// Writes the match alone; seats, the host's included, go in through InsertSeatAsync, and only
    /// afterwards because of their foreign key. The checked cast throws for a size above 32767, and
    /// the table itself refuses one below 2.
    /// </summary>
    public Task InsertMatchAsync(IStoreTransaction tx, MatchRow match, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO matches (match_id, name, size, host_id, relay_host, relay_port, created_at, expires_at) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)",
            match.MatchId, match.Name, checked((short)match.Size), match.HostId, match.Relay.Host, match.Relay.Port, Utc(match.CreatedAt), Utc(match.ExpiresAt));

    /// <summary>
    /// Holds the row until the transaction ends, so joins and leaves that lock first see the seats
    /// one after another. Inserting a seat needs a key-share lock on the same row and therefore
    /// waits as well. Null means the match does not exist, or was deleted while this call waited.
    /// </summary>
    public async Task<MatchRow?> LockMatchAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken) =>
        (await Rows(tx, cancellationToken, r => new MatchRow(matchId, r.GetString(0), r.GetInt16(1), r.GetString(2),
                new Matchmaking.RelayEndpoint(r.GetString(3), r.GetInt32(4)), Time(r, 5), Time(r, 6)),
            "SELECT name, size, host_id, relay_host, relay_port, created_at, expires_at FROM matches WHERE match_id = $1 FOR UPDATE", matchId)).FirstOrDefault();

    /// <summary>
    /// Sorted by seat number, which need not be contiguous: after the player in seat 1 leaves,
    /// seats 0 and 2 remain.
    /// </summary>
    public async Task<IReadOnlyList<SeatRow>> ReadSeatsAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken) =>
        await Rows(tx, cancellationToken, r => new SeatRow(matchId, r.GetInt16(0), r.GetString(1)),
            "SELECT seat, player_id FROM match_seats WHERE match_id = $1 ORDER BY seat", matchId);

    /// <summary>
    /// Has no ON CONFLICT, so a taken seat or a player already in the match raises a
    /// PostgresException. PostgreSQL then accepts nothing more in this transaction except a
    /// rollback, so the free seat should be picked under LockMatchAsync beforehand.
    /// </summary>
    public Task InsertSeatAsync(IStoreTransaction tx, SeatRow seat, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "INSERT INTO match_seats (match_id, seat, player_id) VALUES ($1, $2, $3)",
            seat.MatchId, checked((short)seat.Seat), seat.PlayerId);

    /// <summary>
    /// Only the seat goes; the match row stays even when this was its last seat.
    /// </summary>
    public Task DeleteSeatAsync(IStoreTransaction tx, Guid matchId, string playerId, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM match_seats WHERE match_id = $1 AND player_id = $2", matchId, playerId);

    public Task SetMatchExpiryAsync(IStoreTransaction tx, Guid matchId, DateTimeOffset expires, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE matches SET expires_at = $1 WHERE match_id = $2", Utc(expires), matchId);

    /// <summary>
    /// The seats need no statement of their own, as their foreign key cascades on delete.
    /// </summary>
    public Task DeleteMatchAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM matches WHERE match_id = $1", matchId);

    /// <summary>
    /// Removes the player's hosted matches whether or not they have lapsed, along with their seats.
    /// Unlike the clean-up of expired matches, it waits for rows that another transaction has
    /// locked.
    /// </summary>
    public Task DeleteMatchesHostedByAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM matches WHERE host_id = $1", playerId);
}
