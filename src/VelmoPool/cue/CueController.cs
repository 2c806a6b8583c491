using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Net;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.Hud;
using VelmoPool.Tables;

namespace VelmoPool.Cue;

/// <summary>
/// A player's cue. While its owner is on turn it turns round the cue ball with the player's drag, stays drawn behind
/// the ball and pulled back with the power strip, predicts the shot on the cloth, and strikes when the strip is let
/// go: a speed from the pull, a spin from the knob, both scaled by the cue's catalogue numbers. The person's cue, the
/// computer's and the networked one derive from it.
/// </summary>
public abstract class CueController : NetworkBehaviour
{
    public const ulong OwnerNetIdBit = 0x1;

    /// <summary>How far, at most, the guideline looks along the aim, m.</summary>
    public const float GuideLineReach = 100f;

    /// <summary>Auto-aim turns the cue this many times at least; each turn may go the wrong way first.</summary>
    public const int AutoAimSteps = 10;

    /// <summary>Degrees: an auto-aim this close is on the point.</summary>
    public const float AutoAimTolerance = 1e-3f;

    public const string TutorialEndedLog = "I Ended the Tutorial";

    public SpriteRenderer? cueSpriteRenderer;

    /// <summary>Opacity of a cue the local player does not control.</summary>
    public float disabledOpacity = 0.6f;

    /// <summary>From the cue ball's centre to the cue's pivot with the power strip at rest, m.</summary>
    public float offsetFromCueBall = 0.7f;

    public Template? guideLinePrefab;

    /// <summary>Degrees per scaled pixel of drag while the aim line touches a ball the owner may hit.</summary>
    public float accuracyModeCueRotSpeed = 1f;

    public AudioClip? hitSound;
    public uint ownerNetId;
    public ICueOwner? owner;

    /// <summary>Marks the point an auto-aim tap chose.</summary>
    public Template? InvisibleObj;

    /// <summary>Lowest and highest strike speed, m/s.</summary>
    public float MinStrength { get; set; } = 0.5f;
    public float MaxStrength { get; set; } = 6.5f;

    /// <summary>Spin scale, rad/s: full side spin; top and back spin reach five times this.</summary>
    public float MaxSpin { get; set; } = 52f;

    /// <summary>Length of the guideline's direction lines, m.</summary>
    public float AimLength { get; set; } = 0.25f;

    /// <summary>Seconds the owner has for a shot.</summary>
    public float MaxTimePerMove { get; set; } = 30f;

    protected ICueMatch? poolManager;
    protected InputManager? inputManager;
    protected GuideLineController? guideLine;
    protected IShotControlSet? gameUI;
    protected Ball? cueBall;
    protected Rigidbody? cueBallRB;
    protected Slider? cueSlider;
    protected SpinKnobButton? spinKnobBtn;
    protected SpinMenu? spinMenu;
    protected SpinKnob? spinKnob;
    protected bool isActive;

    /// <summary>The table point under the finger when the current touch began, at the cue ball's height.</summary>
    protected Vector3 initialTouchPos;

    protected Vector3 origin;
    protected Vector3 castDirection;
    protected float radius;
    protected Ray ray;
    protected RaycastHit hit;

    /// <summary>Degrees per scaled pixel of drag; the guideline switches it between coarse and fine every frame.</summary>
    protected float cueRotationSpeed = 1f;

    /// <summary>Shown while the tutorial swing runs.</summary>
    public GameObject? AnimObject;

    /// <summary>Degrees the tutorial swing turns the cue per physics step; its sign flips at each reversal.</summary>
    public float AnimAngle;

    public bool StartAnimAngle;

    // A swing asked for while the cue is hidden starts when it shows.
    private float? pendingSwing;
    private Coroutine? swing;

    public bool IsActive => isActive;

    public float CueRotationSpeed => cueRotationSpeed;

    public GuideLineController? GuideLine => guideLine;

    /// <summary>The cue ball, looked up again if it was not there yet or has gone.</summary>
    public Ball? CueBall
    {
        get
        {
            if (cueBall == null || cueBall.IsDestroyed)
            {
                cueBall = poolManager?.CueBall;
                cueBallRB = cueBall?.Body;
            }
            return cueBall;
        }
    }

