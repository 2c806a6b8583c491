using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;

namespace VelmoPool.Players;

/// <summary>
/// The computer opponent: a player that takes its turns by itself. At Normal it waits a moment, sweeps its cue around
/// the cue ball until the aim line would pot a ball it may play, waits again and shoots with a random power and no
/// spin; it adds no random error to its aim, its imprecision comes from turning the cue in frame-sized steps. Easy
/// sweeps the same way, then strays off the line it found and strikes softer. Hard plans with the physics
/// (<see cref="AiShotPlanner"/>) and places a ball in hand where a straight pot waits. It plays as "BOT" against a
/// person, under a made-up guest name in a disguised match, and in place of an online opponent who left (a Bto).
/// </summary>
public class Player_AI : Player
{
    public const string BotName = "BOT";
    public const string BtoUiAssignedLog = "BTO UI assigned";

    /// <summary>Seconds before the break shot.</summary>
    public const float BreakDelay = 2f;

    /// <summary>Seconds before the target search, and again between the search and the shot.</summary>
    public const float ThinkDelay = 1f;

    /// <summary>Share of the cue's power range on the break, and on every other shot.</summary>
    public const float BreakStrengthMin = 0.8f, BreakStrengthMax = 1f;
    public const float ShotStrengthMin = 0.4f, ShotStrengthMax = 0.6f;

    /// <summary>In a disguised match a frame's draw above this pauses the sweep, for a pause of a random length (s).</summary>
    public const float PauseDraw = 0.95f;
    public const float PauseMin = 0.1f, PauseMax = 0.5f;

    /// <summary>Sweep speed in degrees per second while the aim line rests on no ball the computer may target.</summary>
    public float cueRotationSpeedNormal = 1f;

    /// <summary>Sweep speed while the aim line rests on a ball the computer may target: finer steps there.</summary>
    public float cueRotationSpeedAccuracy = 1f;

    /// <summary>Easy's aim error: the shot strays up to this many degrees either side of the line its sweep found.</summary>
    public const float EasyAimError = 4f;

    /// <summary>Easy's share of the cue's power range on shots after the break.</summary>
    public const float EasyStrengthMin = 0.3f, EasyStrengthMax = 0.5f;

    /// <summary>Hard's longest think, s of wall time: past it the best shot found so far is played.</summary>
    public const double MaxPlanSeconds = 3;

    /// <summary>Hard's planning per frame, ms of wall time, so the frames stay smooth while it thinks.</summary>
    public const double PlanSliceMs = 4;

    /// <summary>How well this computer plays; Normal unless the match set it.</summary>
    public AiDifficulty difficulty = AiDifficulty.Normal;

    /// <summary>
    /// The clock Hard's planning is timed with; the wall clock unless set (a measurement sets a clock of the thread's
    /// processor time).
    /// </summary>
    public Func<TimeSpan>? decisionClock;

    private Coroutine? turnCo;
    private bool shouldFindTarget;
    private float cueRotationSpeed;

    public override bool IsComputer => true;

    /// <summary>The target search of the current or last turn; none before the first search.</summary>
    public AiTargetSearch? Search { get; private set; }

    /// <summary>Hard's planning of the current or last turn; none before the first.</summary>
    public AiShotPlanner? Planner { get; private set; }

    /// <summary>The shot Hard chose this turn, once planned; the cue points along it until the strike.</summary>
    public AiShotOutcome? PlannedShot { get; private set; }

    /// <summary>Time Hard's last planning took on <see cref="decisionClock"/>, all its slices together.</summary>
    public TimeSpan LastDecisionTime { get; private set; }

    /// <summary>The longest single frame's slice of that planning: what it added to one frame.</summary>
    public TimeSpan LongestDecisionSlice { get; private set; }

    public override void Awake()
    {
        base.Awake();
        if (GameManager.Bto_Enabled)
        {
            Log.Info(BtoUiAssignedLog);
            ui = gameUI?.player2UI;
        }
        cueRotationSpeed = cueRotationSpeedNormal;
    }

    public override void Start()
    {
        base.Start();
        if (!GameManager.Bto_Enabled)
            poolManager?.AddPlayer(this);
        if (playerId == "1")
            ui = gameUI?.player1UI;
        else if (playerId == "2")
            ui = gameUI?.player2UI;
        ShowIdentity();
        CreateCue();
        // The computer's cue and guideline are drawn faded: nobody at this machine controls them.
        CueController?.SetCueOpacity(CueController.disabledOpacity);
    }

