using System.Collections;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Match;

namespace VelmoPool.Cue;

/// <summary>
/// The touch surface of the game scene: a full-screen, invisible image below the controls. Every frame it writes a
/// small picture of the current touch — where it is, how far it moved (times the player's sensitivity), which finger
/// — and its pointer events drive <see cref="State"/>. The cue reads that picture to turn; a tap raises
/// <see cref="PerformAutoAim"/> when auto-aim is on. Positions are reference pixels with y down, like every screen
/// position of the engine.
/// </summary>
public sealed class InputManager : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// The full-screen, invisible touch surface for aiming. Put it on a canvas below the controls' canvas, so a press
    /// on a control never reaches it.
    /// </summary>
    public static InputManager CreateTouchSurface(RectTransform parent)
    {
        var surface = RectTransform.Create("Touch Surface", parent);
        surface.Stretch();
        surface.GameObject.AddComponent<Image>().Color = Color.Clear;
        return surface.GameObject.AddComponent<InputManager>();
    }

    /// <summary>Multiplier of every frame's touch movement; the settings panel replaces it with the stored one.</summary>
    public float sensitivityTouch = 1f;

    /// <summary>When true, a touch over any other widget stops that frame's sampling.</summary>
    public bool ignoreUI;

    private readonly FingerTracker fingers = new();
    private TouchState touchState = TouchState.UNKNOWN;
    private bool locked;
    private bool isDragging;
    private Image? image;

    public Vector2 TouchPosition { get; set; }

    /// <summary>The touch's movement since the previous frame, already multiplied by <see cref="sensitivityTouch"/>.</summary>
    public Vector2 DeltaTouchPosition { get; set; }

    public TouchState State
    {
        get => touchState;
        set => touchState = value;
    }

    /// <summary>Finger id of the last touch sampled (the mouse is finger 0).</summary>
    public int PointerId { get; set; }

    /// <summary>
    /// Raised by a tap (a press and release with no drag between) while <see cref="GameSession.Current.IsAutoAim"/> is on.
    /// Class-wide within the current engine's game session: it outlives scenes, and every cue subscribes while it is
    /// enabled.
    /// </summary>
    public static event AutoAimDelegate? PerformAutoAim
    {
        add => GameSession.Current.PerformAutoAim += value;
        remove => GameSession.Current.PerformAutoAim -= value;
    }

    public override void Awake() => image = GetComponent<Image>();

    public override void Update()
    {
        // The tracker runs while locked too, so the first frame after unlocking reports no jump.
        var frame = fingers.Update(Engine.Input);
        if (locked)
            return;
        foreach (var finger in frame)
        {
            if (ignoreUI && IsOverOtherWidget(finger))
                break;
            TouchPosition = finger.Position;
            DeltaTouchPosition = finger.Delta * sensitivityTouch;
            PointerId = finger.Id;
        }
    }

    public override void OnDisable()
    {
        // A disabled surface never hears the release, so it would stay deaf to presses after it comes back.
        isDragging = false;
        if (image != null)
            image.RaycastTarget = true;
        State = TouchState.UNKNOWN;
    }

    /// <summary>Stops sampling and clears the picture; the touch state still follows the surface's events.</summary>
    public void Lock()
    {
        TouchPosition = Vector2.Zero;
        DeltaTouchPosition = Vector2.Zero;
        State = TouchState.UNKNOWN;
        PointerId = 0;
        locked = true;
    }

    public void Unlock() => locked = false;

    public void IgnoreUI(bool ignore) => ignoreUI = ignore;

    public void OnPointerDown(PointerEventData eventData)
    {
        State = TouchState.START;
        StartCoroutine(ResetStateAtEndOfFrame());
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // While a drag lasts the surface lets the pointer through, so asking what lies under it finds the table.
        if (image != null)
            image.RaycastTarget = false;
        isDragging = true;
    }

    public void OnDrag(PointerEventData eventData) => State = TouchState.STAY;

    public void OnPointerUp(PointerEventData eventData)
    {
        try
        {
            if (!isDragging && GameSession.Current.IsAutoAim)
                GameSession.Of(Engine).RaisePerformAutoAim();
        }
        finally
        {
            // A failing auto-aim handler must not leave the surface half-released.
            State = TouchState.END;
            if (image != null)
                image.RaycastTarget = true;
            isDragging = false;
            StartCoroutine(ResetStateAtEndOfFrame());
        }
    }

    private IEnumerator ResetStateAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        State = TouchState.UNKNOWN;
    }

    private bool IsOverOtherWidget(Finger finger)
    {
        var events = Engine.FindSystem<EventSystem>();
        var over = events?.PointerOverGameObject(finger.IsMouse ? EventSystem.MousePointerId : finger.Id);
        for (var t = over?.Transform; t != null; t = t.Parent)
            if (t.GameObject == GameObject)
                return false;
        return over != null;
    }
}
