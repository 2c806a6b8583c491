using System.Numerics;
using Velmo.Engine;
using VelmoPool.Account;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Match;
using VelmoPool.Players;
using VelmoPool.Scenes;
using VelmoPool.Tables;
using Slider = VelmoPool.Hud.Slider;

namespace VelmoPool.Tests.Aiming;

/// <summary>
/// An offline match as the game builds it — the offline driver, the match HUD, the table — with a person from the
/// real <see cref="Player_Local"/> template in the first seat and, in the second, another person (pass and play) or a
/// stand-in computer holding the same cue. Steps until the first player's break is on; helpers drive the mouse over
/// the table and the controls.
/// </summary>
public sealed class AimMatch : IDisposable
{
    public AimMatch(bool againstComputer = false, bool tutorial = false, int seed = 1, Action? beforeMatch = null)
    {
        Host = new HeadlessHost(seed: seed);
        GameManager.IsFirstTimeTut = tutorial;
        PoolManager_Local.isAgainstAI = againstComputer;
        Info = PlayerInfo.Create();
        beforeMatch?.Invoke();
        var parts = MatchScene.Build();
        Scene = parts;
        Hud = MatchHud.Build();
        var person = new Template("Person", go => go.AddComponent<Player_Local>(p => p.cuePrefab = CueTemplates.Cue));
        var computer = new Template("Computer", go => go.AddComponent<StandInComputer>(p => p.cuePrefab = CueTemplates.Cue));
        Driver = new GameObject("Pool Manager").AddComponent<PoolManager_Local>(d =>
        {
            parts.ApplyTo(d);
            d.gameUI = Hud;
            d.playerPrefab = person;
            d.playerPrefabAI = computer;
            d.FirstTurnPlayer = true;
        });
        Touch = GameObject.FindObjectOfType<InputManager>()!;
        Assert.True(Host.RunUntil(() => Driver.CurrentTurn != null, timeout: 5f), "the break never started");
        // The power strip slides in as the turn starts.
        Host.RunFor(0.5f);
    }

    public HeadlessHost Host { get; }
    public PlayerInfo Info { get; }
    public MatchSceneParts Scene { get; }
    public GameUI Hud { get; }
    public PoolManager_Local Driver { get; }
    public InputManager Touch { get; }

    public Player P1 => Driver.players[0];
    public Player P2 => Driver.players[1];
    public CueController Cue1 => P1.CueController!;
    public Slider Power => Hud.cueSlider!;
    public Camera Camera => Scene.Camera;

    public Ball Ball(int n) => GameManager.GetBall(n);

    public Vector3 Pos(int n) => Ball(n).Transform.Position;

    public Vector2 Screen(Vector3 world) => Camera.WorldToScreenPoint(world);

    public Vector3 PocketCentre(VelmoPool.Tables.PocketPlace place) =>
        Scene.Physics.Pockets.Single(p => p.Layout.Place == place).Layout.HoleCentre;

    /// <summary>Moves balls to table points (resting on the cloth) and lets the physics take them in.</summary>
    public void Place(params (int Ball, float X, float Z)[] spots)
    {
        foreach (var (n, x, z) in spots)
            Ball(n).PlaceAt(new Vector3(x, Ball(n).Radius, z));
        Host.Step();
    }

    /// <summary>Parks every object ball not named along the bottom cushion, out of the way.</summary>
    public void ParkAllBut(params int[] keep)
    {
        float r = Ball(0).Radius;
        float x = -1.0f;
        for (int n = 1; n <= 15; n++)
        {
            if (keep.Contains(n))
                continue;
            Ball(n).PlaceAt(new Vector3(x, r, 0.59f));
            x += 2.3f * r;
        }
        Host.Step();
    }

    /// <summary>The aim's direction on screen in degrees, counter-clockwise from screen-right (screen y runs down).</summary>
    public static float ScreenHeading(CueController cue)
    {
        var f = cue.ShotDirection;
        return MathF.Atan2(-f.Z, f.X) * 180f / MathF.PI;
    }

