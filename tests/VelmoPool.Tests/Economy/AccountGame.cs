using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Rewards;
using VelmoPool.Scenes;
using VelmoPool.Tests.Account;
using VelmoPool.UI;

namespace VelmoPool.Tests.Economy;

/// <summary>A clock that moves only when a test moves it, in a time zone the test chooses.</summary>
public sealed class ZonedClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => Zone;
}

/// <summary>
/// The whole game on a headless engine with a logged-in guest account on the embedded backend, whose calls a test
/// can make fail (<see cref="Backend"/>); every scene of the game is registered. A run starts on no scene: the test
/// opens the one it drives.
/// </summary>
public sealed class AccountGame : IDisposable
{
    public const string DefaultCue = "cue_classic";
    public const string DefaultTable = "table_green";

    private HeadlessHost? host;

    public AccountGame()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmo-economy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        MachineIdFile = Path.Combine(Folder, "machine-id");
        File.WriteAllText(MachineIdFile, "9a1c2a9e0b7d4c3a8e6f5d2b1a0c9e8d\n");
    }

    public string Folder { get; }
    public string MachineIdFile { get; }
    /// <summary>The clock of the timed reward and its notification.</summary>
    public ZonedClock Clock { get; } = new();

    /// <summary>The backend's clock, apart from <see cref="Clock"/>: a test that moves the player's clock by days keeps its session.</summary>
    public BackendTestClock BackendClock { get; } = new();
    public HeadlessHost Host => host ?? throw new InvalidOperationException("Call Run first.");
    public FaultyBackend Backend { get; private set; } = null!;
    public BackendManager Account { get; private set; } = null!;
    public bool Network { get; set; } = true;
    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    /// <summary>A fresh engine on the folder, logged in as the guest of this machine with <paramref name="coins"/> for a new account.</summary>
    public BackendManager Run(int coins = 1000, Func<BackendSettings>? settings = null)
    {
        End();
        host = new HeadlessHost(Folder);
        GameScenes.RegisterAll(host.Engine.Scenes);
        RewardClock.Use(Clock);
        SaveLoad.LoadProgress();
        Backend = new FaultyBackend(new EmbeddedBackend(Path.Combine(Folder, BackendManager.DatabaseFileName), settings ?? BackendManagerFixture.ShippedSettings, BackendClock));
        var client = new BackendClient(Backend, host.Engine.MainThread, ownsService: true);
        Account = new GameObject("BackendManager").AddComponent<BackendManager>(m =>
        {
            m.Client = client;
            m.MachineIdFiles = new[] { MachineIdFile };
            m.InitialCoinBalance = coins;
            m.DefaultCueId = DefaultCue;
            m.DefaultTableId = DefaultTable;
        });
        host.Step();
        // The long-lived managers, as the start-up screen's loader makes them.
        new GameObject("Loader").AddComponent<Loader>();
        host.Step();
        Account.LoginGuest();
        Settle();
        Assert.True(Account.IsDataInitialized, "the guest login did not finish");
        return Account;
    }

    /// <summary>Opens a scene and lets it settle, with the network as <see cref="Network"/>.</summary>
    public void Open(string scene)
    {
        Host.Engine.Scenes.LoadScene(scene);
        Host.Step();
        PopupManager.Instance!.IsInternetReachable = () => Network;
        Settle();
    }

    /// <summary>Lets backend calls finish and their answers run, and any scene change end.</summary>
    public void Settle()
    {
        for (int round = 0; round < 2000; round++)
        {
            Assert.True(Account.Client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");
            bool busy = Host.Engine.MainThread.Pending > 0 || PoolSceneManager.Instance?.IsLoading == true;
            if (!busy && round > 2)
            {
                if (PopupManager.Instance is { } popups)
                    popups.IsInternetReachable = () => Network;
                return;
            }
            Host.Step();
        }
        Assert.Fail("the game did not settle");
    }

    public void Click(Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.Name} is not on screen");
        Assert.True(button.IsInteractable(), $"{button.Name} cannot be pressed");
        Host.Click(RectTransform.Of(button.GameObject).ScreenRect.Center);
        Settle();
    }

    public T Find<T>(string name) where T : Component =>
        Host.Engine.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    /// <summary>The pop-up on screen: heading, message and the two button labels; null when none shows.</summary>
    public (string Heading, string Message, string Positive, string Negative)? Popup()
    {
        var handler = PopupManager.Instance?.popupHandler;
        if (handler == null || handler.IsDestroyed || handler.IsFinished || !handler.GameObject.ActiveInHierarchy)
            return null;
        return (handler.headingTxt!.Value, handler.msgTxt!.Value, handler.positiveBtnTxt!.Value, handler.negativeBtnTxt!.Value);
    }

    /// <summary>The account's user data, straight from the database file.</summary>
    public Dictionary<string, string> StoredData()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, BackendManager.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM user_data";
        using var reader = command.ExecuteReader();
        var data = new Dictionary<string, string>();
        while (reader.Read())
            data[reader.GetString(0)] = reader.GetString(1);
        return data;
    }

    private void End()
    {
        if (host == null)
            return;
        host.Dispose();
        host = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        End();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
