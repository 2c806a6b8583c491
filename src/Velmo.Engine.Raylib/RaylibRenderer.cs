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
/// <remarks>
/// A frame is first written down as a list of draw commands. When the list equals the last one drawn, and the window
/// kept its size, nothing is drawn at all (<see cref="EndFrame"/> says so and the window sleeps instead). Otherwise the
/// list is played into one batch: clips are applied on the processor where a command is a plain rectangle or an
/// unturned picture, and commands outside their clip or the screen are dropped, so an ordinary frame changes no GL
/// state between its first and last draw (each change would flush the batch and, on a software rasteriser, wait for
/// it).
/// </remarks>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    // Fonts are rasterised once, large, and scaled down with mipmaps: crisp at every size the UI uses.
    private const int FontAtlasSize = 96;


    private readonly Stack<ERect> clips = new();
    private readonly Dictionary<string, Raylib_cs.Font> fonts = new(StringComparer.Ordinal);
    private readonly List<Texture2D> uploaded = new();
    private Raylib_cs.Font? fallbackFont;
    private Shader? sphereShader;
    private bool shaderTried;
    private unsafe RenderBatch* batch;

    private List<DrawCommand> recording = new();
    private List<DrawCommand> shown = new();
    private CanvasFit shownFit;
    private bool anythingShown;

    private const int StillFramesBeforeCaching = 3;
    private const double CachingWorthScreens = 1.2;
    private RenderTexture2D? cache;
    private int cachedCount, pendingCache, stillCount, stillFrames;

    private CanvasFit fit = CanvasFit.For(1280, 720);
    private ERect? scissor;

    /// <summary>The canvas this frame is drawn on, and window pixels per canvas pixel.</summary>
    public CanvasFit Fit => fit;

    /// <summary>The whole canvas, in canvas pixels: the clip every frame starts with.</summary>
    private ERect Canvas => new(0, 0, fit.Size.X, fit.Size.Y);

    public float Scale => fit.Scale;

    /// <summary>Measures the window for the coming frame; the host hands the canvas size to the engine before it steps.</summary>
    internal void Measure() => fit = CanvasFit.For(RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>Frames drawn and frames left as they were, since the window opened.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesUnchanged { get; private set; }

    internal void BeginFrame()
    {
        recording.Clear();
        clips.Clear();
        clips.Push(Canvas);
    }

    /// <summary>
    /// Ends the recording. True when the frame differs from the one on screen (or <paramref name="force"/> is set):
    /// then draw it with <see cref="Present"/> between BeginDrawing and EndDrawing.
    /// </summary>
    internal bool EndFrame(bool force)
    {
        bool same = anythingShown && !force && fit == shownFit && Same(recording, shown);
        if (same)
        {
            FramesUnchanged++;
            return false;
        }
        TrackStillPrefix();
        (recording, shown) = (shown, recording);
        shownFit = fit;
        anythingShown = true;
        FramesDrawn++;
        return true;
    }

    private static bool Same(List<DrawCommand> a, List<DrawCommand> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i]))
                return false;
        return true;
    }

    /// <summary>
    /// Follows how many leading commands stay the same from frame to frame (the room and the table under a match).
    /// Once that count has held for a few frames and the commands cover more than the screen, they are drawn once
    /// into a picture of the window's size, and each frame starts from a copy of it instead of painting them again.
    /// </summary>
    private void TrackStillPrefix()
    {
        int common = 0;
        if (fit == shownFit)
        {
            int n = Math.Min(recording.Count, shown.Count);
            while (common < n && recording[common].Equals(shown[common]))
                common++;
        }
        if (common < cachedCount)
            cachedCount = 0;
        stillFrames = common == stillCount ? stillFrames + 1 : 0;
        stillCount = common;
        if (stillFrames == StillFramesBeforeCaching && common > cachedCount)
        {
            // Only what a scissor never cuts, and only when it is worth a full-window copy.
            int usable = 0;
            double area = 0;
            for (; usable < common && recording[usable].Clip == Canvas; usable++)
            {
                var b = recording[usable].Bounds().Intersect(Canvas);
                area += Math.Max(0f, b.Width) * Math.Max(0f, b.Height);
            }
            if (usable > cachedCount && area >= CachingWorthScreens * fit.Size.X * fit.Size.Y)
                pendingCache = usable;
        }
    }

    /// <summary>Plays the frame recorded last into the window.</summary>
    internal void Present()
    {
        if (!shaderTried)
            LoadShader();
        unsafe
        {
            if (batch != null)
                Rlgl.SetRenderBatchActive(batch);
        }
        if (pendingCache > 0)
        {
            PaintCache(pendingCache);
            pendingCache = 0;
        }
        RL.ClearBackground(Raylib_cs.Color.Black);
        int first = 0;
        if (cachedCount > 0 && cache is { } still)
        {
            // The render texture is stored bottom-up: a negative source height turns it the right way round. It is
            // opaque, so it is copied without blending (the batch holds only this copy when it is flushed).
            Rlgl.DisableColorBlend();
            RL.DrawTextureRec(still.Texture, new Rectangle(0, 0, still.Texture.Width, -still.Texture.Height), Vector2.Zero, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            first = cachedCount;
        }
        RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Scale));
        PlayRange(first, shown.Count);
        unsafe
        {
            if (batch != null)
                Rlgl.SetRenderBatchActive(null);
        }
        RL.EndMode2D();
    }

    private void PaintCache(int count)
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (cache is { } old && (old.Texture.Width != w || old.Texture.Height != h))
        {
            RL.UnloadRenderTexture(old);
            cache = null;
        }
        cache ??= RL.LoadRenderTexture(w, h);
        RL.BeginTextureMode(cache.Value);
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Scale));
        PlayRange(0, count);
        RL.EndMode2D();
        RL.EndTextureMode();
        cachedCount = count;
    }

    private void PlayRange(int from, int to)
    {
        scissor = null;
        bool spheres = false;
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown);
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref commands[i];
            // The balls of a frame come one after another: one switch into their shader and one out.
            if (sphereShader is { } shader && (c.Kind == Kind.Sphere) != spheres)
            {
                spheres = !spheres;
                if (spheres)
                    RL.BeginShaderMode(shader);
                else
                    RL.EndShaderMode();
            }
            Play(in c);
        }
        if (spheres)
            RL.EndShaderMode();
        if (scissor != null)
            RL.EndScissorMode();
        scissor = null;
    }

    /// <summary>
    /// The sphere shader and a batch of our own for the whole frame: Raylib's batch wires up only the attributes its
    /// own shader reads, and a sphere's axis travels in the vertex normal. Four buffers, so that the few flushes of a
    /// frame (into and out of the sphere shader) each fill a fresh one instead of waiting for the rasteriser to let go
    /// of the last.
    /// </summary>
    private unsafe void LoadShader()
    {
        shaderTried = true;
        sphereShader = SphereShader.Load();
        if (sphereShader is not { } shader)
            return;
        // The batch takes its attribute places from the shader in force while it is made.
        RL.BeginShaderMode(shader);
        var made = Rlgl.LoadRenderBatch(4, 8192);
        RL.EndShaderMode();
        batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = made;
    }

    private ERect Clip => clips.Peek();

    public void Clear(EColor color) => recording.Add(new DrawCommand(Kind.Rectangle, Clip, Canvas) { Color0 = color });

    public void DrawTexture(Texture texture, ERect source, ERect destination, Vector2 origin, float rotation, EColor tint) =>
        recording.Add(new DrawCommand(Kind.Texture, Clip, destination)
        {
            Source = source,
            A = origin,
            F0 = rotation,
            Color0 = tint,
            Ref = texture,
            Version = texture.Version,
        });

    public void DrawBall(Texture face, Quaternion orientation, Vector2 centre, float radius, EColor tint) =>
        recording.Add(new DrawCommand(Kind.Sphere, Clip, new ERect(centre.X, centre.Y, radius, radius))
        {
            Q = orientation,
            Color0 = tint,
            Ref = face,
            Version = face.Version,
        });

    public void DrawRectangle(ERect rect, EColor color) => recording.Add(new DrawCommand(Kind.Rectangle, Clip, rect) { Color0 = color });

    public void DrawRectangleGradient(ERect rect, EColor top, EColor bottom) =>
        recording.Add(new DrawCommand(Kind.Gradient, Clip, rect) { Color0 = top, Color1 = bottom });

    public void DrawRoundedRectangle(ERect rect, float radius, EColor color) =>
        recording.Add(new DrawCommand(Kind.Rounded, Clip, rect) { F0 = radius, Color0 = color });

    public void DrawRoundedRectangleLines(ERect rect, float radius, float thickness, EColor color) =>
        recording.Add(new DrawCommand(Kind.RoundedLines, Clip, rect) { F0 = radius, F1 = thickness, Color0 = color });

    public void DrawCircle(Vector2 center, float radius, EColor color) =>
        recording.Add(new DrawCommand(Kind.Circle, Clip, Around(center, radius)) { A = center, F0 = radius, Color0 = color });

    public void DrawCircleGradient(Vector2 center, float radius, EColor inner, EColor outer) =>
        recording.Add(new DrawCommand(Kind.CircleGradient, Clip, Around(center, radius + 1f)) { A = center, F0 = radius, Color0 = inner, Color1 = outer });

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, EColor color) =>
        recording.Add(new DrawCommand(Kind.Ring, Clip, Around(center, outerRadius))
        {
            A = center,
            F0 = innerRadius,
            F1 = outerRadius,
            F2 = startAngle,
            F3 = endAngle,
            Color0 = color,
        });

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EColor color) =>
        recording.Add(new DrawCommand(Kind.Line, Clip, Bounds(from, to, to).Inflate(thickness)) { A = from, B = to, F0 = thickness, Color0 = color });

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color) =>
        recording.Add(new DrawCommand(Kind.Triangle, Clip, Bounds(a, b, c)) { A = a, B = b, C = c, Color0 = color });

    public void DrawText(Velmo.Engine.Font? font, string text, Vector2 position, float size, float spacing, EColor color) =>
        recording.Add(new DrawCommand(Kind.Text, Clip, new ERect(position.X, position.Y, 0, size))
        {
            Ref = font,
            Text = text,
            F0 = size,
            F1 = spacing,
            Color0 = color,
        });

    public Vector2 MeasureText(Velmo.Engine.Font? font, string text, float size, float spacing) =>
        RL.MeasureTextEx(Resolve(font), text, size, spacing);

    public void PushClip(ERect rect)
    {
        clips.Push(Clip.Intersect(rect));
    }

    public void PopClip()
    {
        if (clips.Count > 1)
            clips.Pop();
    }

    private static bool Within(ERect inner, ERect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static ERect Around(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);

    private static ERect Bounds(Vector2 a, Vector2 b, Vector2 c)
    {
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        float x1 = MathF.Max(a.X, MathF.Max(b.X, c.X)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        return new ERect(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- playing -----------------------------------------------------------------------

    private void Play(in DrawCommand c)
    {
        var bounds = c.Bounds();
        if (c.Kind == Kind.Text)
            bounds = bounds with { Width = c.Clip == Canvas ? fit.Size.X : MeasureText((Velmo.Engine.Font?)c.Ref, c.Text!, c.F0, c.F1).X };
        var visible = bounds.Intersect(c.Clip);
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            // Text measured as zero wide still counts when its line starts inside the clip (an empty text draws nothing).
            if (c.Kind != Kind.Text || !c.Clip.Contains(bounds.Position))
                return;
        }
        // Beyond the reference area the window's edge (or the bars drawn last) does the clipping.
        bool inside = c.Clip == Canvas || Within(bounds, c.Clip);
        if (!inside && c.Kind == Kind.Texture && c.F0 == 0f)
        {
            PlayClippedTexture(in c, bounds, visible);
            return;
        }
        if (!inside && c.Kind == Kind.Rectangle)
        {
            Unclip(visible);
            RL.DrawRectangleRec(R(visible), C(c.Color0));
            return;
        }
        if (inside)
            Unclip(bounds);
        else
            ClipTo(c.Clip);
        switch (c.Kind)
        {
            case Kind.Texture:
                RL.DrawTexturePro(Upload((Texture)c.Ref!), R(c.Source), R(c.Rect), c.A, c.F0, C(c.Color0));
                break;
            case Kind.Sphere:
                PlaySphere(in c);
                break;
            case Kind.Rectangle:
                RL.DrawRectangleRec(R(c.Rect), C(c.Color0));
                break;
            case Kind.Gradient:
                RL.DrawRectangleGradientEx(R(c.Rect), C(c.Color0), C(c.Color1), C(c.Color1), C(c.Color0));
                break;
            case Kind.Rounded:
                RL.DrawRectangleRounded(R(c.Rect), Roundness(c.Rect, c.F0), 12, C(c.Color0));
                break;
            case Kind.RoundedLines:
                RL.DrawRectangleRoundedLinesEx(R(c.Rect), Roundness(c.Rect, c.F0), 12, c.F1, C(c.Color0));
                break;
            case Kind.Circle:
                RL.DrawCircleV(c.A, c.F0, C(c.Color0));
                break;
            case Kind.CircleGradient:
                RL.DrawCircleGradient((int)MathF.Round(c.A.X), (int)MathF.Round(c.A.Y), c.F0, C(c.Color0), C(c.Color1));
                break;
            case Kind.Ring:
                RL.DrawRing(c.A, c.F0, c.F1, c.F2, c.F3, Segments(c.F1), C(c.Color0));
                break;
            case Kind.Line:
                RL.DrawLineEx(c.A, c.B, c.F0, C(c.Color0));
                break;
            case Kind.Triangle:
                PlayTriangle(c.A, c.B, c.C, c.Color0);
                break;
            case Kind.Text:
                RL.DrawTextEx(Resolve((Velmo.Engine.Font?)c.Ref), c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.F0, c.F1, C(c.Color0));
                break;
        }
    }

    /// <summary>An unturned picture cut to its clip on the processor: the same pixels as a scissor, without a flush.</summary>
    private void PlayClippedTexture(in DrawCommand c, ERect bounds, ERect visible)
    {
        Unclip(visible);
        var s = c.Source;
        float fx0 = (visible.X - bounds.X) / bounds.Width, fx1 = (visible.XMax - bounds.X) / bounds.Width;
        float fy0 = (visible.Y - bounds.Y) / bounds.Height, fy1 = (visible.YMax - bounds.Y) / bounds.Height;
        var source = new Rectangle(s.X + s.Width * fx0, s.Y + s.Height * fy0, s.Width * (fx1 - fx0), s.Height * (fy1 - fy0));
        RL.DrawTexturePro(Upload((Texture)c.Ref!), source, R(visible), Vector2.Zero, 0f, C(c.Color0));
    }

    private static void PlayTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        // Raylib fills counter-clockwise triangles only (as seen with y up); put the corners in that order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
            (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, C(color));
    }

    private void PlaySphere(in DrawCommand c)
    {
        var face = (Texture)c.Ref!;
        var centre = new Vector2(c.Rect.X, c.Rect.Y);
        float radius = c.Rect.Width;
        if (sphereShader == null)
        {
            var mid = face.Pixels[face.Height / 2 * face.Width + face.Width / 2];
            RL.DrawCircleV(centre, radius, C(mid * c.Color0));
            return;
        }
        var q = Quaternion.Normalize(c.Q);
        if (q.W < 0)
            q = Quaternion.Negate(q);
        var xyz = new Vector3(q.X, q.Y, q.Z);
        float sinHalf = xyz.Length();
        // A turn of (almost) nothing still needs an axis: any will do.
        var axis = sinHalf > 1e-6f ? xyz / sinHalf : Vector3.UnitY;
        float depth = SphereShader.DepthOf(2f * MathF.Atan2(sinHalf, q.W));
        // One more window pixel round the ball for the anti-aliased rim; texture coordinates run past 0..1 to match.
        float pad = 1f / Scale;
        float half = radius + pad, e = pad / (2f * radius);
        float u0 = -e, u1 = 1f + e;
        var tint = C(c.Color0);
        Rlgl.SetTexture(Upload(face).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(axis.X, axis.Y, axis.Z);
        Rlgl.TexCoord2f(u0, u0);
        Rlgl.Vertex3f(centre.X - half, centre.Y - half, depth);
        Rlgl.TexCoord2f(u0, u1);
        Rlgl.Vertex3f(centre.X - half, centre.Y + half, depth);
        Rlgl.TexCoord2f(u1, u1);
        Rlgl.Vertex3f(centre.X + half, centre.Y + half, depth);
        Rlgl.TexCoord2f(u1, u0);
        Rlgl.Vertex3f(centre.X + half, centre.Y - half, depth);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A command that lies within the scissor in force (or needs none) leaves the scissor as it is.</summary>
    private void Unclip(ERect bounds)
    {
        if (scissor is not { } on || Within(bounds, on))
            return;
        RL.EndScissorMode();
        scissor = null;
    }

    private void ClipTo(ERect reference)
    {
        if (scissor == reference)
            return;
        if (scissor != null)
            RL.EndScissorMode();
        scissor = reference;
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
            // Same size: refresh the pixels in place.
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
        if (sphereShader is { } shader)
            RL.UnloadShader(shader);
        if (cache is { } still)
            RL.UnloadRenderTexture(still);
        unsafe
        {
            if (batch != null)
            {
                Rlgl.UnloadRenderBatch(*batch);
                System.Runtime.InteropServices.NativeMemory.Free(batch);
                batch = null;
            }
        }
    }

    private enum Kind : byte
    {
        Texture,
        Sphere,
        Rectangle,
        Gradient,
        Rounded,
        RoundedLines,
        Circle,
        CircleGradient,
        Ring,
        Line,
        Triangle,
        Text,
    }

    /// <summary>One draw call as asked for, with the clip in force (reference space); equal commands draw equal pixels.</summary>
    private readonly record struct DrawCommand(Kind Kind, ERect Clip, ERect Rect)
    {
        public ERect Source { get; init; }
        public Vector2 A { get; init; }
        public Vector2 B { get; init; }
        public Vector2 C { get; init; }
        public float F0 { get; init; }
        public float F1 { get; init; }
        public float F2 { get; init; }
        public float F3 { get; init; }
        public EColor Color0 { get; init; }
        public EColor Color1 { get; init; }
        public Quaternion Q { get; init; }
        public object? Ref { get; init; }
        public string? Text { get; init; }
        public int Version { get; init; }

        /// <summary>Where the command can paint, in reference space.</summary>
        public ERect Bounds()
        {
            switch (Kind)
            {
                case Kind.Texture:
                    return TextureBounds();
                case Kind.Sphere:
                    return new ERect(Rect.X - Rect.Width - 2f, Rect.Y - Rect.Width - 2f, 2f * Rect.Width + 4f, 2f * Rect.Width + 4f);
                case Kind.RoundedLines:
                    return Rect.Inflate(F1);
                default:
                    return Rect;
            }
        }

        private ERect TextureBounds()
        {
            float w = MathF.Abs(Rect.Width), h = MathF.Abs(Rect.Height);
            if (F0 == 0f)
                return new ERect(Rect.X - A.X, Rect.Y - A.Y, w, h);
            // Turned about the origin point, which sits at (Rect.X, Rect.Y).
            float rad = F0 * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                float lx = (i & 1) * w - A.X, ly = (i >> 1) * h - A.Y;
                float x = Rect.X + lx * cos - ly * sin, y = Rect.Y + lx * sin + ly * cos;
                x0 = MathF.Min(x0, x);
                y0 = MathF.Min(y0, y);
                x1 = MathF.Max(x1, x);
                y1 = MathF.Max(y1, y);
            }
            return new ERect(x0 - 1f, y0 - 1f, x1 - x0 + 2f, y1 - y0 + 2f);
        }
    }
}
