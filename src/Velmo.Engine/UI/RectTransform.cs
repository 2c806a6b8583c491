using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>
/// The rectangle of a widget, in reference pixels on the canvas (origin top-left, y down), laid out against its
/// parent's rectangle: anchors and pivot are fractions of that rectangle (0,0 is its top-left corner),
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchor point and <see cref="SizeDelta"/> is the size
/// beyond the anchors' span. A widget whose parent has no rectangle is laid out against the whole canvas. The
/// canvas takes the window's shape (<see cref="Screen"/>), so a widget anchored to an edge follows that edge and
/// layouts never deal with window pixels. The rectangle of a canvas at the top of its tree is always the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private static Rect ReferenceRect => Screen.Rect;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 scale = Vector2.One;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = Finite(value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = Finite(value, nameof(AnchorMax));
    }

    /// <summary>The point of this rectangle that sits at the anchored position and that scaling keeps in place.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = Finite(value, nameof(Pivot));
    }

    /// <summary>Reference pixels from the anchor point (the anchors' span, interpolated by the pivot) to the pivot; y down.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = Finite(value, nameof(AnchoredPosition));
    }

    /// <summary>Size in reference pixels minus the span of the anchors; the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = Finite(value, nameof(SizeDelta));
    }

    /// <summary>Scale about the pivot, applied to this widget and everything inside it (the show and hide animations use it).</summary>
    public Vector2 Scale
    {
        get => scale;
        set => scale = Finite(value, nameof(Scale));
    }

    /// <summary>Offset of the top-left corner from the anchor-min corner of the parent's rectangle.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = Finite(value, nameof(OffsetMin)) - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchor-max corner of the parent's rectangle.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = Finite(value, nameof(OffsetMax)) - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>The rectangle of the nearest ancestor that has one (or null: the canvas).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt != null)
                    return rt;
            }
            return null;
        }
    }

    /// <summary>Width and height in this widget's own units, before any scale.</summary>
    public Vector2 Size => LayoutRect.Size;

    /// <summary>This widget's rectangle in its parent's units, before its own and its ancestors' scales.</summary>
    public Rect LayoutRect
    {
        get
        {
            var parent = ParentRect;
            if (parent == null && IsRootCanvas)
                return ReferenceRect;
            return Layout(parent?.LayoutRect ?? ReferenceRect);
        }
    }

    // A canvas at the top of its tree always covers the whole canvas, whatever its own layout says.
    private bool IsRootCanvas => GameObject.GetComponent<Canvas>() != null;

    /// <summary>Where the widget lands on the canvas, after every scale on the way up.</summary>
    public Rect ScreenRect => ToScreen.Apply(LayoutRect);

    /// <summary>The mapping from this widget's units to canvas pixels.</summary>
    internal UiMatrix ToScreen
    {
        get
        {
            var parent = ParentRect;
            var parentMatrix = parent?.ToScreen ?? UiMatrix.Identity;
            if (scale == Vector2.One || (parent == null && IsRootCanvas))
                return parentMatrix;
            var r = Layout(parent?.LayoutRect ?? ReferenceRect);
            var pivotPoint = r.Position + r.Size * pivot;
            return parentMatrix.Then(UiMatrix.ScaleAbout(pivotPoint, scale));
        }
    }

    /// <summary>The product of the scales of this widget and its ancestors.</summary>
    public Vector2 LossyScale => ToScreen.Scale;

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>
    /// A reference-space point in this widget's own units, measured from its pivot (x right, y down).
    /// False, with zero, when a scale of zero makes the conversion impossible.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var m = ToScreen;
        if (m.Scale.X == 0 || m.Scale.Y == 0)
        {
            local = Vector2.Zero;
            return false;
        }
        var r = LayoutRect;
        local = m.Inverse(screenPoint) - (r.Position + r.Size * pivot);
        return true;
    }

    /// <summary>A point given in this widget's units from its pivot, on the canvas.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 local)
    {
        var r = LayoutRect;
        return ToScreen.Apply(r.Position + r.Size * pivot + local);
    }

    /// <summary>Anchors both corners at one point of the parent and sets the size.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Anchors and pivot at one point of the parent (pivot there too), then position and size.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        Pivot = anchorAndPivot;
        SetAnchor(anchorAndPivot, position, size);
    }

    /// <summary>Fills the parent's rectangle, inset by the given margins in reference pixels.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors, growing about the pivot.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = AnchorSpan();
        var d = sizeDelta;
        if (axis == 0)
            d.X = size - span.X;
        else
            d.Y = size - span.Y;
        SizeDelta = d;
    }

    private Vector2 AnchorSpan()
    {
        var parent = ParentRect?.LayoutRect ?? ReferenceRect;
        return (anchorMax - anchorMin) * parent.Size;
    }

    private Rect Layout(Rect parent)
    {
        var a0 = parent.Position + anchorMin * parent.Size;
        var a1 = parent.Position + anchorMax * parent.Size;
        var size = a1 - a0 + sizeDelta;
        var anchorPoint = a0 + (a1 - a0) * pivot;
        var topLeft = anchorPoint + anchoredPosition - size * pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>Makes a scene object with a rectangle, inside <paramref name="parent"/> when given.</summary>
    public static RectTransform Create(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
            go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The widget's rectangle, adding one to the object when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    private static Vector2 Finite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentException($"{what} must be finite, got {v}.");
        return v;
    }
}

/// <summary>An axis-aligned scale followed by a translation: how a widget's units map to the canvas.</summary>
internal readonly record struct UiMatrix(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiMatrix Identity = new(Vector2.One, Vector2.Zero);

    public static UiMatrix ScaleAbout(Vector2 point, Vector2 scale) => new(scale, point * (Vector2.One - scale));

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Vector2 Inverse(Vector2 p) => (p - Offset) / Scale;

    public Rect Apply(Rect r)
    {
        var a = Apply(r.Position);
        var b = Apply(r.Position + r.Size);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public UiMatrix Then(UiMatrix inner) => new(inner.Scale * Scale, inner.Offset * Scale + Offset);
}
