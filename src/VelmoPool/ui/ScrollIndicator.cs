using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>A thin bar at the right edge of a list showing how much of it is in view and where.</summary>
public sealed class ScrollIndicator : Graphic
{
    public ScrollRect? Scroll { get; set; }
    public float Width { get; set; } = 5f;
    public float Margin { get; set; } = 6f;

    public ScrollIndicator() => Color = new Color(255, 255, 255, 90);

    protected override void OnDraw(IRenderer renderer, Rect rect, float alpha)
    {
        if (Scroll?.Content == null)
            return;
        float contentHeight = Scroll.Content.ScreenRect.Height;
        float track = rect.Height - 2 * Margin;
        if (contentHeight <= rect.Height + 0.5f || track <= 0)
            return;
        float length = MathF.Max(28f, track * rect.Height / contentHeight);
        float y = rect.Y + Margin + (1 - Scroll.VerticalNormalizedPosition) * (track - length);
        renderer.DrawRoundedRectangle(new Rect(rect.XMax - Margin - Width, y, Width, length), Width / 2f, DrawColor(alpha));
    }
}
