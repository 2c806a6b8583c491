namespace Velmo.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tints a control's graphic takes in each state; they fade over <see cref="FadeDuration"/> real seconds.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(235, 235, 235), new Color(190, 190, 190), new Color(150, 150, 150, 140), 0.08f);
}

/// <summary>
/// Base of the controls: tracks whether the pointer is inside and pressed, and shows the normal, hover, pressed and
/// disabled looks by tinting <see cref="TargetGraphic"/> (and, when <see cref="PressedScale"/> is not 1, by shrinking
/// the control while pressed). Looks fade in real time, so they work in a paused game.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool lookApplied;
    private float currentScale = 1f;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Scale of the control while pressed (1: no change).</summary>
    public float PressedScale { get; set; } = 1f;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Interactable, and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public override void OnEnable() => ApplyLook(instant: true);

    public override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        ApplyLook(instant: true);
    }

    public override void Update() => ApplyLook(instant: !lookApplied);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData) => IsPointerDown = true;

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    private void ApplyLook(bool instant)
    {
        lookApplied = true;
        var state = CurrentState;
        var target = state switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
        float dt = Engine.Time.UnscaledDeltaTime;
        float t = instant || Colors.FadeDuration <= 0 ? 1f : Math.Clamp(dt / Colors.FadeDuration, 0f, 1f);
        if (TargetGraphic is { IsDestroyed: false } g)
            g.Tint = Color.Lerp(g.Tint, target, t);
        // The scale is written only while it moves, so an animation may drive it the rest of the time.
        float goal = state == SelectionState.Pressed ? PressedScale : 1f;
        if (currentScale != goal)
        {
            currentScale += (goal - currentScale) * t;
            if (MathF.Abs(currentScale - goal) < 0.002f)
                currentScale = goal;
            RectTransform.Scale = new System.Numerics.Vector2(currentScale, currentScale);
        }
    }
}
