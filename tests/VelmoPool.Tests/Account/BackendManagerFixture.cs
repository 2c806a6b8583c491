using Velmo.Engine;
using Velmo.Services.Backend;
using VelmoPool.Account;

namespace VelmoPool.Tests.Account;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class BackendTestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Fails chosen calls of a real backend: the n-th call of an operation answers the given error instead.</summary>
public sealed class FaultyBackend(IBackendService inner) : Velmo.Tests.Shared.PassThroughBackend(inner)
{
    private readonly Dictionary<string, (int Occurrence, BackendError Error)> faults = new();
    private readonly Dictionary<string, int> calls = new();

    public void Fail(string operation, int occurrence, BackendError error) => faults[operation] = (occurrence, error);

    /// <summary>The next call of <paramref name="operation"/> answers <paramref name="error"/>.</summary>
    public void FailNext(string operation, BackendError error)
    {
        lock (calls)
            faults[operation] = (calls.GetValueOrDefault(operation) + 1, error);
    }

    protected override Task<BackendResult<T>> Call<T>(string operation, Func<Task<BackendResult<T>>> call)
    {
        lock (calls)
        {
            calls[operation] = calls.GetValueOrDefault(operation) + 1;
            if (faults.TryGetValue(operation, out var fault) && fault.Occurrence == calls[operation])
                return Task.FromResult(BackendResult<T>.Failure(fault.Error));
        }
        return call();
    }
}

/// <summary>
/// A data folder that outlives several runs of the game: each <see cref="Run"/> is a fresh headless engine with an
/// account manager on the embedded SQLite backend in that folder, the way the game starts it.
/// </summary>
public sealed class BackendManagerFixture : IDisposable
{
    public const string CueId = "Classic";
    public const string TableId = "Green";
    public const int Coins = 750;
    public const int Xp = 5;

    private HeadlessHost? host;

    public BackendManagerFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmo-account-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        MachineIdFile = Path.Combine(Folder, "machine-id");
        File.WriteAllText(MachineIdFile, "4f1c2a9e0b7d4c3a8e6f5d2b1a0c9e8d\n");
    }

    public string Folder { get; }
    public string MachineIdFile { get; }
    public string DatabasePath => Path.Combine(Folder, BackendManager.DatabaseFileName);
    public BackendTestClock Clock { get; } = new();
    public HeadlessHost Host => host ?? throw new InvalidOperationException("Call Run first.");
    public BackendManager Manager { get; private set; } = null!;
    public FaultyBackend Backend { get; private set; } = null!;
    public int LoggedInCount { get; private set; }

    /// <summary>The shipped title configuration.</summary>
    public static BackendSettings ShippedSettings() =>
        BackendTitleConfig.Load(Path.Combine(AppContext.BaseDirectory, "Content", "TitleData.json"), BackendManager.TitleDataKeys);

    /// <summary>Starts the game again on the same folder; the previous run ends as the game would.</summary>
    public BackendManager Run(Func<BackendSettings>? settings = null, Action<BackendManager>? configure = null)
    {
        End();
        host = new HeadlessHost(Folder);
        Backend = new FaultyBackend(new EmbeddedBackend(DatabasePath, settings ?? ShippedSettings, Clock));
        LoggedInCount = 0;
        var client = new BackendClient(Backend, host.Engine.MainThread, ownsService: true);
        Manager = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
        {
            m.Client = client;
            m.MachineIdFiles = new[] { MachineIdFile };
            m.InitialCoinBalance = Coins;
            m.InitialUserXp = Xp;
            m.DefaultCueId = CueId;
            m.DefaultTableId = TableId;
            m.LoggedIn = () => LoggedInCount++;
            configure?.Invoke(m);
        });
        host.Step();
        return Manager;
    }

    /// <summary>Lets every backend call finish and every answer run, including the calls those answers start.</summary>
    public void Settle()
    {
        for (int round = 0; round < 100; round++)
        {
            // Waited for here, not awaited: the engine belongs to this thread, and stepping it must stay here.
            Assert.True(Manager.Client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");
            if (Host.Engine.MainThread.Pending == 0)
                return;
            Host.Step();
        }
        Assert.Fail("the backend flow did not settle");
    }

    /// <summary>The user data of the only account, straight from the database file.</summary>
    public Dictionary<string, (string Value, long Permission)> StoredData()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value, permission FROM user_data";
        using var reader = command.ExecuteReader();
        var data = new Dictionary<string, (string, long)>();
        while (reader.Read())
            data[reader.GetString(0)] = (reader.GetString(1), reader.GetInt64(2));
        return data;
    }

    public List<(string PlayerId, string? DisplayName)> StoredPlayers()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, display_name FROM players ORDER BY created_at";
        using var reader = command.ExecuteReader();
        var players = new List<(string, string?)>();
        while (reader.Read())
            players.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
        return players;
    }

    private void End()
    {
        if (host == null)
            return;
        host.Dispose();
        host = null;
    }

    public void Dispose()
    {
        End();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
