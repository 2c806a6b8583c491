using Microsoft.Data.Sqlite;

namespace Velmo.Services.Backend;

/// <summary>What a damaged account database still gave up, copied into the fresh one that replaced it.</summary>
/// <param name="DamagedCopy">Where the damaged file is kept.</param>
/// <param name="Problem">What the integrity check or SQLite said of it.</param>
/// <param name="Complete">True when every table was read to its end, so nothing of the accounts is missing.</param>
public sealed record DatabaseRecovery(string DamagedCopy, string Problem, int Players, int UserData, int Statistics, bool Complete);

/// <summary>
/// Reads the rows that still read out of a damaged copy of the account database. A damaged page stops a scan at
/// it, so each table is read from both ends; rows that do not fit the schema any more are left behind. Sessions are
/// not copied: the next login makes a new one.
/// </summary>
internal static class SqliteRecovery
{
    private sealed record TableSpec(string Name, string Columns, string Order);

    // Parents before children: the fresh database checks that every row's player exists.
    private static readonly TableSpec[] Tables =
    {
        new("players", "player_id, custom_id_hash, display_name, created_at, last_login_at", "player_id"),
        new("user_data", "player_id, key, value, permission, updated_at", "player_id, key"),
        new("statistics", "name, period, player_id, value, updated_at", "name, period, player_id"),
    };

    public static DatabaseRecovery CopyReadableRows(string damagedCopy, SqliteConnection target, string problem)
    {
        // Reading a copy in write-ahead-log mode makes an index file, and an empty log when it had none: neither is
        // part of what was kept, so they go again afterwards.
        bool hadLog = File.Exists(damagedCopy + "-wal"), hadIndex = File.Exists(damagedCopy + "-shm");
        try
        {
            return Copy(damagedCopy, target, problem);
        }
        finally
        {
            if (!hadLog && new FileInfo(damagedCopy + "-wal") is { Exists: true, Length: 0 })
                File.Delete(damagedCopy + "-wal");
            if (!hadIndex && File.Exists(damagedCopy + "-shm"))
                File.Delete(damagedCopy + "-shm");
        }
    }

    private static DatabaseRecovery Copy(string damagedCopy, SqliteConnection target, string problem)
    {
        using (target)
        {
            var counts = new int[Tables.Length];
            bool complete = true;
            try
            {
                // Read-only: reading the damaged copy must not change it (no checkpoint of its log, no repair).
                using var source = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = damagedCopy,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                source.Open();
                using var tx = target.BeginTransaction(deferred: false);
                for (int t = 0; t < Tables.Length; t++)
                {
                    var (rows, whole) = ReadRows(source, Tables[t]);
                    complete &= whole;
                    counts[t] = Insert(target, tx, Tables[t], rows);
                }
                tx.Commit();
            }
            catch (SqliteException)
            {
                // The copy does not open as a database at all, or its schema is gone: nothing more can be read.
                complete = false;
            }
            return new DatabaseRecovery(damagedCopy, problem, counts[0], counts[1], counts[2], complete);
        }
    }

    private static (List<object[]> Rows, bool Whole) ReadRows(SqliteConnection source, TableSpec table)
    {
        var rows = new List<object[]>();
        if (Scan(source, $"SELECT {table.Columns} FROM {table.Name} ORDER BY {table.Order}", rows))
            return (rows, true);
        Scan(source, $"SELECT {table.Columns} FROM {table.Name} ORDER BY {Descending(table.Order)}", rows);
        return (rows, false);
    }

    private static string Descending(string order) => string.Join(", ", order.Split(", ").Select(c => c + " DESC"));

    /// <summary>Adds rows until the end or the first one that cannot be read; true when the end was reached.</summary>
    private static bool Scan(SqliteConnection source, string sql, List<object[]> rows)
    {
        try
        {
            using var command = source.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var row = new object[reader.FieldCount];
                reader.GetValues(row);
                rows.Add(row);
            }
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static int Insert(SqliteConnection target, SqliteTransaction tx, TableSpec table, List<object[]> rows)
    {
        var columns = table.Columns.Split(", ");
        using var command = target.CreateCommand();
        command.Transaction = tx;
        command.CommandText = $"INSERT OR IGNORE INTO {table.Name} ({table.Columns}) VALUES ({string.Join(", ", columns.Select((_, i) => "$p" + i))})";
        var parameters = columns.Select((_, i) => command.Parameters.Add(new SqliteParameter("$p" + i, null))).ToArray();
        int copied = 0;
        foreach (var row in rows)
        {
            for (int i = 0; i < parameters.Length; i++)
                parameters[i].Value = row[i];
            try
            {
                copied += command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // A row that breaks the schema (a wrong type, a player that did not survive) is left behind; a failed
                // statement undoes only itself, so the rows copied before it stay.
            }
        }
        return copied;
    }
}
