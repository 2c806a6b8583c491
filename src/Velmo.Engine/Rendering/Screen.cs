using System.Numerics;

namespace Velmo.Engine;

/// <summary>
/// How the window's pixels become the UI's canvas. Layouts are made in reference pixels for a canvas at least
/// <see cref="MinimumWidth"/>×<see cref="MinimumHeight"/>; the window scales by the axis that limits and the canvas
/// extends along the other, so it always has the window's shape: a 1920×1080 window is a 1280×720 canvas at 1.5, a
/// 2560×1080 one is 1707×720 at 1.5, a 1024×768 one is 1024×768 at 1.
/// </summary>
public readonly record struct CanvasFit(Vector2 Size, float Scale)
{
    /// <summary>The narrowest canvas every layout is made to fit (a 4:3 window's).</summary>
    public const float MinimumWidth = 1024f;

    public const float MinimumHeight = 720f;

    public static CanvasFit For(float windowWidth, float windowHeight)
    {
        if (!(windowWidth >= 1f) || !(windowHeight >= 1f) || !float.IsFinite(windowWidth) || !float.IsFinite(windowHeight))
            return new CanvasFit(Screen.Reference, 1f);
        float scale = MathF.Min(windowWidth / MinimumWidth, windowHeight / MinimumHeight);
        return new CanvasFit(new Vector2(windowWidth / scale, windowHeight / scale), scale);
    }

    /// <summary>A window point on the canvas.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) => windowPoint / Scale;
}

/// <summary>
/// The canvas the UI and the screen-space pictures are drawn on, in reference pixels (origin top-left, y down). Its
/// size follows the window's shape (see <see cref="CanvasFit"/>); headless it is the 1280×720 reference.
/// </summary>
public static class Screen
{
    /// <summary>The canvas of a 16:9 window, which every layout was first drawn for.</summary>
    public static readonly Vector2 Reference = new(IRenderer.ReferenceWidth, IRenderer.ReferenceHeight);

    public static Vector2 Size => Engine.CurrentOrNull?.CanvasSize ?? Reference;

    public static float Width => Size.X;

    public static float Height => Size.Y;

    public static Rect Rect => new(0, 0, Size.X, Size.Y);
}
