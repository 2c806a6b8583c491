using System.Numerics;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using VelmoPool.Players;

namespace VelmoPool.Scenes;

/// <summary>
/// A development screen of the Hard computer's thinking: a table part-way through a match, the computer on solids and
/// on the shot. Its planner runs on the real table as in play, and its cue then rests on the line it chose, the aim
/// line showing the shot; it never strikes, so the moment can be looked at.
/// </summary>
public static class GalleryComputerShotScene
{
    public const string SceneName = "Gallery Computer Shot";

    /// <summary>Where the balls in play lie, x along the table (head at −x) and z across, m; the rest are down.</summary>
    public static readonly (int Ball, float X, float Z)[] Layout =
    {
        (0, -0.55f, 0.18f), (2, 0.42f, -0.31f), (5, 0.15f, 0.36f), (6, 0.83f, 0.12f),
        (8, 0.58f, 0.30f), (10, 0.28f, -0.05f), (12, -0.20f, -0.40f), (13, 0.95f, -0.38f),
    };

    [SceneBuilder(SceneName, DevelopmentOnly = true)]
    public static void Build()
    {
        if (PlayerInfo.Instance == null)
            PlayerInfo.Create();
        GameSession.Current.IsAgainstAI = true;
        var parts = MatchScene.Build();
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var hud = MatchHud.Build();
        var driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
        {
            parts.ApplyTo(d);
            d.gameUI = hud;
            d.playerPrefab = GameLocalScene.Person;
            d.playerPrefabAI = BotTemplate.Create(CueTemplates.Cue, p => p.difficulty = AiDifficulty.Hard);
            d.FirstTurnPlayer = true;
            d.StartDelay = 1e6f;
        });
        hud.poolManager = driver;
        driver.GameObject.AddComponent<GalleryComputerShot>(g => g.driver = driver);
    }
}

/// <summary>Once both players are seated: lays the table out, gives the computer the shot and lets it plan.</summary>
public sealed class GalleryComputerShot : Component
{
    public PoolManager_Local? driver;
    private bool posed;

    public override void Update()
    {
        if (posed || driver == null || driver.players.Count < 2 || driver.players.Any(p => !p.IsReady) || driver.CueBall is not { } cueBall)
            return;
        posed = true;
        var bot = driver.players.OfType<Player_AI>().First();
        var person = driver.players.First(p => p != bot);
        bot.ballType = BallType.SOLID;
        person.ballType = BallType.STRIPED;
        float r = cueBall.Radius;
        var inPlay = GalleryComputerShotScene.Layout.Select(b => b.Ball).ToHashSet();
        var earlier = driver.BeginTurn(person, isBreak: false, ballInHand: false);
        foreach (var ball in GameManager.Balls.Values)
        {
            if (inPlay.Contains(ball.BallNumber))
                continue;
            earlier.AddToPocketedBalls(ball.BallNumber);
            ball.PlaceAt(new Vector3(-40f, r, 0.1f * ball.BallNumber));
            ball.Sleep();
        }
        earlier.SetMoveType(MoveType.NOT_SCORED);
        foreach (var (n, x, z) in GalleryComputerShotScene.Layout)
            GameManager.GetBall(n).PlaceAt(new Vector3(x, r, z));
        driver.BeginTurn(bot, isBreak: false, ballInHand: false);
        bot.UnDimUI();
        person.DimUI();
        bot.CueController?.Activate();
        bot.StartCoroutine(bot.PlanCo());
    }
}
