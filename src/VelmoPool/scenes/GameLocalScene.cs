using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Replay;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// The offline match: pass and play, a match against the computer, and the first-time tutorial (the same table and
/// HUD; the driver reads the mode switches set before the scene loads).
/// </summary>
public static class GameLocalScene
{
    /// <summary>A person's seat: the local player holding the game's cue.</summary>
    public static Template Person { get; } = new("Person Player", go => go.AddComponent<Player_Local>(p => p.cuePrefab = CueTemplates.Cue));

    /// <summary>The computer's seat, at the level the person picked in the menu (Normal in a disguised match).</summary>
    public static Template Computer { get; } = BotTemplate.Create(CueTemplates.Cue, p => p.difficulty = AiDifficultySetting.ForMatch());

    [SceneBuilder(GameScenes.GameLocal)]
    public static void BuildMatch() => Build(tutorial: false);

    /// <summary>The lesson: the person always takes the first shot, on a table laid out so that it can pot.</summary>
    [SceneBuilder(GameScenes.GameLocalTutorial)]
    public static void BuildTutorial() => Build(tutorial: true);

    public static PoolManager_Local Build(bool tutorial)
    {
        EnsureManagers();
        int cloth = ClothOfSelectedTable();
        var parts = MatchScene.Build(cloth, lesson: tutorial);
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var hud = MatchHud.Build();
        var driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
        {
            parts.ApplyTo(d);
            d.gameUI = hud;
            d.rackSound = GameSounds.Rack;
            d.foulSound = GameSounds.Foul;
            d.playerPrefab = Person;
            d.playerPrefabAI = Computer;
            d.PercentageRewardWin = 50f;
            d.PercentageRewardLoss = 10f;
            d.FirstTurnPlayer = tutorial;
        });
        hud.poolManager = driver;
        if (!tutorial)
            driver.postGameUI = PreGameScreen.Build(shown: false);
        var recorder = driver.GameObject.AddComponent<MatchRecorder>(r => r.Library = tutorial ? null : new ReplayLibrary(Application.PersistentDataPath));
        ShotReplay.Build(Velmo.Engine.UI.RectTransform.Of(hud.GameObject), driver, recorder);
        var pause = PausePanel.Build(driver);
        hud.pauseUI = pause;
        hud.ShowPauseUI = pause.ShowPauseUI;
        return driver;
    }

    /// <summary>Managers that outlive the scene; a match opened directly (development, tests) makes its own.</summary>
    internal static void EnsureManagers()
    {
        if (PopupManager.Instance == null)
            GameObject.DontDestroyOnLoad(GameObject.Instantiate(PopupManager.Template));
        if (AudioManager.Instance == null)
            GameObject.DontDestroyOnLoad(GameObject.Instantiate(AudioManager.Template));
        if (PlayerInfo.Instance == null)
            PlayerInfo.Create();
    }

    private static int ClothOfSelectedTable()
    {
        var table = PlayerInfo.Instance?.GetSelectedTable();
        if (table == null)
            return 0;
        for (int i = 0; i < GameArt.ClothDesigns.Count; i++)
            if (ReferenceEquals(GameArt.Table(i), table.TableSprite))
                return i;
        return 0;
    }
}