    private void ShowIdentity()
    {
        var info = PlayerInfo.Instance;
        if (info is { AiModeLaunched: true })
        {
            // A disguised match: the computer passes for the guest that matchmaking made up.
            NetworkplayerName = info.AIBotName;
            ui?.SetNameTxt(info.AIBotName);
            ui?.SetAvatar(info.AIBotAvatar);
        }
        else if (GameManager.Bto_Enabled)
        {
            // The take-over has already given this player the departed opponent's name and picture.
            ui?.SetNameTxt(playerName);
            ui?.SetAvatar(Bto_Avatar);
        }
        else
        {
            NetworkplayerName = BotName;
            if (ui != null)
            {
                // The level shows beside the name: the person chose it before the match.
                ui.SetNameTxt(BotName + " (" + AiDifficultySetting.Label(difficulty) + ")");
                ui.SetAvatar(info?.BotAvatar.AvatarSprite);
            }
        }
    }

    public override void TakeTurn()
    {
        base.TakeTurn();
        inputManager?.Lock();
        gameUI?.EnableControls(false);
        turnCo = StartCoroutine(TurnCo());
    }

    public override void EndTurn(bool timeFoul)
    {
        // A running search ends at its next step; it is a routine of its own and outlives the turn routine.
        shouldFindTarget = false;
        if (turnCo != null)
        {
            StopCoroutine(turnCo);
            turnCo = null;
        }
        base.EndTurn(timeFoul);
    }

    /// <summary>
    /// Places the cue ball at once: the head spot or the centre, slid along the table until it is clear. Hard then
    /// looks for a better spot: behind the easiest straight pot it can find.
    /// </summary>
    public override IEnumerator BallInHandCo(bool behindHeadString)
    {
        PlaceCueBallAfterFoul(behindHeadString);
        // The break is struck from where everyone breaks, along the table at the rack.
        if (difficulty == AiDifficulty.Hard && poolManager is { } pm && pm.CurrentTurn is not { IsBreak: true } && pm.CueBall is { } cueBall
            && AiBallInHand.Choose(pm, this, behindHeadString) is { } spot)
            SetCueBallPosition(spot with { Y = cueBall.Radius });
        yield return null;
    }

    /// <summary>Ends the ball in hand; the computer never shows the ball-in-hand indicators, so it leaves them alone.</summary>
    public override void EndBallInHand() => HasBallInHand = false;

    /// <summary>The turn: the break straight along the aim after a pause, or think, search, think and shoot.</summary>
    public IEnumerator TurnCo()
    {
        if (poolManager?.CurrentTurn is { IsBreak: true })
        {
            yield return new WaitForSeconds(BreakDelay);
            TakeShot(Engine.Random.Range(BreakStrengthMin, BreakStrengthMax));
            yield break;
        }
        if (difficulty == AiDifficulty.Hard)
        {
            yield return StartCoroutine(PlanCo());
            if (PlannedShot is { } planned)
            {
                TakePlannedShot(planned.Shot);
                yield break;
            }
            // Nothing to plan with (no ball it may play could be found): it falls back on the sweep.
        }
        else
        {
            yield return new WaitForSeconds(ThinkDelay);
        }
        yield return StartCoroutine(FindTargetCo());
        yield return new WaitForSeconds(ThinkDelay);
        if (difficulty == AiDifficulty.Easy)
        {
            CueController?.RotateCue(Engine.Random.Range(-EasyAimError, EasyAimError));
            TakeShot(Engine.Random.Range(EasyStrengthMin, EasyStrengthMax));
        }
        else
        {
            TakeShot(Engine.Random.Range(ShotStrengthMin, ShotStrengthMax));
        }
    }

