using System.Numerics;
using Velmo.Engine;
using VelmoPool.Match;
using VelmoPool.Scenes;
using VelmoPool.Tables;

namespace VelmoPool.Tests.MatchHarness;

/// <summary>
/// A whole match on a headless engine: the real table, balls, physics and turn cycle, with two scripted players.
/// Tests queue shots, step until the shot is judged, and read verdicts, messages and the table.
/// </summary>
public sealed class Harness : IDisposable
{
    public HeadlessHost Host { get; }
    public HarnessDriver Driver { get; }
    public MatchSceneParts Scene { get; }
    public ScriptedPlayer P1 { get; }
    public ScriptedPlayer P2 { get; }

    public Harness(int seed = 1, bool rack = true, float timePerShot = 30f)
    {
        Host = new HeadlessHost(seed: seed);
        Scene = MatchScene.Build();
        var scene = Scene;
        var managerObject = new GameObject("Pool Manager");
        Driver = managerObject.AddComponent<HarnessDriver>(d =>
        {
            d.Rack = rack;
            d.table = scene.Table;
            d.cueBallPrefab = scene.CueBall;
            d.ballPrefabs.AddRange(scene.ObjectBalls);
            d.ballCollectorPoints = scene.Collector;
            d.cueBallIndicatorPrefab = scene.CueBallIndicator;
            d.ballInHandIndicatorPrefab = scene.BallInHandIndicator;
        });
        P1 = MakePlayer("1", "Ava Lindqvist", timePerShot);
        P2 = MakePlayer("2", "Bruno", timePerShot);
        Host.Step();
        Host.Step();
    }

    private static ScriptedPlayer MakePlayer(string id, string name, float timePerShot)
    {
        var player = new GameObject("Player " + id).AddComponent<ScriptedPlayer>(p => p.TimePerShot = timePerShot);
        player.NetworkplayerId = id;
        player.NetworkplayerName = name;
        return player;
    }

    public Ball Ball(int n) => GameManager.GetBall(n);

    public Vector3 PocketCentre(Velmo.Engine.Physics.PocketPlace place) =>
        Scene.Physics.Pockets.Single(p => p.Layout.Place == place).Layout.HoleCentre;

    /// <summary>Moves balls to the given spots (y is set to rest on the cloth) before the next shot.</summary>
    public void Place(params (int Ball, float X, float Z)[] spots)
    {
        foreach (var (n, x, z) in spots)
            Ball(n).PlaceAt(new Vector3(x, Ball(n).Radius, z));
    }

    /// <summary>Parks every ball not named along the bottom cushion, out of the way of a test's shot.</summary>
    public void ParkAllBut(params int[] keep)
    {
        float r = Ball(0).Radius;
        float x = -1.0f;
        for (int n = 1; n <= 15; n++)
        {
            if (keep.Contains(n) || Driver.IsBallPocketed(Ball(n)))
                continue;
            Ball(n).PlaceAt(new Vector3(x, r, 0.59f));
            x += 2.3f * r;
        }
    }

    /// <summary>Runs until the current shot is judged (or the game ends); false after a minute of game time.</summary>
    public bool RunUntilJudged()
    {
        int before = Driver.Judged.Count;
        return Host.RunUntil(() => Driver.Judged.Count > before || Driver.IsGameConcluded, timeout: 60f);
    }

    /// <summary>Plays one shot for whoever is on turn and waits for its verdict.</summary>
    public MoveType Play(Func<Strike> strike, Vector3? placement = null)
    {
        var shooter = (ScriptedPlayer)Driver.CurrentPlayer!;
        shooter.Shoot(placement, strike);
        Assert.True(RunUntilJudged(), "the shot was never judged");
        return Driver.Judged[^1].MoveType;
    }

    public void Dispose() => Host.Dispose();
}
