using System.Numerics;

namespace Velmo.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when <see cref="WholeNumbers"/>),
/// set by pressing or dragging along the control. The fill grows from the start; the handle sits at the value.
/// Every change of the value, from the pointer or from code, raises <see cref="OnValueChanged"/> once.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private Vector2 grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value, along the track.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = Finite(value, nameof(MinValue));
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = Finite(value, nameof(MaxValue));
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, kept inside the range (and rounded, halves to even, with whole numbers).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(Finite(value, nameof(NormalizedValue)), 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public override void Awake() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
            return;
        // Pressing the handle itself keeps it under the finger instead of jumping its centre there.
        grabOffset = HandleRect != null && HandleRect.ContainsScreenPoint(eventData.Position)
            ? eventData.Position - HandleRect.ScreenRect.Center
            : Vector2.Zero;
        FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            FollowPointer(eventData.Position);
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        var track = (HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform).ScreenRect;
        var p = screenPoint - grabOffset;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => track.Width > 0 ? (p.X - track.X) / track.Width : 0,
            SliderDirection.RightToLeft => track.Width > 0 ? (track.XMax - p.X) / track.Width : 0,
            SliderDirection.BottomToTop => track.Height > 0 ? (track.YMax - p.Y) / track.Height : 0,
            _ => track.Height > 0 ? (p.Y - track.Y) / track.Height : 0,
        };
        NormalizedValue = t;
    }

    private void Set(float input, bool notify)
    {
        Finite(input, nameof(Value));
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
            v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        if (v == value)
        {
            UpdateVisuals();
            return;
        }
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Positions along the track measured from the top-left, whichever way the slider runs.
        float along = Direction is SliderDirection.LeftToRight or SliderDirection.TopToBottom ? n : 1f - n;
        if (FillRect != null)
        {
            (FillRect.AnchorMin, FillRect.AnchorMax) = Direction switch
            {
                SliderDirection.LeftToRight => (Vector2.Zero, new Vector2(n, 1)),
                SliderDirection.RightToLeft => (new Vector2(1 - n, 0), Vector2.One),
                SliderDirection.TopToBottom => (Vector2.Zero, new Vector2(1, n)),
                _ => (new Vector2(0, 1 - n), Vector2.One),
            };
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = horizontal ? new Vector2(along, 0) : new Vector2(0, along);
            HandleRect.AnchorMax = horizontal ? new Vector2(along, 1) : new Vector2(1, along);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    private static float Finite(float v, string what) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number.");
}