    public uint NetworkownerNetId
    {
        get => ownerNetId;
        set => SetSyncVar(ref ownerNetId, value, OwnerNetIdBit);
    }

    // ---- lifecycle ------------------------------------------------------------------------

    public override void Awake()
    {
        poolManager = FindObjectOfType<ICueMatch>(includeInactive: true);
        inputManager = FindObjectOfType<InputManager>(includeInactive: true);
        gameUI = FindObjectOfType<IShotControlSet>(includeInactive: true);
        TakeControls();
        if (guideLinePrefab != null)
            guideLine = Instantiate(guideLinePrefab).GetComponent<GuideLineController>();
    }

    public override void Start()
    {
        cueBall = poolManager?.CueBall;
        cueBallRB = cueBall?.Body;
        guideLine?.HideGuideLine();
    }

    /// <summary>The aiming step: a drag over the table turns the cue; then the cue is laid behind the cue ball.</summary>
    public override void Update()
    {
        Aim();
        SetCuePosition();
    }

    public override void OnEnable()
    {
        InputManager.PerformAutoAim += HitAutoAim;
        if (pendingSwing is { } time)
        {
            pendingSwing = null;
            RandomRotateForTut(time);
        }
    }

    public override void OnDisable()
    {
        InputManager.PerformAutoAim -= HitAutoAim;
        guideLine?.HideGuideLine();
    }

    public override void OnDestroy()
    {
        if (guideLine is { IsDestroyed: false })
            Destroy(guideLine.GameObject);
    }

    // The tutorial swing turns the cue in physics steps, so it runs at the same pace whatever the frame rate.
    public override void FixedUpdate()
    {
        if (GameSession.Current.IsFirstTimeTut && StartAnimAngle)
            RotateCue(AnimAngle);
    }

    // ---- turns and controls ---------------------------------------------------------------

    /// <summary>The owner's turn begins: the cue shows and the shared controls drive it.</summary>
    public virtual void Activate()
    {
        GameObject.SetActive(true);
        isActive = true;
        if (gameUI == null)
        {
            gameUI = FindObjectOfType<IShotControlSet>(includeInactive: true);
            TakeControls();
        }
        if (cueSlider != null)
        {
            cueSlider.Pressed = OnSliderPressed;
            cueSlider.Dragged = OnSliderDragged;
            cueSlider.Released = OnSliderReleased;
        }
        if (spinKnobBtn != null)
            spinKnobBtn.Released = OnSpinKnobBtnReleased;
        if (spinKnob != null)
        {
            spinKnob.Dragged = OnSpinKnobDragged;
            spinKnob.Released = OnSpinKnobReleased;
        }
        if (spinMenu != null)
            spinMenu.Released = OnSpinMenuReleased;
    }

    /// <summary>The owner's turn ends (or the cue ball is being placed): the cue hides and lets go of the controls.</summary>
    public virtual void Deactivate()
    {
        GameObject.SetActive(false);
        isActive = false;
        guideLine?.HideGuideLine();
    }

    public void OnSliderPressed()
    {
    }

    public void OnSliderDragged()
    {
    }

    /// <summary>
    /// The strike. Only the active cue strikes: the strip keeps the last cue's callback after that cue's turn has
    /// ended, and a release then must not shoot for a player who is no longer on turn.
    /// </summary>
    public virtual void OnSliderReleased()
    {
        if (!isActive || cueSlider == null)
            return;
        float v = cueSlider.Value;
        if (!CueStrike.Fires(v, cueSlider.ignoreBelowValue))
            return;
        if (GameSession.Current.IsFirstTimeTut)
            cueSlider.EnableHighlighter(false);
        var forward = ShotDirection;
        float speed = CueStrike.Speed(v, cueSlider.ignoreBelowValue, MinStrength, MaxStrength);
        var spin = CueStrike.Spin(v, spinKnob?.Input ?? Vector2.Zero, MaxSpin, Vector3.Cross(Vector3.UnitY, forward));
        HitCueBall(forward * speed, spin);
        owner?.EndTurn(timeFoul: false);
    }

