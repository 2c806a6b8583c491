using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Replay;

namespace VelmoPool.Scenes;

/// <summary>
/// A saved match played again on the match table: the players' cards and the match's own messages as they were, a
/// pause button and speeds in the top band, and a way back to the profile.
/// </summary>
public static class MatchReplayScene
{
    [SceneBuilder(MatchReplay.SceneName)]
    public static void BuildScene() => Build(MatchReplay.Chosen);

    public static ReplayMatchDriver Build(MatchRecording? recording)
    {
        GameLocalScene.EnsureManagers();
        var parts = MatchScene.Build();
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var hud = MatchHud.Build();
        var driver = new GameObject("Replay Manager").AddComponent<ReplayMatchDriver>(d =>
        {
            parts.ApplyTo(d);
            d.gameUI = hud;
            d.rackSound = GameSounds.Rack;
            d.foulSound = GameSounds.Foul;
            d.playerPrefab = ReplaySeats.Player;
            d.Recording = recording;
            d.Tolerance = MatchReplay.WindowTolerance;
        });
        hud.poolManager = driver;
        // The match's pause button and shot controls belong to a match being played; a replay has its own.
        if (hud.pauseButton != null)
            hud.pauseButton.GameObject.SetActive(false);
        ReplayControls.Build(RectTransform.Of(hud.GameObject), driver, MatchHud.TableCentreDrop);
        return driver;
    }
}
