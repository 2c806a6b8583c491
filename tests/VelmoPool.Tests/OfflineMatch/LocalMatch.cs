/*
 * Builds a local match in which ScriptedPlayer objects take both seats, so a test decides the
 * shots. The LocalMatch constructor sets the static switches, creates the pop-up manager,
 * registers scene builders by name and then loads the match or the lesson. Build runs again on a
 * reload and replaces Driver, so players and balls fetched earlier belong to the old scene.
 * LessonShots computes aiming points for the lesson's table.
 */
using Velmo.Engine;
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
        var popups = GameObject.Instantiate(PopupManager.Template);
        // Keeps the pop-up manager alive across scene loads, so tests can see whether a pop-up
        // lingers after the match scene is left.
        GameObject.DontDestroyOnLoad(popups);
        var scenes = Host.Engine.Scenes;
        // Leaving a match needs these scenes only as destinations, so a single marker object fills
        // each.
        foreach (var name in new[] { PoolManager_Local.SplashScene, PoolManager_Local.MainMenuScene })
            scenes.Register(name, () => new GameObject(name + " marker"));
        scenes.Register(GameScenes.GameLocalTutorial, () => Build(firstTurnPlayer, lesson: true));
        scenes.Register(GameScenes.GameLocal, () => Build(firstTurnPlayer, lesson: false));
        // Subscribed before the first load, so that load is entry one and a restart adds a second.
        scenes.SceneLoaded += ScenesLoaded.Add;
        scenes.LoadScene(tutorial ? GameScenes.GameLocalTutorial : GameScenes.GameLocal);
    }

    private void Build(bool firstTurnPlayer, bool lesson)
    {
        var parts = MatchScene.Build(lesson: lesson);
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

    /// <summary>
    /// A pop-up that is still hiding counts as present here; run the engine until it has gone
    /// before expecting null.
    /// </summary>
    public PopupHandler? Popup => PopupManager.Instance?.popupHandler is { IsDestroyed: false } h && h.GameObject.ActiveInHierarchy ? h : null;

    public void Dispose() => Host.Dispose();
}

/// <summary>Shots on the first-time lesson's table.</summary>
public static class LessonShots
{
    /// <summary>Where the cue ball's centre must meet <paramref name="ball"/> to send it into the nearest pocket.</summary>
    public static System.Numerics.Vector3 GhostBall(VelmoPool.Tables.Ball ball)
    {
        var at = ball.Transform.Position;
        var pocket = GameObject.FindGameObjectsWithTag(VelmoPool.Tables.Pocket.AIPocketDetectorTag)
            .Select(p => p.Transform.Position)
            .MinBy(p => System.Numerics.Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
        var line = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(pocket.X - at.X, 0, pocket.Z - at.Z));
        // Touching balls have their centres two radii apart. With the ball at X 0, the pocket at X
        // 1 and a radius of 0.03, the result is X -0.06, on the side away from the pocket.
        return at - line * (2 * ball.Radius);
    }
}