    /// <summary>
    /// The strike a release at <paramref name="value"/> would give now, as the cue ball's change of velocity and its
    /// new spin; a release the strip would ignore gives the weakest strike. For the practice table's trajectory aid.
    /// </summary>
    public (Vector3 Velocity, Vector3 Spin) StrikeAt(float value)
    {
        float threshold = cueSlider?.ignoreBelowValue ?? 0f;
        var forward = ShotDirection;
        float speed = CueStrike.Speed(value, threshold, MinStrength, MaxStrength);
        var spin = CueStrike.Spin(value, spinKnob?.Input ?? Vector2.Zero, MaxSpin, Vector3.Cross(Vector3.UnitY, forward));
        return (forward * speed, spin);
    }

    /// <summary>How far the power strip is pulled (0..1), and whether a release now would strike.</summary>
    public float StripValue => cueSlider?.Value ?? 0f;

    public bool StripWouldFire => cueSlider != null && CueStrike.Fires(cueSlider.Value, cueSlider.ignoreBelowValue);

    public virtual void OnSpinKnobBtnReleased() => ShowSpinMenu();

    public virtual void OnSpinKnobDragged()
    {
        if (spinKnob != null)
            SetKnobPosition(spinKnob.Input);
    }

    public virtual void OnSpinKnobReleased() => HideSpinMenu();

    public virtual void OnSpinMenuReleased() => HideSpinMenu();

    public virtual void ShowSpinMenu() => spinMenu?.ShowMenu();

    public virtual void HideSpinMenu() => spinMenu?.HideMenu();

    public virtual void SetKnobPosition(Vector2 position)
    {
        spinKnob?.SetKnobPosition(position);
        spinKnobBtn?.SetKnobPosition(position);
    }

    /// <summary>Gives the cue ball the strike's change of velocity and replaces its spin.</summary>
    public virtual void HitCueBall(Vector3 force, Vector3 angularVelocity)
    {
        _ = CueBall;
        if (cueBallRB == null)
            return;
        poolManager?.CueStriking(force, angularVelocity);
        cueBallRB.WakeUp();
        cueBallRB.AddForce(force, ForceMode.VelocityChange);
        cueBallRB.AngularVelocity = angularVelocity;
        PlayHitSound();
    }

    public virtual void PlayHitSound()
    {
        if (hitSound != null)
            Engine.Audio.PlayOneShot(hitSound);
    }

    public void CueSliderHighlighter(bool Value) => cueSlider?.EnableHighlighter(Value);

    // ---- aiming ---------------------------------------------------------------------------

    /// <summary>The shot direction: the cue's forward axis, flat on the table, through the cue ball's centre.</summary>
    public Vector3 ShotDirection
    {
        get
        {
            var f = Transform.Forward with { Y = 0f };
            return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitX;
        }
    }

    /// <summary>Turns the cue about the vertical through the cue ball's centre; positive is counter-clockwise seen from above.</summary>
    public void RotateCue(float angle)
    {
        var ball = CueBall;
        if (ball == null || angle == 0f || !float.IsFinite(angle))
            return;
        Transform.RotateAround(ball.Transform.Position, Vector3.UnitY, angle);
    }

