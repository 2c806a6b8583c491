using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Velmo.Engine.Color;
using ERect = Velmo.Engine.Rect;

namespace Velmo.Engine.Raylib;

/// <summary>
/// Draws the canvas into the window through a 2D camera that scales it to fill the window; the canvas has the
/// window's shape (<see cref="CanvasFit"/>). Textures and fonts are uploaded on first use.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    // Fonts are rasterised once, large, and scaled down with mipmaps: crisp at every size the UI uses.
    private const int FontAtlasSize = 96;

    private readonly Stack<ERect> clips = new();
    private readonly Dictionary<string, Raylib_cs.Font> fonts = new(StringComparer.Ordinal);
    private readonly List<Texture2D> uploaded = new();
    private Raylib_cs.Font? fallbackFont;

    private CanvasFit fit = CanvasFit.For(1280, 720);

    /// <summary>The canvas this frame is drawn on, and window pixels per canvas pixel.</summary>
    public CanvasFit Fit => fit;

    public float Scale => fit.Scale;

    /// <summary>Measures the window for the coming frame; the host hands the canvas size to the engine before it steps.</summary>
    internal void Measure() => fit = CanvasFit.For(RL.GetRenderWidth(), RL.GetRenderHeight());

    internal void BeginFrame()
    {
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Scale));
        clips.Clear();
        ApplyScissor(new ERect(0, 0, fit.Size.X, fit.Size.Y));
    }

    internal void EndFrame()
    {
        RL.EndScissorMode();
        RL.EndMode2D();
    }

    public void Clear(EColor color) => RL.DrawRectangleRec(new Rectangle(0, 0, fit.Size.X, fit.Size.Y), C(color));

    public void DrawTexture(Texture texture, ERect source, ERect destination, Vector2 origin, float rotation, EColor tint) =>
        RL.DrawTexturePro(Upload(texture), R(source), R(destination), origin, rotation, C(tint));

    public void DrawRectangle(ERect rect, EColor color) => RL.DrawRectangleRec(R(rect), C(color));

    public void DrawRectangleGradient(ERect rect, EColor top, EColor bottom) =>
        RL.DrawRectangleGradientEx(R(rect), C(top), C(bottom), C(bottom), C(top));

    public void DrawRoundedRectangle(ERect rect, float radius, EColor color) =>
        RL.DrawRectangleRounded(R(rect), Roundness(rect, radius), 12, C(color));

    public void DrawRoundedRectangleLines(ERect rect, float radius, float thickness, EColor color) =>
        RL.DrawRectangleRoundedLinesEx(R(rect), Roundness(rect, radius), 12, thickness, C(color));

    public void DrawCircle(Vector2 center, float radius, EColor color) => RL.DrawCircleV(center, radius, C(color));

    public void DrawCircleGradient(Vector2 center, float radius, EColor inner, EColor outer) =>
        RL.DrawCircleGradient((int)MathF.Round(center.X), (int)MathF.Round(center.Y), radius, C(inner), C(outer));

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, EColor color) =>
        RL.DrawRing(center, innerRadius, outerRadius, startAngle, endAngle, Segments(outerRadius), C(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EColor color) => RL.DrawLineEx(from, to, thickness, C(color));

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        // Raylib fills counter-clockwise triangles only (as seen with y up); put the corners in that order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
            (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, C(color));
    }

    public void DrawText(Velmo.Engine.Font? font, string text, Vector2 position, float size, float spacing, EColor color) =>
        RL.DrawTextEx(Resolve(font), text, position, size, spacing, C(color));

    public Vector2 MeasureText(Velmo.Engine.Font? font, string text, float size, float spacing) =>
        RL.MeasureTextEx(Resolve(font), text, size, spacing);

    public void PushClip(ERect rect)
    {
        var clip = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(clip);
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (clips.Count > 1)
            clips.Pop();
        ApplyScissor(clips.Peek());
    }

    private void ApplyScissor(ERect reference)
    {
        if (clips.Count == 0)
            clips.Push(reference);
        RL.EndScissorMode();
        RL.BeginScissorMode(
            (int)MathF.Round(reference.X * Scale),
            (int)MathF.Round(reference.Y * Scale),
            Math.Max(0, (int)MathF.Round(reference.Width * Scale)),
            Math.Max(0, (int)MathF.Round(reference.Height * Scale)));
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (texture.RendererHandle is Uploaded up && up.Version == texture.Version)
            return up.Handle;
        if (texture.RendererHandle is Uploaded changed && changed.Width == texture.Width && changed.Height == texture.Height)
        {
            // Same size: refresh the pixels in place (pictures repainted every frame, such as rolling balls).
            fixed (EColor* pixels = texture.Pixels)
                RL.UpdateTexture(changed.Handle, pixels);
            if (texture.Mipmaps)
            {
                var h = changed.Handle;
                RL.GenTextureMipmaps(ref h);
            }
            texture.RendererHandle = changed with { Version = texture.Version };
            return changed.Handle;
        }
        if (texture.RendererHandle is Uploaded stale)
        {
            RL.UnloadTexture(stale.Handle);
            uploaded.Remove(stale.Handle);
        }
        Texture2D handle;
        fixed (EColor* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            handle = RL.LoadTextureFromImage(image);
        }
        if (texture.Mipmaps)
            RL.GenTextureMipmaps(ref handle);
        RL.SetTextureFilter(handle, texture.Mipmaps ? TextureFilter.Trilinear : texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        texture.RendererHandle = new Uploaded(handle, texture.Version, texture.Width, texture.Height);
        uploaded.Add(handle);
        return handle;
    }

    private sealed record Uploaded(Texture2D Handle, int Version, int Width, int Height);

    private Raylib_cs.Font Resolve(Velmo.Engine.Font? font)
    {
        if (font == null)
            return fallbackFont ??= RL.GetFontDefault();
        if (fonts.TryGetValue(font.FilePath, out var loaded))
            return loaded;
        Raylib_cs.Font made;
        if (File.Exists(font.FilePath))
        {
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
                .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x00D7 })
                .Distinct().ToArray();
            made = RL.LoadFontEx(font.FilePath, FontAtlasSize, codepoints, codepoints.Length);
            if (made.Texture.Id != 0)
            {
                RL.GenTextureMipmaps(ref made.Texture);
                RL.SetTextureFilter(made.Texture, TextureFilter.Trilinear);
            }
            else
            {
                Log.Warning($"Font {font.FilePath} could not be loaded; using the built-in font.");
                made = RL.GetFontDefault();
            }
        }
        else
        {
            Log.Warning($"Font {font.FilePath} is missing; using the built-in font.");
            made = RL.GetFontDefault();
        }
        fonts[font.FilePath] = made;
        return made;
    }

    private static float Roundness(ERect rect, float radius)
    {
        float half = MathF.Min(rect.Width, rect.Height) / 2f;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    private int Segments(float radius) => Math.Clamp((int)(radius * Scale / 2f), 16, 96);

    private static Rectangle R(ERect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color C(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var t in uploaded)
            RL.UnloadTexture(t);
        uploaded.Clear();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
                RL.UnloadFont(f);
        fonts.Clear();
    }
}
