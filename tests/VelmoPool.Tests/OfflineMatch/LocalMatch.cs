using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tests.MatchHarness;
using VelmoPool.UI;

namespace VelmoPool.Tests.OfflineMatch;

/// <summary>The offline driver on a headless engine with scripted players in both seats, and the pop-up manager it talks to.</summary>
public sealed class LocalMatch : IDisposable
{
    public HeadlessHost Host { get; }
    public PoolManager_Local Driver { get; private set; } = null!;
    public List<string> ScenesLoaded { get; } = new();

    public LocalMatch(bool againstAi, bool tutorial = false, bool firstTurnPlayer = false, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed);
        PoolManager_Local.isAgainstAI = againstAi;
        GameManager.IsFirstTimeTut = tutorial;
        SaveData.Instance = new SaveData();
        var popups = GameObject.Instantiate(PopupManager.Template);
        GameObject.DontDestroyOnLoad(popups);
        var scenes = Host.Engine.Scenes;
        foreach (var name in new[] { PoolManager_Local.SplashScene, PoolManager_Local.MainMenuScene })
            scenes.Register(name, () => new GameObject(name + " marker"));
        scenes.Register(GameScenes.GameLocalTutorial, () => Build(firstTurnPlayer));
        scenes.Register(GameScenes.GameLocal, () => Build(firstTurnPlayer));
        scenes.SceneLoaded += ScenesLoaded.Add;
        scenes.LoadScene(tutorial ? GameScenes.GameLocalTutorial : GameScenes.GameLocal);
    }

    private void Build(bool firstTurnPlayer)
    {
        var parts = MatchScene.Build();
        var person = new Template("Person", go => go.AddComponent<ScriptedPlayer>(p => p.NetworkplayerName = "Ava"));
        var computer = new Template("Computer", go => go.AddComponent<ScriptedPlayer>(p => p.NetworkplayerName = "Robo"));
        Driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
        {
            parts.ApplyTo(d);
            d.playerPrefab = person;
            d.playerPrefabAI = computer;
            d.FirstTurnPlayer = firstTurnPlayer;
        });
    }

    public ScriptedPlayer Player(string id) => (ScriptedPlayer)Driver.players.Single(p => p.playerId == id);

    public PopupHandler? Popup => PopupManager.Instance?.popupHandler is { IsDestroyed: false } h && h.GameObject.ActiveInHierarchy ? h : null;

    public void Dispose()
    {
        GameManager.IsFirstTimeTut = false;
        GameManager.IsOfflineMode = false;
        PoolManager_Local.isAgainstAI = true;
        Host.Dispose();
    }
}
