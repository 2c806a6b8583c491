using System.Numerics;

namespace Velmo.Engine;

/// <summary>
/// Drawing on the canvas (<see cref="Screen"/>), in reference pixels (origin top-left, y down). The window scales the
/// canvas to fill it; the canvas takes the window's shape. Rotations are in degrees, clockwise on screen.
/// </summary>
public interface IRenderer
{
    /// <summary>The 16:9 canvas layouts were first drawn for; the live canvas is <see cref="Screen.Size"/>.</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Fills the whole canvas.</summary>
    void Clear(Color color);

    void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint);

    /// <summary>
    /// A ball seen from above, <paramref name="radius"/> reference pixels round <paramref name="centre"/>, lit by the
    /// lamp over the table. <paramref name="face"/> is its surface as an equirectangular picture: texel (u, v) is the
    /// direction in the ball's own axes with longitude (u − ½)·2π from +Y towards +X and polar angle v·π from −Z.
    /// <paramref name="orientation"/> turns ball axes into view axes (x to the right of the screen, y towards the
    /// viewer, z down the screen). <paramref name="tint"/> multiplies the lit colour, its alpha the coverage.
    /// </summary>
    void DrawBall(Texture face, Quaternion orientation, Vector2 centre, float radius, Color tint);

    void DrawRectangle(Rect rect, Color color);

    /// <summary>A rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void DrawRectangleGradient(Rect rect, Color top, Color bottom);

    /// <summary>A rectangle whose corners are rounded by <paramref name="radius"/> reference pixels.</summary>
    void DrawRoundedRectangle(Rect rect, float radius, Color color);

    void DrawRoundedRectangleLines(Rect rect, float radius, float thickness, Color color);

    void DrawCircle(Vector2 center, float radius, Color color);

    /// <summary>A circle fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the edge.</summary>
    void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer);

    /// <summary>A ring, or part of one: angles in degrees, 0 pointing right, increasing clockwise.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color);

    Vector2 MeasureText(Font? font, string text, float size, float spacing);

    /// <summary>Limits drawing to <paramref name="rect"/> until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