    /// <summary>
    /// Hard's thinking: the planner runs a slice each frame until it is done (at least the usual pause), then the cue
    /// turns onto the chosen line and rests there a moment, the aim line showing the shot, before the strike.
    /// </summary>
    public IEnumerator PlanCo()
    {
        PlannedShot = null;
        Planner = null;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var clock = decisionClock ?? (() => wall.Elapsed);
        TimeSpan spent = TimeSpan.Zero, longest = TimeSpan.Zero;
        var from = clock();
        var pm = poolManager;
        if (pm == null || CueController == null || AiTableViews.Of(pm, CueController) is not { } view)
            yield break;
        var planner = new AiShotPlanner(view, pm.State);
        Planner = planner;
        double startedAt = Engine.Time.RealtimeSinceStartup;
        var slice = new System.Diagnostics.Stopwatch();
        while (true)
        {
            slice.Restart();
            bool done = false;
            while (!done && slice.Elapsed.TotalMilliseconds < PlanSliceMs)
                done = planner.Advance(1);
            var now = clock();
            spent += now - from;
            if (now - from > longest)
                longest = now - from;
            if (done)
                break;
            if (wall.Elapsed.TotalSeconds > MaxPlanSeconds)
            {
                // Only a machine far slower than any this game runs on gets here; the shot is still the best found so far.
                Log.Warning($"The computer's planning stopped after {wall.Elapsed.TotalSeconds:0.0} s, {planner.Simulations} of {planner.Budget} shots tried.");
                break;
            }
            yield return null;
            from = clock();
        }
        LastDecisionTime = spent;
        LongestDecisionSlice = longest;
        double thought = Engine.Time.RealtimeSinceStartup - startedAt;
        if (thought < ThinkDelay)
            yield return new WaitForSeconds((float)(ThinkDelay - thought));
        PlannedShot = planner.Best;
        if (PlannedShot is { } best && CueController is { } cue)
        {
            cue.RotateCue(SignedYaw(cue.ShotDirection, best.Shot.Direction));
            yield return new WaitForSeconds(ThinkDelay);
        }
    }

    /// <summary>Degrees to turn <paramref name="from"/> onto <paramref name="to"/> about the vertical, counter-clockwise positive.</summary>
    public static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(-from.Z, from.X), b = MathF.Atan2(-to.Z, to.X);
        float d = (b - a) * 180f / MathF.PI;
        while (d > 180f)
            d -= 360f;
        while (d < -180f)
            d += 360f;
        return d;
    }

    /// <summary>Strikes the planned shot exactly as planned (not along the cue's turned axis, which rounding moves) and ends the turn.</summary>
    public void TakePlannedShot(AiShot shot)
    {
        FillTimer = 0f;
        CueController?.HitCueBall(shot.Direction * shot.Speed, shot.Spin);
        EndTurn(timeFoul: false);
    }

    /// <summary>Turns the cue frame by frame until the aim line shows a target (or the turn ends).</summary>
    public IEnumerator FindTargetCo()
    {
        var pm = poolManager;
        var cueBallAtStart = pm?.CueBall;
        if (pm == null || cueBallAtStart == null || CueController == null)
            yield break;
        float radius = cueBallAtStart.Radius;
        var pocketed = pm.PocketedBalls;
        int solidsDown = pm.GetBallsOfType(pocketed, BallType.SOLID).Count;
        int stripesDown = pm.GetBallsOfType(pocketed, BallType.STRIPED).Count;
        var search = new AiTargetSearch(
            Physics.World,
            Engine.Random.Range(0, 2) == 0 ? -1 : 1,
            ball => AiTargetRules.IsCandidate(ballType, ball.Type, solidsDown, stripesDown, pm.IsBallAllowed(this, ball)));
        Search = search;
        bool disguised = PlayerInfo.Instance is { AiModeLaunched: true };
        shouldFindTarget = true;
        while (shouldFindTarget && pm.CueBall is { } cueBall && CueController is { } cueController)
        {
            cueRotationSpeed = cueRotationSpeedNormal;
            var look = search.Look(cueBall.Transform.Position, radius, cueController.ShotDirection);
            if (look == AiLook.Target)
                yield break;
            if (look == AiLook.Candidate)
                cueRotationSpeed = cueRotationSpeedAccuracy;
            float angle = Engine.Time.DeltaTime * cueRotationSpeed;
            if (disguised && Engine.Random.Value > PauseDraw)
                yield return new WaitForSeconds(Engine.Random.Range(PauseMin, PauseMax));
            cueController.RotateCue(angle * search.RotationDir);
            search.Turn(angle);
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>Strikes along the aim with <paramref name="strength"/> (0 to 1) of the cue's power range and no spin, and ends the turn.</summary>
    public void TakeShot(float strength)
    {
        // Refused before the strike: a non-finite speed would stop the physics mid-shot and the turn would never end.
        // The turn goes on, and its clock ends it if nothing else does.
        if (!float.IsFinite(strength))
        {
            Log.Warning($"The computer's shot strength {strength} is not a number; the shot is refused.");
            return;
        }
        FillTimer = 0f;
        if (CueController is { } cueController)
        {
            float speed = cueController.MinStrength + (cueController.MaxStrength - cueController.MinStrength) * Math.Clamp(strength, 0f, 1f);
            cueController.HitCueBall(cueController.ShotDirection * speed, Vector3.Zero);
        }
        EndTurn(timeFoul: false);
    }
}
