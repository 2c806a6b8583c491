using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Services.Backend;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

/// <summary>
/// The game from its start-up screen on a headless engine, over a data folder that outlives several runs. Only the
/// screens of this flow are registered; a test adds stand-ins for the scenes it needs (match, shop, lobby) by name.
/// </summary>
public sealed class FlowGame : IDisposable
{
    private HeadlessHost? host;

    public FlowGame()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmo-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    public HeadlessHost Host => host ?? throw new InvalidOperationException("Call Start first.");
    public bool Network { get; set; } = true;
    public string Scene => Host.Engine.Scenes.ActiveSceneName;
    public List<string> StandInsBuilt { get; } = new();

    /// <summary>
    /// A fresh engine on the folder (the previous run ends as the game would), with the switches a run of the game
    /// starts with; nothing is loaded yet.
    /// </summary>
    public HeadlessHost NewRun(int seed = 1)
    {
        End();
        host = new HeadlessHost(Folder, seed);
        var scenes = host.Engine.Scenes;
        scenes.Register(GameScenes.Startup, StartupScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(EditProfileScene.Name, EditProfileScene.Build);
        return host;
    }

    /// <summary>Registers an empty scene under a name the flow may open (a match, the shop, the lobby).</summary>
    public void StandIn(params string[] names)
    {
        foreach (var name in names)
            Host.Engine.Scenes.Register(name, () =>
            {
                StandInsBuilt.Add(name);
                new GameObject("Loader").AddComponent<Loader>();
            });
    }

    /// <summary>Opens the start-up screen and runs until its logic exists, with the network as <see cref="Network"/>.</summary>
    public void Start(Action<HeadlessHost>? before = null)
    {
        if (host == null)
            NewRun();
        before?.Invoke(Host);
        Host.Engine.Scenes.LoadScene(GameScenes.Startup);
        Assert.True(Host.RunUntil(() => PopupManager.Instance != null, 5f), "the start-up screen did not build its managers");
        PopupManager.Instance!.IsInternetReachable = () => Network;
        Assert.True(Host.RunUntil(() => Startup.Instance is { Started: true }, 5f));
    }

    /// <summary>Lets backend calls finish and their answers run, and any scene change end.</summary>
    public void Settle()
    {
        for (int round = 0; round < 2000; round++)
        {
            var account = BackendManager.Instance;
            if (account != null)
                Assert.True(account.Client.WhenIdle().Wait(TimeSpan.FromMinutes(1)), "backend calls did not finish");
            bool busy = Host.Engine.MainThread.Pending > 0 || PoolSceneManager.Instance?.IsLoading == true;
            if (!busy && round > 2)
                return;
            Host.Step();
        }
        Assert.Fail("the flow did not settle");
    }

    public void Click(Button button)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.Name} is not on screen");
        Host.Click(button.RectTransform.ScreenRect.Center);
    }

    public T Find<T>(string name) where T : Component =>
        Host.Engine.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    public static Vector2 Centre(Component c) => RectTransform.Of(c.GameObject).ScreenRect.Center;

    /// <summary>The user data of the accounts in the embedded database file.</summary>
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

    public int StoredPlayerCount()
    {
        var path = Path.Combine(Folder, BackendManager.DatabaseFileName);
        if (!File.Exists(path))
            return 0;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM players";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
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
