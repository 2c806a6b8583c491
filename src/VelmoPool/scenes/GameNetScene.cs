using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Engine.UI;
using Velmo.Net;
using VelmoPool.Art;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tables;
using VelmoPool.UI;

using VelmoPool.Net;

namespace VelmoPool.Scenes;

/// <summary>What the networked scene hands to the objects the layer creates in it: the table, the HUD, the chat.</summary>
public sealed class GameNetSceneParts
{
    public MatchSceneParts? Match;
    public GameUI? Hud;
    public ChatController? Chat;
    public PreGameUI? PreGame;
}

/// <summary>
/// The networked match scene: the table and HUD of the offline match and the network manager; the match driver,
/// the players, their cues and the balls arrive from the host as networked objects built from the templates here,
/// which both devices register under the same names.
/// </summary>
public static class GameNetScene
{
    public const string SceneName = NetNames.SceneName;

    private static readonly object gate = new();
    private static readonly HashSet<NetworkRegistry> registered = new();

    /// <summary>The networked classes, their calls and the templates, once per registry for the run.</summary>
    public static void RegisterNetworkedClasses(NetworkRegistry registry)
    {
        lock (gate)
        {
            if (!registered.Add(registry))
                return;
            Player_Net.Register(registry);
            PoolManager_Net.Register(registry);
            Ball_Net.Register(registry);
            CueController_Net.Register(registry);
            registry.RegisterTemplate(Manager);
            registry.RegisterTemplate(Player);
            registry.RegisterTemplate(CueTemplate);
            foreach (var ball in Balls)
                registry.RegisterTemplate(ball);
        }
    }

    private static GameNetSceneParts Parts => GameSession.Current.Part<GameNetSceneParts>();

    public static Template Manager { get; } = new(NetNames.ManagerTemplateName, go =>
    {
        var parts = Parts;
        go.AddComponent<PoolManager_Net>(d =>
        {
            parts.Match?.ApplyTo(d);
            d.gameUI = parts.Hud;
            d.preGameUI = parts.PreGame;
            d.rackSound = GameSounds.Rack;
            d.foulSound = GameSounds.Foul;
            d.PercentageRewardWin = 50f;
            d.PercentageRewardLoss = 10f;
            d.btoPrefab = VelmoPool.Players.BotTemplate.Computer;
            parts.Chat?.BindTo(d);
        });
        if (parts.Hud != null)
            parts.Hud.poolManager = go.GetComponent<PoolManager_Net>();
    });

    public static Template Player { get; } = new(NetNames.PlayerTemplateName, go => go.AddComponent<Player_Net>());

    public static Template CueTemplate { get; } = new(NetNames.CueTemplateName, go =>
    {
        CueTemplates.BuildCue<CueController_Net>(go);
        go.AddComponent<NetworkPose>(p => p.SendInterval = 1.0 / 20);
    });

    private static readonly Template[] Balls = Enumerable.Range(0, 16).Select(n => new Template(NetNames.BallTemplateName(n), go =>
    {
        var match = Parts.Match;
        float r = (float)Velmo.Physics.PhysicsMaterial.Standard.BallRadius;
        var at = match == null ? Vector3.Zero : (n == 0 ? match.Table.HeadSpot.Position : match.Table.FootSpot.Position) with { Y = r };
        MatchScene.BuildBall<Ball_Net>(go, n, at, r);
        go.AddComponent<NetworkPose>(p =>
        {
            p.SendVelocity = true;
            p.SendInterval = 1.0 / 30;
        });
    })).ToArray();

    [SceneBuilder(SceneName)]
    public static void BuildScene() => Build();

    /// <summary>Builds the scene; the caller then hosts or joins through the returned manager.</summary>
    public static CustomNetworkManager Build()
    {
        GameLocalScene.EnsureManagers();
        GameFinder.Ensure();
        var match = MatchScene.Build();
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var hud = MatchHud.Build();
        var parts = Parts;
        parts.Match = match;
        parts.Hud = hud;
        parts.Chat = ChatController.Build();
        // The versus screen is up from the start: the search runs while matchmaking finds the match to host or join.
        parts.PreGame = PreGameScreen.Build(shown: true);
        RegisterNetworkedClasses(NetworkRegistry.Default);
        var manager = new GameObject("Network Manager").AddComponent<CustomNetworkManager>();
        // Quitting a staked match after the break forfeits it; the connection is closed first.
        var pause = PausePanel.Build(null);
        pause.StopConnection = manager.CleanAndStopHost;
        hud.pauseUI = pause;
        hud.ShowPauseUI = pause.ShowPauseUI;
        return manager;
    }
}

