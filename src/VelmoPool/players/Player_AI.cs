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
/// The computer opponent: a player that takes its turns by itself. It waits a moment, sweeps its cue around the cue
/// ball until the aim line would pot a ball it may play, waits again and shoots with a random power and no spin.
/// It adds no random error to its aim; its imprecision comes from turning the cue in frame-sized steps. It plays
/// as "BOT" against a person, under a made-up guest name in a disguised match, and in place of an online opponent
/// who left (a Bto).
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

    private Coroutine? turnCo;
    private bool shouldFindTarget;
    private float cueRotationSpeed;

    public override bool IsComputer => true;

    /// <summary>The target search of the current or last turn; none before the first search.</summary>
    public AiTargetSearch? Search { get; private set; }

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
                ui.SetNameTxt(BotName);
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

    /// <summary>Places the cue ball at once: the head spot or the centre, slid along the table until it is clear.</summary>
    public override IEnumerator BallInHandCo(bool behindHeadString)
    {
        PlaceCueBallAfterFoul(behindHeadString);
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
        yield return new WaitForSeconds(ThinkDelay);
        yield return StartCoroutine(FindTargetCo());
        yield return new WaitForSeconds(ThinkDelay);
        TakeShot(Engine.Random.Range(ShotStrengthMin, ShotStrengthMax));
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
