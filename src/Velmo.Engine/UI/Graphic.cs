namespace Velmo.Engine.UI;

/// <summary>
/// Something a canvas draws in a widget's rectangle, and that the pointer can hit. <see cref="Color"/> is the
/// widget's own colour; <see cref="Tint"/> is multiplied in on top by controls that show hover and press looks.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Set by controls (button looks); multiplied with <see cref="Color"/> when drawing.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>When false the pointer passes through this graphic (an invisible one can still catch it when true).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra reference pixels around the rectangle that still count as a hit (small buttons on a phone).</summary>
    public float RaycastPadding { get; set; }

    public RectTransform RectTransform => rect is { IsDestroyed: false } ? rect : rect = RectTransform.Of(GameObject);

    /// <summary>Alpha of <see cref="Color"/>, 0..1.</summary>
    public float Alpha
    {
        get => Color.A / 255f;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>True when a pointer at <paramref name="screenPoint"/> lands on this graphic.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint) =>
        RaycastPadding > 0 ? RectTransform.ScreenRect.Inflate(RaycastPadding).Contains(screenPoint) : RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The colour to draw with: colour × tint, faded by the groups above.</summary>
    protected Color DrawColor(float alpha) => (Color * Tint).Fade(alpha);

    internal void Draw(IRenderer renderer, float alpha) => OnDraw(renderer, RectTransform.ScreenRect, alpha);

    /// <summary>Draws into <paramref name="screenRect"/> (reference space); <paramref name="alpha"/> comes from the groups above.</summary>
    protected abstract void OnDraw(IRenderer renderer, Rect screenRect, float alpha);
}