    /// <summary>Places the cue behind the cue ball, pulled back with the power strip, looking flat through the ball.</summary>
    public void SetCuePosition()
    {
        var ball = CueBall;
        if (ball == null)
            return;
        var ballAt = ball.Transform.Position;
        // Flat, so a cue ball parked far off the table (or lifted out of a pocket) never tips the aim.
        var dir = (ballAt - Transform.Position) with { Y = 0f };
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : ShotDirection;
        float dist = offsetFromCueBall + (cueSlider?.Value ?? 0f) / 1.5f;
        var p = ballAt - dir * dist;
        Transform.Position = new Vector3(p.X, ballAt.Y, p.Z);
        Transform.Rotation = EulerMath.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>The angle (0 to 180 degrees) between the aim and the flat direction from the cue ball to <paramref name="position"/>.</summary>
    public float GetAngle(Vector3 position)
    {
        var from = CueBall?.Transform.Position ?? Transform.Position;
        var to = (position - from) with { Y = 0f };
        if (to.LengthSquared() < 1e-12f)
            return 0f;
        var f = ShotDirection;
        // From the sine and the cosine together: an arc cosine alone cannot tell angles below a few hundredths of a degree from 0.
        float sin = MathF.Abs(f.Z * to.X - f.X * to.Z);
        return MathF.Atan2(sin, Vector3.Dot(f, to)) * 180f / MathF.PI;
    }

    /// <summary>
    /// One step towards a point: the unsigned angle, turned by as it is up to 90 degrees and back by it beyond. A step
    /// may turn the wrong way; repeated, it lands on the point.
    /// </summary>
    public void LookAt(Vector3 point)
    {
        SetCuePosition();
        float a = GetAngle(point);
        RotateCue(a > 90f ? -a : a);
    }

    /// <summary>A tap on the table, with auto-aim on: the cue turns onto the tapped point, on the local player's turn only.</summary>
    public void HitAutoAim()
    {
        if (!GameSession.Current.IslocalPlayerTurn || Camera.Main is not { } camera)
            return;
        SetCuePosition();
        var input = Engine.Input;
        var screen = input.Touches.Count > 0 ? input.Touches[0].Position : input.MousePosition;
        var r = camera.ScreenPointToRay(screen);
        if (!Physics.Raycast(r.Origin, r.Direction, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers, out var tapped))
            return;
        AutoAimAt(tapped.Point);
    }

    /// <summary>
    /// Turns the cue onto a table point by <see cref="LookAt"/> steps: ten, and then as many more as a point just off
    /// the aim on the wrong side needs (each wrong step doubles the gap until a step can undo it), so every tap lands.
    /// Like a drag, aiming this way ends the tutorial's swing, which would otherwise turn the cue off the point.
    /// </summary>
    public void AutoAimAt(Vector3 point)
    {
        var ball = CueBall;
        if (ball == null)
            return;
        StartAnimAngle = false;
        var target = new Vector3(point.X, ball.Transform.Position.Y, point.Z);
        GameObject? marker = null;
        if (InvisibleObj != null)
        {
            marker = Instantiate(InvisibleObj);
            marker.Transform.Position = target;
            marker.Transform.Rotation = Quaternion.Identity;
        }
        var aimAt = marker?.Transform.Position ?? target;
        for (int step = 0; step < 4 * AutoAimSteps && (step < AutoAimSteps || GetAngle(aimAt) > AutoAimTolerance); step++)
            LookAt(aimAt);
        SetCuePosition();
        if (marker != null)
            Destroy(marker);
    }

    // ---- the tutorial swing ---------------------------------------------------------------

    /// <summary>Swings the cue to one side for <paramref name="Time"/> seconds, then back and forth, until the first drag.</summary>
    public void RandomRotateForTut(float Time)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            pendingSwing = Time;
            return;
        }
        if (swing != null)
            StopCoroutine(swing);
        swing = StartCoroutine(TutorialSwing(Time));
    }

    private IEnumerator TutorialSwing(float time)
    {
        StartAnimAngle = true;
        float later = time * 2f;
        AnimObject?.SetActive(true);
        while (true)
        {
            if (!StartAnimAngle)
            {
                AnimObject?.SetActive(false);
                Log.Info(TutorialEndedLog);
                swing = null;
                yield break;
            }
            yield return new WaitForSeconds(time);
            time = later;
            AnimAngle = -AnimAngle;
        }
    }

    // ---- the shot prediction --------------------------------------------------------------

    /// <summary>
    /// Predicts the shot along the aim with one sphere cast and draws it; on a ball the owner may hit it also draws
    /// both balls' paths after the contact and switches to fine aiming, on anything else it aims coarsely.
    /// </summary>
    public void DrawGuideLine()
    {
        var ball = CueBall;
        if (ball == null || guideLine == null)
            return;
        origin = ball.Transform.Position;
        castDirection = ShotDirection;
        radius = ball.Radius;
        ray = new Ray(origin, castDirection);
        if (!Physics.SphereCast(origin, radius, castDirection, GuideLineReach, PhysicsWorld.DefaultRaycastLayers, out hit))
        {
            guideLine.HideGuideLine();
            return;
        }
        var contact = origin + ray.Direction * hit.Distance;
        guideLine.DrawLineMain(origin, contact);
        if (hit.Collider?.GetComponent<Ball>() is { } target)
        {
            if (owner == null || poolManager == null || owner.MayHit(target))
            {
                var n = hit.Normal;
                // Not normalised again: the cue ball's line shortens to nothing for a full-ball hit.
                var along = ray.Direction - n * Vector3.Dot(ray.Direction, n);
                guideLine.DrawLineSource(contact, contact + along * AimLength);
                var targetAt = target.Transform.Position;
                guideLine.DrawLineTarget(targetAt, targetAt - n * AimLength);
                cueRotationSpeed = accuracyModeCueRotSpeed;
                guideLine.DrawGhostBall(contact, allowed: true);
            }
            else
            {
                guideLine.DrawGhostBall(contact, allowed: false);
                guideLine.HideLineSource();
                guideLine.HideLineTarget();
            }
        }
        else
        {
            cueRotationSpeed = 1f;
            guideLine.HideLineSource();
            guideLine.HideLineTarget();
            guideLine.DrawGhostBall(contact, allowed: true);
        }
    }

    // ---- catalogue and looks --------------------------------------------------------------

    /// <summary>
    /// Takes the numbers and the picture of the catalogue's cue <paramref name="cueId"/>. An id the catalogue lacks
    /// leaves the cue as it was and is reported once.
    /// </summary>
    public void SetStats(string cueId)
    {
        if (PlayerInfo.Instance?.GetCue(cueId) is { } cue)
            SetStats(cue);
        else
            Log.Warning($"Cue \"{cueId}\" is not in the cue catalogue; the cue keeps its strike values.");
    }

    /// <summary>Copies a catalogue cue's picture and five numbers into the cue.</summary>
    public void SetStats(Shop.CueStats cue)
    {
        SetCueSprite(cue.CueSprite);
        MinStrength = cue.MinStrength;
        MaxStrength = cue.MaxStrength;
        MaxSpin = cue.MaxSpin;
        AimLength = cue.AimLength;
        MaxTimePerMove = cue.TimePerMove;
    }

    public void SetCueSprite(Sprite sprite)
    {
        if (cueSpriteRenderer != null)
            cueSpriteRenderer.Sprite = sprite;
    }

    /// <summary>Keeps the stick's colour with alpha <paramref name="opacity"/>, and the guideline's likewise.</summary>
    public void SetCueOpacity(float opacity)
    {
        if (cueSpriteRenderer != null)
            cueSpriteRenderer.Color = cueSpriteRenderer.Color.WithAlpha(opacity);
        guideLine?.SetGuideLineOpacity(opacity);
    }

    // ---- helpers --------------------------------------------------------------------------

    private void TakeControls()
    {
        if (gameUI == null)
            return;
        cueSlider = gameUI.CueSlider;
        spinKnobBtn = gameUI.SpinKnobButton;
        spinMenu = gameUI.SpinMenu;
        spinKnob = spinMenu?.spinKnob ?? gameUI.SpinKnob;
    }

    /// <summary>Whether the touch picture belongs to the power strip's or the spin knob's finger.</summary>
    private bool IsControlTouch(InputManager input) =>
        input.PointerId == (cueSlider?.PointerId ?? -1) || input.PointerId == (spinKnob?.PointerId ?? -1);

    private void Aim()
    {
        var input = inputManager;
        var ball = CueBall;
        if (input == null || ball == null || IsControlTouch(input))
            return;
        if (input.State == TouchState.START)
        {
            if (Camera.Main is { } camera)
                initialTouchPos = camera.ScreenToWorldPoint(input.TouchPosition, ball.Transform.Position.Y);
        }
        else if (input.State == TouchState.STAY)
        {
            float angle = CueStrike.DragAngle(input.DeltaTouchPosition, initialTouchPos, ball.Transform.Position) * cueRotationSpeed;
            StartAnimAngle = false;
            RotateCue(angle);
        }
    }

    public override bool SerializeState(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WritePackedUInt32(ownerNetId);
            return true;
        }
        ulong dirty = SyncVarDirtyBits;
        writer.WritePackedUInt32((uint)dirty);
        if ((dirty & OwnerNetIdBit) == 0)
            return false;
        writer.WritePackedUInt32(ownerNetId);
        return true;
    }

    public override void DeserializeState(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            ownerNetId = reader.ReadPackedUInt32();
            return;
        }
        ulong dirty = reader.ReadPackedUInt32();
        if ((dirty & OwnerNetIdBit) != 0)
            ownerNetId = reader.ReadPackedUInt32();
    }
}
