using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Computer;

/// <summary>
/// A match of two computer players on a headless engine: the real offline driver, table, balls, physics and rules.
/// With <c>start</c> false the break never comes and a test starts the turns it wants on a table it lays out.
/// </summary>
public sealed class BotTable : IDisposable
{
    public HeadlessHost Host { get; }
    public PoolManager_Local Driver { get; }
    public MatchSceneParts Scene { get; }
    public List<Turn> Judged { get; } = new();

    /// <summary>The match screen, when the table was built with one.</summary>
    public GameUI? Hud { get; }

    public BotTable(int seed = 1, bool start = true, bool hud = false, Action<Player_AI>? configure = null, Action? beforePlayers = null)
    {
        Host = new HeadlessHost(seed: seed);
        Scene = MatchScene.Build();
        var parts = Scene;
        var screen = Hud = hud ? MatchHud.Build() : null;
        beforePlayers?.Invoke();
        var bot = BotTemplate.Create(CueTemplates.Cue, configure);
        Driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
        {
            d.table = parts.Table;
            d.cueBallPrefab = parts.CueBall;
            d.ballPrefabs.AddRange(parts.ObjectBalls);
            d.ballCollectorPoints = parts.Collector;
            d.cueBallIndicatorPrefab = parts.CueBallIndicator;
            d.ballInHandIndicatorPrefab = parts.BallInHandIndicator;
            d.playerPrefab = bot;
            d.playerPrefabAI = bot;
            d.FirstTurnPlayer = true;
            d.gameUI = screen;
            if (!start)
                d.StartDelay = 1e6f;
        });
        if (screen != null)
            screen.poolManager = Driver;
        Driver.TurnJudged += Judged.Add;
        // The driver starts, then the players it made, then their cues, which report their owners ready.
        Host.Steps(3);
    }

    public Player_AI Bot(string id) => (Player_AI)Driver.players.Single(p => p.playerId == id);

    public Ball Ball(int n) => GameManager.GetBall(n);

    public float Radius => Ball(0).Radius;

    public Vector3 PocketCentre(PocketPlace place) => Scene.Physics.Pockets.Single(p => p.Layout.Place == place).Layout.HoleCentre;

    /// <summary>Moves balls to the given spots, resting on the cloth.</summary>
    public void Place(params (int Ball, Vector3 At)[] spots)
    {
        foreach (var (n, at) in spots)
            Ball(n).PlaceAt(at with { Y = Radius });
    }

    /// <summary>Takes every object ball not named out of play, as if pocketed in an earlier turn of <paramref name="by"/>.</summary>
    public void PocketAllBut(Player by, params int[] keep) => Pocket(by, Enumerable.Range(1, 15).Where(n => !keep.Contains(n)).ToArray());

    /// <summary>Records the balls as pocketed in an earlier turn and puts them out of reach of every sweep, asleep.</summary>
    public void Pocket(Player by, params int[] balls)
    {
        var earlier = Driver.BeginTurn(by, isBreak: false, ballInHand: false);
        foreach (var n in balls)
            earlier.AddToPocketedBalls(n);
        earlier.SetMoveType(MoveType.NOT_SCORED);
        Remove(balls);
    }

    /// <summary>Puts balls out of reach of every sweep and shot, asleep, without recording them as pocketed.</summary>
    public void Remove(params int[] balls)
    {
        foreach (var n in balls)
        {
            Ball(n).PlaceAt(new Vector3(-40f, Radius, 0.1f * n));
            Ball(n).Sleep();
        }
    }

    /// <summary>Starts a turn for the bot now, as the driver does after a judged shot.</summary>
    public void StartTurn(Player_AI bot, bool ballInHand = false) => Driver.TakeTurn(bot, ballInHand, isBreak: false);

    /// <summary>Runs until the current shot is judged; false after <paramref name="seconds"/> of game time.</summary>
    public bool RunUntilJudged(float seconds = 90f)
    {
        int before = Judged.Count;
        return Host.RunUntil(() => Judged.Count > before || Driver.IsGameConcluded, seconds);
    }

    /// <summary>Runs until the cue ball moves (the strike); the game time it took, or null after <paramref name="seconds"/>.</summary>
    public float? RunUntilStrike(float seconds = 60f)
    {
        double start = Host.Engine.Time.RealtimeSinceStartup;
        var body = Ball(0).Body!;
        if (!Host.RunUntil(() => body.Velocity != Vector3.Zero, seconds))
            return null;
        return (float)(Host.Engine.Time.RealtimeSinceStartup - start);
    }

    /// <summary>The yaw of a bot's aim, degrees.</summary>
    public static float AimYaw(Player_AI bot)
    {
        var f = bot.CueController!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    public void Dispose() => Host.Dispose();
}
