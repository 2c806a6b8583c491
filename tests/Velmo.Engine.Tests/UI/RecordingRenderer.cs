/*
 * Stands in for a real renderer by turning draw calls into short strings in one list, in the order
 * they arrive. Each string starts with a word for the kind of call, followed by the arguments the
 * tests compare. Nothing is drawn and no clip is applied, so calls inside a clip are recorded in
 * full. The strings are compared exactly, so a change to a format here breaks the expectations in
 * the tests that use it.
 */
using System.Numerics;

namespace Velmo.Engine.Tests.UI;

/// <summary>Writes down every draw call as text, so tests can read what a canvas drew and in which order.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// The list grows for as long as the renderer lives; Clear adds an entry and doesn't empty it.
    /// Use a new renderer to look at a single render.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Clear(Color color) => Calls.Add("clear");
    /// <summary>
    /// The tint is reduced to its alpha, which is enough to check fading. Origin and rotation are
    /// left out, so a wrong value there won't show in a comparison.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) => Calls.Add($"texture {texture.Name} {R(source)} -> {R(destination)} {tint.A}");
    public void DrawBall(Texture face, Quaternion orientation, Vector2 centre, float radius, Color tint) => Calls.Add($"ball {face.Name} {centre.X},{centre.Y} {radius}");
    public void DrawRectangle(Rect rect, Color color) => Calls.Add($"rect {R(rect)} {color.A}");
    public void DrawRectangleGradient(Rect rect, Color top, Color bottom) => Calls.Add($"gradient {R(rect)}");
    public void DrawRoundedRectangle(Rect rect, float radius, Color color) => Calls.Add($"rounded {R(rect)} r{radius} {color.A}");
    public void DrawRoundedRectangleLines(Rect rect, float radius, float thickness, Color color) => Calls.Add($"outline {R(rect)}");
    public void DrawCircle(Vector2 center, float radius, Color color) => Calls.Add($"circle {center.X},{center.Y} {radius}");
    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Calls.Add($"circlegradient {center.X},{center.Y} {radius}");
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => Calls.Add($"ring {center.X},{center.Y} {innerRadius}-{outerRadius} {startAngle}..{endAngle}");
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add("line");
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");
    /// <summary>
    /// Colour is written as RGB in hex, so (255, 204, 0) gives #FFCC00. Alpha, font and spacing are
    /// not recorded.
    /// </summary>
    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) => Calls.Add($"text '{text}' {position.X},{position.Y} {size} #{color.R:X2}{color.G:X2}{color.B:X2}");
    /// <summary>
    /// A fixed estimate of half the size per character, with no font needed: 4 characters at size
    /// 20 measure 40 by 20. Measuring adds no entry to the list.
    /// </summary>
    public Vector2 MeasureText(Font? font, string text, float size, float spacing) => new(text.Length * size / 2f, size);
    public void PushClip(Rect rect) => Calls.Add($"clip {R(rect)}");
    public void PopClip() => Calls.Add("unclip");

    /// <summary>
    /// Whole floats print without decimals, so 10f appears as 10 in the expected strings.
    /// </summary>
    private static string R(Rect r) => $"{r.X},{r.Y},{r.Width},{r.Height}";
}
