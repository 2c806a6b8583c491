using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (give the viewport a <see cref="RectMask"/>) by
/// dragging, with the wheel, or from code through the normalised position: horizontally 0 is the left end and 1
/// the right end; vertically 1 is the top and 0 the bottom. Content never leaves the viewport's edges; a flick
/// keeps gliding and slows down (in real time). Content smaller than the viewport sits at its top-left.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Reference pixels moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in reference pixels per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalised position whenever it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => dragging;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    private RectTransform View => Viewport ?? RectTransform.Of(GameObject);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (c, v) = Rects();
            float hidden = c.Width - v.Width;
            return hidden <= 0 ? 0 : Math.Clamp((v.X - c.X) / hidden, 0f, 1f);
        }
        set
        {
            var (c, v) = Rects();
            float hidden = MathF.Max(0, c.Width - v.Width);
            float n = Math.Clamp(Finite(value), 0f, 1f);
            MoveContent(new Vector2(v.X - n * hidden - c.X, 0));
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (c, v) = Rects();
            float hidden = c.Height - v.Height;
            return hidden <= 0 ? 1 : Math.Clamp(1f - (v.Y - c.Y) / hidden, 0f, 1f);
        }
        set
        {
            var (c, v) = Rects();
            float hidden = MathF.Max(0, c.Height - v.Height);
            float n = Math.Clamp(Finite(value), 0f, 1f);
            MoveContent(new Vector2(0, v.Y - (1 - n) * hidden - c.Y));
        }
    }

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null)
            return;
        dragging = true;
        // From the press, not from where the drag threshold was passed: the content stays under the finger.
        pointerStart = eventData.PressPosition;
        contentStart = Content.ScreenRect.Position;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content == null)
            return;
        var before = Content.ScreenRect.Position;
        var wanted = contentStart + Axes(eventData.Position - pointerStart);
        MoveContent(wanted - before);
        float dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0)
            Velocity = Vector2.Lerp(Velocity, (Content.ScreenRect.Position - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        StopMovement();
        float amount = eventData.ScrollDelta * ScrollSensitivity;
        MoveContent(Vertical ? new Vector2(0, amount) : new Vector2(amount, 0));
    }

    public override void LateUpdate()
    {
        if (Content == null)
            return;
        if (!dragging && Inertia && Velocity != Vector2.Zero)
        {
            float dt = Engine.Time.UnscaledDeltaTime;
            var moved = MoveContent(Velocity * dt);
            Velocity *= MathF.Pow(DecelerationRate, dt);
            // Hitting an edge ends the glide on that axis.
            if (MathF.Abs(moved.X) < MathF.Abs(Velocity.X * dt) * 0.5f)
                Velocity = Velocity with { X = 0 };
            if (MathF.Abs(moved.Y) < MathF.Abs(Velocity.Y * dt) * 0.5f)
                Velocity = Velocity with { Y = 0 };
            if (Velocity.Length() < 5f)
                Velocity = Vector2.Zero;
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
        else
        {
            MoveContent(Vector2.Zero);
        }
        NotifyIfMoved();
    }

    private Vector2 Axes(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    /// <summary>Moves the content by a reference-space offset, kept inside the viewport's edges; returns the move made.</summary>
    private Vector2 MoveContent(Vector2 screenDelta)
    {
        if (Content == null)
            return Vector2.Zero;
        var (c, v) = Rects();
        var target = c.Position + Axes(screenDelta);
        target.X = Horizontal ? ClampAxis(target.X, c.Width, v.X, v.Width) : c.X;
        target.Y = Vertical ? ClampAxis(target.Y, c.Height, v.Y, v.Height) : c.Y;
        if (!Horizontal && !Vertical)
            return Vector2.Zero;
        var moved = target - c.Position;
        if (moved == Vector2.Zero)
            return moved;
        var scale = Content.ParentRect?.LossyScale ?? Vector2.One;
        Content.AnchoredPosition += new Vector2(scale.X == 0 ? 0 : moved.X / scale.X, scale.Y == 0 ? 0 : moved.Y / scale.Y);
        NotifyIfMoved();
        return moved;
    }

    private static float ClampAxis(float start, float contentSize, float viewStart, float viewSize)
    {
        if (contentSize <= viewSize)
            return viewStart;
        return Math.Clamp(start, viewStart + viewSize - contentSize, viewStart);
    }

    private (Rect Content, Rect View) Rects()
    {
        if (Content == null)
            return (View.ScreenRect, View.ScreenRect);
        Content.GetComponent<VerticalLayoutGroup>()?.Rebuild();
        return (Content.ScreenRect, View.ScreenRect);
    }

    private void NotifyIfMoved()
    {
        var now = NormalizedPosition;
        if (now == lastNormalized)
            return;
        bool first = float.IsNaN(lastNormalized.X);
        lastNormalized = now;
        if (!first)
            OnValueChanged.Invoke(now);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "A normalised position is a number from 0 to 1.");
}
