using Velmo.Engine;
using VelmoPool.Match;

namespace VelmoPool.Scenes;

/// <summary>The practice table (development): aim, spin and strike without rules or clock.</summary>
public static class PracticeScene
{
    public const string Name = "Practice";

    [SceneBuilder(Name, DevelopmentOnly = true)]
    public static void Build()
    {
        GameLocalScene.EnsureManagers();
        var parts = MatchScene.Build();
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var hud = MatchHud.Build();
        var manager = new GameObject("Practice Manager").AddComponent<PracticeManager>(m =>
        {
            parts.ApplyTo(m);
            m.gameUI = hud;
            m.playerPrefab = GameLocalScene.Person;
        });
        hud.poolManager = manager;
        // The pause panel holds the settings: aiming, auto aim, the ball set and the UI scale.
        var pause = PausePanel.Build(manager);
        hud.pauseUI = pause;
        hud.ShowPauseUI = pause.ShowPauseUI;
        hud.player2UI?.GameObject.SetActive(false);
        if (hud.prizeTxt?.Transform.Parent is { } prize)
            prize.GameObject.SetActive(false);
    }
}
