/*
 * Gives backend tests a real BackendCore on its own SQLite file, with time under the test's
 * control. The constructor creates the folder, the clock and the core; tests then log in, write
 * through the helpers and move the clock. Query reads the file over a separate connection, so a
 * test can compare what the backend answers with what it stored. Disposing closes the core and
 * then removes the folder.
 */
using Microsoft.Data.Sqlite;
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is replaced: timers and timestamps taken from this provider still follow
    /// system time, so Advance does not fire a timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A real core over a real SQLite file in a fresh temporary folder.</summary>
public sealed class BackendFixture : IDisposable
{
    public const string TitleId = "TestTitle";
    public const string MonthlyXp = "MonthlyXp";
    public const string BestBreak = "BestBreak";

    /// <summary>
    /// Shared by the fixtures and partly reused by other tests. It names no cue or table ids, so a
    /// core built from it has no catalogue to check items against.
    /// </summary>
    public static readonly BackendSettings Settings = new()
    {
        TitleId = TitleId,
        TitleData = new Dictionary<string, string> { ["AB_Version"] = "3", ["Enable_Ads"] = "1" },
        Statistics = new[]
        {
            new StatisticDefinition(MonthlyXp, StatisticAggregation.Sum, StatisticResetPeriod.Monthly),
            new StatisticDefinition(BestBreak, StatisticAggregation.Max, StatisticResetPeriod.Never),
        },
        SessionLifetime = TimeSpan.FromHours(24),
    };

    public BackendFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmo-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DatabasePath = Path.Combine(Folder, "account.db");
        // The start leaves nine days and six hours of the month in UTC. Moving past the monthly
        // reset thus takes longer than the 24-hour session lifetime.
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 18, 0, 0, TimeSpan.Zero));
        Core = new BackendCore(SqliteBackendStore.Open(DatabasePath), Settings, Clock);
    }

    public string Folder { get; }
    public string DatabasePath { get; }
    public ManualClock Clock { get; }
    public BackendCore Core { get; }

    public async Task<LoginResult> Login(string customId, bool create = true)
    {
        var result = await Core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(TitleId, customId, create));
        // A failed setup stops here with the backend's report instead of surfacing later as a
        // puzzling assertion.
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
        return result.Value;
    }

    public async Task Write(LoginResult who, UserDataPermission permission, params (string Key, string Value)[] data)
    {
        // ToDictionary throws if the same key is passed twice, so one call can hold only one value
        // per key.
        var result = await Core.UpdateUserDataAsync(who.SessionTicket, new UpdateUserDataRequest(data.ToDictionary(d => d.Key, d => d.Value), permission));
        Assert.True(result.IsSuccess, result.Error?.ErrorReport());
    }

    /// <summary>Rows straight from the file, bypassing the backend.</summary>
    public List<object?[]> Query(string sql, params (string Name, object Value)[] parameters) => QueryFile(DatabasePath, sql, parameters);

    public static List<object?[]> QueryFile(string path, string sql, params (string Name, object Value)[] parameters)
    {
        // Read-only mode keeps a query from changing or creating the file, and without pooling the
        // handle is released on disposal, so it does not block deleting the folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            // SQL nulls become C# nulls. SQLite integers arrive as long, so expected values must
            // be long too.
            for (int i = 0; i < row.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        // The core has to let go of the database before the folder can be removed. If a file is
        // still in use, the IOException is swallowed and the folder stays behind, so cleanup does
        // not fail a passing test.
        Core.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