    /// <summary>Signed change of heading from <paramref name="before"/>, in (−180, 180].</summary>
    public static float Turned(float before, float after)
    {
        float d = (after - before) % 360f;
        if (d > 180f)
            d -= 360f;
        if (d <= -180f)
            d += 360f;
        return d;
    }

    /// <summary>Presses at <paramref name="from"/>, moves in straight steps through <paramref name="path"/>, and lets go.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        Host.PressMouse(from);
        Host.Step();
        var at = from;
        foreach (var to in path)
        {
            for (int i = 1; i <= 6; i++)
            {
                Host.MoveMouse(Vector2.Lerp(at, to, i / 6f));
                Host.Step();
            }
            at = to;
        }
        Host.ReleaseMouse(at);
        Host.Step();
    }

    public void Tap(Vector2 at) => Host.Click(at);

    public Rect Strip => Power.bgImg!.RectTransform.ScreenRect;

    /// <summary>Pulls the power strip down to <paramref name="value"/> and holds it.</summary>
    public void PullPower(float value)
    {
        var start = Strip.Center - new Vector2(0, Strip.Height * 0.3f);
        Host.PressMouse(start);
        Host.Step();
        float travel = value * Power.bgImg!.RectTransform.Size.Y;
        for (int i = 1; i <= 5; i++)
        {
            Host.MoveMouse(start + new Vector2(0, travel * i / 5f));
            Host.Step();
        }
    }

    public void ReleasePower()
    {
        Host.ReleaseMouse(Host.Input.MousePosition);
        Host.Step();
    }

    /// <summary>Opens the spin menu from its indicator, drags the knob to the disc point <paramref name="spin"/> (x right, y up) and lets go.</summary>
    public void ChooseSpin(Vector2 spin)
    {
        Host.Click(Hud.spinKnobBtn!.bgImg!.RectTransform.ScreenRect.Center);
        Assert.True(Hud.spinMenu!.IsShown, "the spin menu did not open");
        var picture = Hud.spinKnob!.bgImg!.RectTransform.ScreenRect;
        var centre = picture.Center;
        var to = centre + new Vector2(spin.X, -spin.Y) * (picture.Width / 2f);
        Host.PressMouse(centre);
        Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            Host.MoveMouse(Vector2.Lerp(centre, to, i / 4f));
            Host.Step();
        }
        Host.ReleaseMouse(to);
        Host.Step();
        Assert.False(Hud.spinMenu.IsShown, "letting go of the knob did not close the spin menu");
        // The indicator's dot shows the chosen spin too, in screen terms (y down).
        var dot = Hud.spinKnobBtn.knobImg!.RectTransform.AnchoredPosition;
        Assert.Equal((Math.Sign(spin.X), -Math.Sign(spin.Y)), (Math.Sign(dot.X), Math.Sign(dot.Y)));
    }

    /// <summary>Runs until the shot now under way is judged; false after a minute of game time.</summary>
    public bool RunUntilJudged()
    {
        bool judged = false;
        void OnJudged(Turn _) => judged = true;
        Driver.TurnJudged += OnJudged;
        try
        {
            return Host.RunUntil(() => judged || Driver.IsGameConcluded, timeout: 60f);
        }
        finally
        {
            Driver.TurnJudged -= OnJudged;
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The computer's seat as the match sees it: a player that is the computer, holding the offline cue, locking the
/// aiming input at its turn start. It shoots only when a test tells it to.
/// </summary>
public sealed class StandInComputer : Player
{
    public override bool IsComputer => true;

    public override void Start()
    {
        base.Start();
        poolManager?.AddPlayer(this);
        NetworkplayerName = "Robo";
        if (cuePrefab == null)
            return;
        cue = Instantiate(cuePrefab);
        CueController = cue.GetComponent<CueController>();
        CueController!.owner = this;
        CueController.SetCueOpacity(CueController.disabledOpacity);
    }

    public override void TakeTurn()
    {
        base.TakeTurn();
        inputManager?.Lock();
    }

    public void Shoot(Vector3 velocity)
    {
        CueController?.HitCueBall(velocity, Vector3.Zero);
        EndTurn(timeFoul: false);
    }
}
