using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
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

    public Harness(int seed = 1, bool rack = true, float timePerShot = 30f, bool withHud = false)
    {
        Host = new HeadlessHost(seed: seed);
        Scene = MatchScene.Build();
        var scene = Scene;
        var hud = withHud ? MatchHud.Build() : null;
        var managerObject = new GameObject("Pool Manager");
        Driver = managerObject.AddComponent<HarnessDriver>(d =>
        {
            d.Rack = rack;
            d.gameUI = hud;
            scene.ApplyTo(d);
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

    public Vector3 PocketCentre(VelmoPool.Tables.PocketPlace place) =>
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

    /// <summary>
    /// Plays the shot a plain club player would: the break into the apex, else a random legal ball into a random
    /// pocket by the ghost-ball aim, at a random pace. Returns the verdict.
    /// </summary>
    public MoveType PlayAimedShot(RandomSource random)
    {
        var cue = Ball(0);
        if (Driver.CurrentTurn!.IsBreak)
        {
            var apex = Scene.Table.FootSpot.Position;
            float offset = random.Range(-0.01f, 0.01f);
            return Play(() => Strike.Towards(cue.Transform.Position, apex + new Vector3(0, 0, offset), random.Range(7f, 9.5f)));
        }
        var shooter = Driver.CurrentPlayer!;
        var onTable = Driver.Balls.Where(b => !Driver.IsBallPocketed(b)).ToList();
        var legal = onTable.Where(b => shooter.ballType == BallType.UNKNOWN ? b.BallNumber != BallNumbers.EightBall : Driver.IsBallAllowed(shooter, b)).ToList();
        if (legal.Count == 0)
            legal = onTable;
        var target = legal[random.Range(0, legal.Count)];
        var pockets = Scene.Physics.Pockets;
        var pocket = pockets[random.Range(0, pockets.Count)].Layout.HoleCentre;
        float speed = random.Range(1.2f, 4f);
        return Play(() =>
        {
            var t = target.Transform.Position;
            var toPocket = Vector3.Normalize(new Vector3(pocket.X - t.X, 0, pocket.Z - t.Z));
            var ghost = t - toPocket * (2f * cue.Radius);
            return Strike.Towards(cue.Transform.Position, ghost, speed);
        });
    }

    /// <summary>Plays aimed shots until the game ends; the number of shots, or −1 if it had not ended after <paramref name="maxShots"/>.</summary>
    public int PlayToConclusion(RandomSource random, int maxShots = 400)
    {
        for (int shot = 1; shot <= maxShots; shot++)
        {
            PlayAimedShot(random);
            if (Driver.IsGameConcluded)
                return shot;
        }
        return -1;
    }

    public void Dispose() => Host.Dispose();
}
