using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.UI;

/// <summary>The menus' backdrop: a deep cloth-green room lit from above, with a lamp's pool of light and a few balls at rest.</summary>
public sealed class MenuBackdrop : Renderer
{
    private static readonly Color Top = new(10, 46, 40);
    private static readonly Color Bottom = new(6, 14, 24);
    private static readonly Color Lamp = new(60, 170, 120, 70);

    public MenuBackdrop()
    {
        Space = RenderSpace.Screen;
        SortingOrder = -100;
    }

    public override void Render(IRenderer r)
    {
        float w = Screen.Width, h = Screen.Height;
        r.DrawRectangleGradient(new Rect(0, 0, w, h), Top, Bottom);
        r.DrawCircleGradient(new Vector2(w * 0.5f, -80), MathF.Max(760f, w * 0.6f), Lamp, Lamp with { A = 0 });
        r.DrawCircleGradient(new Vector2(w * 0.92f, h * 1.05f), 420f, new Color(40, 90, 160, 40), new Color(40, 90, 160, 0));
        // A few balls at rest along the lower edge, softly out of focus behind the panels.
        Ball(r, new Vector2(70, h - 30), 34, new Color(250, 204, 21, 70));
        Ball(r, new Vector2(w - 42, h - 20), 40, new Color(37, 99, 235, 60));
        r.DrawRectangleGradient(new Rect(0, h - 120, w, 120), new Color(0, 0, 0, 0), new Color(0, 0, 0, 70));
    }

    private static void Ball(IRenderer r, Vector2 c, float radius, Color color)
    {
        r.DrawCircle(c, radius, color);
        r.DrawCircleGradient(c + new Vector2(-radius * 0.35f, -radius * 0.4f), radius * 0.5f, new Color(255, 255, 255, 40), new Color(255, 255, 255, 0));
    }
}
