/*
 * Keeps the embedded backend's players, sessions, saved values, statistics, coin ledger, analytics
 * events and match directory in SQLite. Open is the way in: it tests an existing file, moves a
 * damaged one aside, migrates the schema and copies back what can be read before a store is handed
 * out. After that a caller takes a transaction from BeginAsync, passes it to the data methods, and
 * must call CommitAsync before disposing it, since disposal rolls back whatever is uncommitted.
 * The data methods run their commands inside that transaction and none of them commits. The store
 * itself holds just its path, connection string and recovery report, while connections come from a
 * pool.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velmo.Engine;

namespace Velmo.Services.Backend;

/// <summary>
/// The embedded backend's store: one SQLite file in WAL mode. Opening it checks the file, moves a damaged one aside
/// and brings the schema up to date. Every statement is parameterised; every request is one transaction.
/// <para>
/// synchronous=FULL: a commit returns only once the write-ahead log is on the disk, so a purchase or a coin write
/// the game has confirmed survives a power cut as well as a killed process. NORMAL would only survive the latter,
/// and the game commits a handful of times per match, where FULL's extra fsync costs well under a millisecond.
/// </para>
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    // SQLite's result codes for a file that is not a database or whose pages are damaged.
    private const int SqliteCorrupt = 11;
    /// <summary>
    /// FindDamage treats these two codes alone as damage. Any other SQLite error, such as a locked
    /// file, passes through it and makes Open throw, so a sound file that is merely busy is not
    /// moved aside.
    /// </summary>
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Every pooled connection is opened from this one string, and Dispose uses the same string to
    /// find the pool, so the two must stay identical.
    /// </summary>
    private readonly string connectionString;

    /// <summary>
    /// Private, and it opens nothing: a caller can get a store only from Open, after the damage
    /// check and the migrations have run.
    /// </summary>
    private SqliteBackendStore(string path)
    {
        DatabasePath = path;
        // ReadWriteCreate lets SQLite make the file when there is none, which is also the case
        // just after a damaged one was moved away. Foreign key enforcement is a setting of each
        // connection in SQLite, not of the file, so it belongs in the string they all share.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>
    /// The absolute path worked out in Open, so it stays right if the process later changes its
    /// working directory.
    /// </summary>
    public string DatabasePath { get; }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => SqliteSchema.Migrations.Count;

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/>. A file that is not SQLite or fails its integrity
    /// check is never simply replaced: it is kept under a name of its own ("NAME.corrupt", "NAME.corrupt-2", …), a
    /// fresh database takes its place, and every row that still reads is copied into it (<see cref="Recovery"/>
    /// says what). A file from a newer game, or one that cannot be opened (locked, unreadable), is left untouched
    /// and the call throws with the reason.
    /// </summary>
    public static SqliteBackendStore Open(string path) => Open(path, SqliteSchema.Migrations);

    /// <summary>
    /// Takes the migrations as an argument, so the same opening steps can run against another list.
    /// The order matters: the damaged file must be gone from the path before the first connection
    /// of the new store creates its replacement there, and the tables must exist before rows are
    /// copied into them.
    /// </summary>
    internal static SqliteBackendStore Open(string path, IReadOnlyList<string> migrations)
    {
        var fullPath = Path.GetFullPath(path);
        // Creates missing parent folders and does nothing when they exist. SQLite creates a
        // database file but not the folder it lies in.
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        // A missing file is not damage: problem and aside both stay null, and Migrate builds an
        // empty database.
        string? problem = File.Exists(fullPath) ? FindDamage(fullPath) : null;
        string? aside = problem != null ? MoveAside(fullPath) : null;

        var store = new SqliteBackendStore(fullPath);
        try
        {
            store.Migrate(migrations);
            if (aside != null)
            {
                // Runs after Migrate has committed, so the copied rows go into tables of the
                // current schema. An exception here also ends in the catch below, and Open fails
                // as a whole.
                var recovery = SqliteRecovery.CopyReadableRows(aside, store.OpenConnection(), problem!);
                store.Recovery = recovery;
                Log.Error($"Account database {fullPath} is damaged ({problem}); kept it as {aside} and started a fresh one with what could be read: "
                    + $"{recovery.Players} account(s), {recovery.UserData} saved value(s), {recovery.Statistics} statistic(s){(recovery.Complete ? ", all of it" : "; the rest is lost")}.");
            }
            return store;
        }
        catch
        {
            // Migrate may already have left an open connection in the pool. Clearing it releases
            // the file before the exception reaches the caller.
            store.Dispose();
            throw;
        }
    }

    /// <summary>What was done with a damaged file found at opening; null when the file was sound.</summary>
    public DatabaseRecovery? Recovery { get; private set; }

    /// <summary>
    /// ClearPool takes a connection only to learn which pool is meant, so this one is never opened.
    /// Without the call, idle pooled connections would keep the database file open after the store
    /// is finished with.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    // ---- opening -------------------------------------------------------------------------

    private static string? FindDamage(string path)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could stop MoveAside from renaming it on Windows. ReadWrite without Create means the
        // check never makes a file itself.
        var checkOnly = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        try
        {
            using var connection = new SqliteConnection(checkOnly);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var findings = new List<string>();
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    findings.Add(reader.GetString(0));
            }
            // Null means sound. Just the first three findings are kept, because the text ends up
            // in an exception-style message in the log and a badly damaged file can yield a long
            // list.
            return findings is ["ok"] ? null : string.Join("; ", findings.Take(3));
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // Damage can be so bad that opening or checking fails outright instead of listing
            // findings. The message then serves as the description, so both routes give Open a
            // non-null problem.
            return ex.Message;
        }
    }

    /// <summary>
    /// Renames the damaged database together with its companion files and returns the new path,
    /// which Open hands to the recovery. Afterwards nothing of the old database is left at the
    /// original path.
    /// </summary>
    private static string MoveAside(string path)
    {
        var aside = AtomicFile.KeepCorrupt(path);
        // The log and journal belong to the damaged file: they go with it, under its new name, so they are read with
        // it. Left in place, SQLite would replay them into the new one.
        foreach (var suffix in new[] { "-wal", "-journal" })
        {
            // An empty log holds nothing to recover and is deleted. One with content is renamed to
            // match, since SQLite looks for it under the database's name plus the suffix: for
            // "a.db" kept as "a.db.corrupt", "a.db-wal" becomes "a.db.corrupt-wal". With overwrite
            // off, an existing file of that name causes an exception and is not lost.
            if (new FileInfo(path + suffix) is { Exists: true, Length: 0 })
                File.Delete(path + suffix);
            else if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix, overwrite: false);
        }
        // The shared-memory file is only an index into the write-ahead log, and SQLite rebuilds it
        // when needed, so it can be dropped where the log could not.
        if (File.Exists(path + "-shm"))
            File.Delete(path + "-shm");
        return aside;
    }

    /// <summary>
    /// Brings the schema from its stored version to the end of the list. The position in the list
    /// is the version number, so new steps must be appended; reordering or removing one would make
    /// existing databases skip or repeat work.
    /// </summary>
    private void Migrate(IReadOnlyList<string> migrations)
    {
        using var connection = OpenConnection();
        using (var wal = connection.CreateCommand())
        {
            // SQLite cannot switch to WAL inside a transaction, so this has to come before
            // BeginTransaction. The mode is recorded in the file, which is why OpenConnection does
            // not set it again.
            wal.CommandText = "PRAGMA journal_mode=WAL";
            var mode = Convert.ToString(wal.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"Account database {DatabasePath} cannot use write-ahead logging (journal mode is {mode}).");
        }

        // One immediate transaction covers reading the version, all steps and the new version
        // number. A second process opening the same file waits and then sees the finished schema,
        // and a step that fails rolls back the earlier ones too.
        using var tx = connection.BeginTransaction(deferred: false);
        Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL) STRICT");
        using var read = Command(connection, tx, "SELECT version FROM schema_version");
        int version;
        // ExecuteScalar gives null when the table has no row, which is how a newly created
        // database is told from one that already has a version.
        if (read.ExecuteScalar() is long stored)
        {
            version = checked((int)stored);
        }
        else
        {
            // The row has to exist now, because the UPDATE at the end changes an existing row and
            // would otherwise record nothing.
            Execute(connection, tx, "INSERT INTO schema_version (version) VALUES (0)");
            version = 0;
        }

        // Checked before any step runs. Throwing here leaves the transaction uncommitted, so its
        // disposal undoes it.
        if (version > migrations.Count)
            throw new InvalidDataException($"Account database {DatabasePath} has schema version {version}, written by a newer game; this game knows versions up to {migrations.Count}.");
        // The stored version is the index of the first step not yet applied. With three migrations
        // and version 1, steps 1 and 2 run and 3 is stored; with version 3 the loop does not run
        // at all.
        for (int step = version; step < migrations.Count; step++)
            Execute(connection, tx, migrations[step]);
        if (version < migrations.Count)
        {
            using var update = Command(connection, tx, "UPDATE schema_version SET version = $version");
            update.Parameters.AddWithValue("$version", migrations.Count);
            update.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Gives a ready connection that the caller must dispose, which returns it to the pool. Migrate
    /// and BeginAsync both come through here.
    /// </summary>
    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // Both settings belong to the connection and are not stored in the file, so they are
        // applied at each opening. Skipping them would leave the durability of a commit to
        // SQLite's defaults.
        pragmas.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var command = Command(connection, tx, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the one open on its
    /// connection, so every statement within a transaction is built here. The caller disposes the
    /// command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    // ---- transactions --------------------------------------------------------------------

    public Task<IStoreTransaction> BeginAsync(CancellationToken cancellationToken)
    {
        // Cancellation is looked at only here. Opening the connection and waiting for the write
        // lock are synchronous and do not observe the token.
        cancellationToken.ThrowIfCancellationRequested();
        var connection = OpenConnection();
        try
        {
            // Immediate: the write lock is taken at the start, so two requests never deadlock upgrading a read.
            return Task.FromResult<IStoreTransaction>(new Transaction(connection, connection.BeginTransaction(deferred: false)));
        }
        catch
        {
            // Taking the write lock can fail, for example when another writer holds it too long.
            // No Transaction exists yet to own the connection, so it is released here.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Owns the connection and the SQLite transaction for one request. Sql unwraps it to reach
    /// both.
    /// </summary>
    private sealed class Transaction(SqliteConnection connection, SqliteTransaction tx) : IStoreTransaction
    {
        public SqliteConnection Connection { get; } = connection;
        public SqliteTransaction Tx { get; } = tx;

        public Task CommitAsync(CancellationToken cancellationToken)
        {
            // A request cancelled before this point is not committed; the exception leaves the
            // transaction open, and DisposeAsync then rolls it back.
            cancellationToken.ThrowIfCancellationRequested();
            Tx.Commit();
            return Task.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            // Rolls back if CommitAsync did not complete, and adds nothing after a successful
            // commit. It goes first because the connection must not return to the pool with a
            // transaction still open.
            Tx.Dispose();
            Connection.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Builds the command for nearly all data methods. Names and values travel as parameters, and a
    /// null value becomes DBNull, because the provider rejects a parameter whose value is a plain
    /// null.
    /// </summary>
    private static SqliteCommand Sql(IStoreTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var t = tx as Transaction ?? throw new ArgumentException("The transaction belongs to another store.", nameof(tx));
        var command = Command(t.Connection, t.Tx, sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Times are stored as whole UTC milliseconds, so finer ticks and the original offset are lost.
    /// 12:00 at +02:00 comes back from Time as 10:00 at +00:00: the same instant, written
    /// differently.
    /// </summary>
    private static long Ms(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// Returns the number of rows changed. Methods that pass this on as a plain Task drop the
    /// count, so an update or delete that matches no row ends quietly, while a broken constraint
    /// throws.
    /// </summary>
    private static async Task<int> NonQuery(IStoreTransaction tx, CancellationToken ct, string sql, params (string, object?)[] parameters)
    {
        await using var command = Sql(tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    // ---- players and sessions ------------------------------------------------------------

    public Task<PlayerRow?> FindPlayerByCustomIdAsync(IStoreTransaction tx, byte[] customIdHash, CancellationToken cancellationToken) =>
        ReadPlayer(tx, "custom_id_hash = $key", customIdHash, cancellationToken);

    public Task<PlayerRow?> FindPlayerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        ReadPlayer(tx, "player_id = $key", playerId, cancellationToken);

    /// <summary>
    /// The condition is joined into the SQL, so it must remain a constant from this class, as in
    /// both callers; the looked-up value goes in through $key. The key is an object because one
    /// caller passes a digest and the other a text id. No match gives null.
    /// </summary>
    private static async Task<PlayerRow?> ReadPlayer(IStoreTransaction tx, string condition, object key, CancellationToken ct)
    {
        await using var command = Sql(tx, "SELECT player_id, custom_id_hash, display_name, created_at, last_login_at FROM players WHERE " + condition, ("$key", key));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return new PlayerRow(reader.GetString(0), (byte[])reader.GetValue(1), reader.IsDBNull(2) ? null : reader.GetString(2), Time(reader.GetInt64(3)), Time(reader.GetInt64(4)));
    }

    // One writer at a time: the custom id cannot have been taken since the transaction looked it up.
    public async Task<bool> InsertPlayerAsync(IStoreTransaction tx, PlayerRow player, CancellationToken cancellationToken) =>
        await NonQuery(tx, cancellationToken,
            "INSERT INTO players (player_id, custom_id_hash, display_name, created_at, last_login_at) VALUES ($id, $hash, $name, $created, $login)",
            ("$id", player.PlayerId), ("$hash", player.CustomIdHash), ("$name", player.DisplayName), ("$created", Ms(player.CreatedAt)), ("$login", Ms(player.LastLoginAt))) == 1;

    public Task SetLastLoginAsync(IStoreTransaction tx, string playerId, DateTimeOffset at, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE players SET last_login_at = $at WHERE player_id = $id", ("$at", Ms(at)), ("$id", playerId));

    public Task SetDisplayNameAsync(IStoreTransaction tx, string playerId, string displayName, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE players SET display_name = $name WHERE player_id = $id", ("$name", displayName), ("$id", playerId));

    public Task InsertSessionAsync(IStoreTransaction tx, SessionRow session, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES ($hash, $id, $created, $expires)",
            ("$hash", session.TicketHash), ("$id", session.PlayerId), ("$created", Ms(session.CreatedAt)), ("$expires", Ms(session.ExpiresAt)));

    /// <summary>
    /// Finds a session by digest without looking at its expiry. A row past its time is returned
    /// until DeleteExpiredSessionsAsync removes it, so the caller has to compare ExpiresAt itself.
    /// </summary>
    public async Task<SessionRow?> FindSessionAsync(IStoreTransaction tx, byte[] ticketHash, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT player_id, created_at, expires_at FROM sessions WHERE ticket_hash = $hash", ("$hash", ticketHash));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new SessionRow(ticketHash, reader.GetString(0), Time(reader.GetInt64(1)), Time(reader.GetInt64(2)));
    }

    public Task SetSessionExpiryAsync(IStoreTransaction tx, byte[] ticketHash, DateTimeOffset expires, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE sessions SET expires_at = $expires WHERE ticket_hash = $hash", ("$expires", Ms(expires)), ("$hash", ticketHash));

    /// <summary>
    /// The bound is inclusive: a session that expires at exactly now is removed.
    /// </summary>
    public Task DeleteExpiredSessionsAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", Ms(now)));

    // ---- user data -----------------------------------------------------------------------

    public async Task<IReadOnlyList<UserDataRow>> ReadUserDataAsync(IStoreTransaction tx, string playerId, IReadOnlyCollection<string>? keys, bool publicOnly, CancellationToken cancellationToken)
    {
        // The key list travels as one JSON parameter that SQLite unpacks itself, so no text of it becomes SQL.
        var sql = "SELECT key, value, permission, updated_at FROM user_data WHERE player_id = $id AND ($publicOnly = 0 OR permission = 1)"
            + (keys == null ? string.Empty : " AND key IN (SELECT value FROM json_each($keys))")
            + " ORDER BY key";
        // With publicOnly false, $publicOnly is 0 and the first half of the test admits every row;
        // with true, only permission 1 passes. Null keys means no key filter, and the $keys
        // parameter is then ignored because the SQL does not name it. An empty collection is
        // different: it becomes "[]", which matches nothing.
        await using var command = Sql(tx, sql, ("$id", playerId), ("$publicOnly", publicOnly ? 1 : 0), ("$keys", keys == null ? null : JsonSerializer.Serialize(keys)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<UserDataRow>();
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(new UserDataRow(reader.GetString(0), reader.GetString(1), (UserDataPermission)reader.GetInt32(2), Time(reader.GetInt64(3))));
        return rows;
    }

    public async Task<int> CountUserDataAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT COUNT(*) FROM user_data WHERE player_id = $id", ("$id", playerId));
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Inserts each row or overwrites the one with the same player and key. If a key occurs twice
    /// in the list, the later entry wins; an empty list writes nothing.
    /// </summary>
    public async Task WriteUserDataAsync(IStoreTransaction tx, string playerId, IReadOnlyList<UserDataRow> rows, CancellationToken cancellationToken)
    {
        // The nulls only create the parameters. One command is then run repeatedly with new
        // values, while $id stays the same for all rows.
        await using var command = Sql(tx,
            "INSERT INTO user_data (player_id, key, value, permission, updated_at) VALUES ($id, $key, $value, $permission, $at) "
            + "ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at",
            ("$id", playerId), ("$key", null), ("$value", null), ("$permission", null), ("$at", null));
        foreach (var row in rows)
        {
            command.Parameters["$key"].Value = row.Key;
            command.Parameters["$value"].Value = row.Value;
            command.Parameters["$permission"].Value = (int)row.Permission;
            command.Parameters["$at"].Value = Ms(row.UpdatedAt);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    // ---- statistics and leaderboards -----------------------------------------------------

    public async Task<long?> ReadStatisticAsync(IStoreTransaction tx, string name, string period, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT value FROM statistics WHERE name = $name AND period = $period AND player_id = $id",
            ("$name", name), ("$period", period), ("$id", playerId));
        // Null means no such statistic, which keeps it distinct from a stored 0.
        return await command.ExecuteScalarAsync(cancellationToken) is long value ? value : null;
    }

    /// <summary>
    /// Replaces the value whether the new one is higher or lower; any "keep the best" rule is the
    /// caller's. The time is replaced too, and it breaks ties, so writing the same score again at a
    /// later time can move a player behind others with that score.
    /// </summary>
    public Task WriteStatisticAsync(IStoreTransaction tx, StatisticRow row, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO statistics (name, period, player_id, value, updated_at) VALUES ($name, $period, $id, $value, $at) "
            + "ON CONFLICT (name, period, player_id) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("$name", row.Name), ("$period", row.Period), ("$id", row.PlayerId), ("$value", row.Value), ("$at", Ms(row.UpdatedAt)));

    public async Task<IReadOnlyList<LeaderboardRow>> ReadLeaderboardAsync(IStoreTransaction tx, string name, string period, int start, int count, CancellationToken cancellationToken)
    {
        // Highest value first, then the earlier update, then the player id, so no two players tie
        // and pages do not overlap on unchanged data. The offset starts at zero: start 10 with
        // count 5 gives places 11 to 15. RankOfAsync repeats this order, and the two must change
        // together.
        await using var command = Sql(tx,
            "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.player_id = s.player_id "
            + "WHERE s.name = $name AND s.period = $period ORDER BY s.value DESC, s.updated_at, s.player_id LIMIT $count OFFSET $start",
            ("$name", name), ("$period", period), ("$count", count), ("$start", start));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<LeaderboardRow>();
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(new LeaderboardRow(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2)));
        return rows;
    }

    public async Task<int> CountLeaderboardAsync(IStoreTransaction tx, string name, string period, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT COUNT(*) FROM statistics WHERE name = $name AND period = $period", ("$name", name), ("$period", period));
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    public async Task<int?> RankOfAsync(IStoreTransaction tx, string name, string period, string playerId, CancellationToken cancellationToken)
    {
        // The rank is the number of rows that come before the player in the leaderboard's order,
        // so the leader has 0. With A at 50 set at time 1, B at 50 set at time 2 and C at 40, the
        // ranks are 0, 1 and 2.
        await using var command = Sql(tx,
            "SELECT (SELECT COUNT(*) FROM statistics o WHERE o.name = me.name AND o.period = me.period AND "
            + "(o.value > me.value OR (o.value = me.value AND (o.updated_at < me.updated_at OR (o.updated_at = me.updated_at AND o.player_id < me.player_id))))) "
            + "FROM statistics me WHERE me.name = $name AND me.period = $period AND me.player_id = $id",
            ("$name", name), ("$period", period), ("$id", playerId));
        // A player without a row in this period leaves the outer query empty, and the result is
        // null, not a rank of 0.
        return await command.ExecuteScalarAsync(cancellationToken) is long rank ? checked((int)rank) : null;
    }

    // ---- locks, ledger and analytics -----------------------------------------------------

    // Every transaction here is immediate: SQLite runs one writer at a time, so no other request can come between a
    // read of the player's rows and the write that follows it.
    public Task LockPlayerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Only adds to the ledger; the statistic itself is written separately. Both need the same
    /// transaction, or a failure between them could leave one without the other. OldValue may be
    /// null and is stored as NULL.
    /// </summary>
    public Task AppendCoinLedgerAsync(IStoreTransaction tx, CoinLedgerEntry entry, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO coin_ledger (player_id, old_value, new_value, changed_at) VALUES ($id, $old, $new, $at)",
            ("$id", entry.PlayerId), ("$old", entry.OldValue), ("$new", entry.NewValue), ("$at", Ms(entry.ChangedAt)));

    public async Task<IReadOnlyList<CoinLedgerEntry>> ReadCoinLedgerAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken)
    {
        // Sorted by entry_id and not by time, so the order does not depend on the clock or on two
        // changes falling in different milliseconds.
        await using var command = Sql(tx, "SELECT old_value, new_value, changed_at FROM coin_ledger WHERE player_id = $id ORDER BY entry_id", ("$id", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new List<CoinLedgerEntry>();
        while (await reader.ReadAsync(cancellationToken))
            entries.Add(new CoinLedgerEntry(playerId, reader.IsDBNull(0) ? null : reader.GetInt64(0), reader.GetInt64(1), Time(reader.GetInt64(2))));
        return entries;
    }

    /// <summary>
    /// Runs one prepared insert for each event, with the event's parameters stored as JSON text. If
    /// one fails, the earlier ones are still only part of the open transaction, so they vanish
    /// unless the caller commits.
    /// </summary>
    public async Task InsertAnalyticsEventsAsync(IStoreTransaction tx, IReadOnlyList<AnalyticsEventRow> events, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx,
            "INSERT INTO analytics_events (player_id, name, happened_at, parameters, received_at) VALUES ($id, $name, $time, $parameters, $received)",
            ("$id", null), ("$name", null), ("$time", null), ("$parameters", null), ("$received", null));
        foreach (var e in events)
        {
            command.Parameters["$id"].Value = e.PlayerId;
            command.Parameters["$name"].Value = e.Name;
            command.Parameters["$time"].Value = Ms(e.Time);
            command.Parameters["$parameters"].Value = JsonSerializer.Serialize(e.Parameters);
            command.Parameters["$received"].Value = Ms(e.ReceivedAt);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    public async Task<IReadOnlyList<AnalyticsEventRow>> ReadAnalyticsEventsAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT name, happened_at, parameters, received_at FROM analytics_events WHERE player_id = $id ORDER BY event_id", ("$id", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<AnalyticsEventRow>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // The JSON text "null" deserializes to null and is turned into an empty dictionary, so
            // callers need no null check. Text that is not a JSON object of strings throws.
            var parameters = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(2)) ?? new Dictionary<string, string>();
            rows.Add(new AnalyticsEventRow(playerId, reader.GetString(0), Time(reader.GetInt64(1)), parameters, Time(reader.GetInt64(3))));
        }
        return rows;
    }

    // ---- the match directory -------------------------------------------------------------

    // Match ids are kept as their lower-case "D" text; one writer at a time, so nothing here needs a lock of its own.
    private static string Id(Guid matchId) => matchId.ToString("D");

    /// <summary>
    /// Removes matches whose expiry is now or earlier, the exact counterpart of the "expires_at
    /// &gt; $now" test in the listing and the relay count.
    /// </summary>
    public Task DeleteExpiredMatchesAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM matches WHERE expires_at <= $now", ("$now", Ms(now)));

    public async Task<IReadOnlyList<MatchListingRow>> ListOpenMatchesAsync(IStoreTransaction tx, string name, string excludeHost, DateTimeOffset now, long start, int count, CancellationToken cancellationToken)
    {
        // The seats are counted for each match, and only those with a free one remain: size 4 with
        // three seats taken is listed, with four it is not. The inner join also drops a match that
        // has no seat rows. Oldest first, with the id settling equal times, keeps paging steady.
        await using var command = Sql(tx,
            "SELECT m.match_id, m.name, m.size, COUNT(s.seat), m.created_at FROM matches m JOIN match_seats s ON s.match_id = m.match_id "
            + "WHERE m.name = $name AND m.expires_at > $now AND m.host_id <> $host "
            + "GROUP BY m.match_id HAVING COUNT(s.seat) < m.size ORDER BY m.created_at, m.match_id LIMIT $count OFFSET $start",
            ("$name", name), ("$now", Ms(now)), ("$host", excludeHost), ("$count", count), ("$start", start));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<MatchListingRow>();
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(new MatchListingRow(Guid.Parse(reader.GetString(0)), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), Time(reader.GetInt64(4))));
        return rows;
    }

    /// <summary>
    /// Counts every unexpired match on each relay, full ones included, because seats are not looked
    /// at here. A relay without matches has no entry, so a missing key stands for zero.
    /// </summary>
    public async Task<IReadOnlyDictionary<Matchmaking.RelayEndpoint, int>> CountOpenMatchesByRelayAsync(IStoreTransaction tx, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT relay_host, relay_port, COUNT(*) FROM matches WHERE expires_at > $now GROUP BY relay_host, relay_port", ("$now", Ms(now)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var counts = new Dictionary<Matchmaking.RelayEndpoint, int>();
        while (await reader.ReadAsync(cancellationToken))
            counts[new Matchmaking.RelayEndpoint(reader.GetString(0), reader.GetInt32(1))] = reader.GetInt32(2);
        return counts;
    }

    /// <summary>
    /// Writes the match alone. Until InsertSeatAsync adds a first seat, ListOpenMatchesAsync does
    /// not show it.
    /// </summary>
    public Task InsertMatchAsync(IStoreTransaction tx, MatchRow match, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken,
            "INSERT INTO matches (match_id, name, size, host_id, relay_host, relay_port, created_at, expires_at) "
            + "VALUES ($id, $name, $size, $host, $relayHost, $relayPort, $created, $expires)",
            ("$id", Id(match.MatchId)), ("$name", match.Name), ("$size", match.Size), ("$host", match.HostId),
            ("$relayHost", match.Relay.Host), ("$relayPort", match.Relay.Port), ("$created", Ms(match.CreatedAt)), ("$expires", Ms(match.ExpiresAt)));

    /// <summary>
    /// A plain read: the lock is the write lock the transaction has held since BeginAsync. An
    /// expired match is returned as long as its row exists, so the caller checks ExpiresAt; null
    /// means there is no such row.
    /// </summary>
    public async Task<MatchRow?> LockMatchAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT name, size, host_id, relay_host, relay_port, created_at, expires_at FROM matches WHERE match_id = $id", ("$id", Id(matchId)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new MatchRow(matchId, reader.GetString(0), reader.GetInt32(1), reader.GetString(2),
            new Matchmaking.RelayEndpoint(reader.GetString(3), reader.GetInt32(4)), Time(reader.GetInt64(5)), Time(reader.GetInt64(6)));
    }

    /// <summary>
    /// Seats come in ascending order. An unknown match and one without seats both give an empty
    /// list.
    /// </summary>
    public async Task<IReadOnlyList<SeatRow>> ReadSeatsAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken)
    {
        await using var command = Sql(tx, "SELECT seat, player_id FROM match_seats WHERE match_id = $id ORDER BY seat", ("$id", Id(matchId)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var seats = new List<SeatRow>();
        while (await reader.ReadAsync(cancellationToken))
            seats.Add(new SeatRow(matchId, reader.GetInt32(0), reader.GetString(1)));
        return seats;
    }

    /// <summary>
    /// Does not compare the seat with the match's size. The caller can read the match and its seats
    /// first in the same transaction, and no other writer can change them in between.
    /// </summary>
    public Task InsertSeatAsync(IStoreTransaction tx, SeatRow seat, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "INSERT INTO match_seats (match_id, seat, player_id) VALUES ($id, $seat, $player)",
            ("$id", Id(seat.MatchId)), ("$seat", seat.Seat), ("$player", seat.PlayerId));

    /// <summary>
    /// Frees the seat but leaves the match. If it was the last one, the match drops out of the
    /// listing yet still counts towards its relay until it expires or is deleted.
    /// </summary>
    public Task DeleteSeatAsync(IStoreTransaction tx, Guid matchId, string playerId, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM match_seats WHERE match_id = $id AND player_id = $player", ("$id", Id(matchId)), ("$player", playerId));

    public Task SetMatchExpiryAsync(IStoreTransaction tx, Guid matchId, DateTimeOffset expires, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "UPDATE matches SET expires_at = $expires WHERE match_id = $id", ("$expires", Ms(expires)), ("$id", Id(matchId)));

    public Task DeleteMatchAsync(IStoreTransaction tx, Guid matchId, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM matches WHERE match_id = $id", ("$id", Id(matchId)));

    /// <summary>
    /// Removes all matches this player hosts, expired or not, and does nothing if there are none.
    /// </summary>
    public Task DeleteMatchesHostedByAsync(IStoreTransaction tx, string playerId, CancellationToken cancellationToken) =>
        NonQuery(tx, cancellationToken, "DELETE FROM matches WHERE host_id = $host", ("$host", playerId));
}
