using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.UI;

/// <summary>
/// The painted skin of the game's panels and controls: nine-slice pictures with smooth (anti-aliased) rounded
/// corners, painted once per run. Light pictures are tinted by the image colour; the panel carries its own colours.
/// </summary>
public static class UiSprites
{
    private const int Size = 128;

    /// <summary>Corner radius, in texture pixels, of the panel, button and field pictures.</summary>
    public const float PanelRadius = 40f;
    public const float ButtonRadius = 30f;
    public const float FieldRadius = 18f;

    /// <summary>Pixels of a button picture under its face: the darker lip that makes it look pressable.</summary>
    public const float ButtonLip = 7f;

    private static readonly Lazy<Sprite> PanelSprite = new(PaintPanel);
    private static readonly Lazy<Sprite> ButtonSprite = new(PaintButton);
    private static readonly Lazy<Sprite> FieldSprite = new(PaintField);
    private static readonly Lazy<Sprite> ShadowSprite = new(PaintShadow);
    private static readonly Lazy<Sprite> CircleSprite = new(PaintCircle);
    private static readonly Lazy<Sprite> GlowSprite = new(PaintGlow);

    /// <summary>Dark translucent panel with a lit rim; draw untinted, sliced by <see cref="PanelBorder"/>.</summary>
    public static Sprite Panel => PanelSprite.Value;
    public static SliceBorder PanelBorder => new(PanelRadius + 4);

    /// <summary>Light glossy button face with a lip; tint it with the accent colour.</summary>
    public static Sprite Button => ButtonSprite.Value;
    public static SliceBorder ButtonBorder => new(ButtonRadius + 2, ButtonRadius + 2, ButtonRadius + 2, ButtonRadius + ButtonLip + 2);

    /// <summary>Inset text-field and track picture; tint it.</summary>
    public static Sprite Field => FieldSprite.Value;
    public static SliceBorder FieldBorder => new(FieldRadius + 2);

    /// <summary>Soft shadow to lay under a panel, a little larger than it.</summary>
    public static Sprite Shadow => ShadowSprite.Value;
    public static SliceBorder ShadowBorder => new(56);

    public static Sprite Circle => CircleSprite.Value;

    /// <summary>White fading to nothing at the rim.</summary>
    public static Sprite Glow => GlowSprite.Value;

    private static Sprite PaintPanel()
    {
        var top = new Vector4(42, 54, 84, 246);
        var bottom = new Vector4(22, 28, 46, 246);
        return Paint("UI Panel", (x, y) =>
        {
            float d = RoundedBox(x, y, 0, 0, Size, Size, PanelRadius);
            float cover = Coverage(d);
            var c = Vector4.Lerp(top, bottom, y / Size);
            // A thin lit rim, brightest along the top edge: light from above on a glassy card.
            float rim = Band(d, 1.2f, 1.6f) * (0.16f + 0.5f * MathF.Max(0, 1 - y / (Size * 0.5f)));
            c = Vector4.Lerp(c, new Vector4(255, 255, 255, c.W), rim);
            return c with { W = c.W * cover };
        });
    }

    private static Sprite PaintButton()
    {
        float faceBottom = Size - ButtonLip;
        return Paint("UI Button", (x, y) =>
        {
            float dFace = RoundedBox(x, y, 0, 0, Size, faceBottom, ButtonRadius);
            float dLip = RoundedBox(x, y, 0, ButtonLip, Size, Size, ButtonRadius);
            float face = Coverage(dFace);
            float lip = Coverage(dLip);
            float t = Math.Clamp(y / faceBottom, 0, 1);
            float shade = 1.0f - 0.2f * t;
            // Gloss on the upper face, fading out towards the middle.
            float gloss = y < faceBottom * 0.5f ? 0.22f * (1 - y / (faceBottom * 0.5f)) : 0;
            float rim = Band(dFace, 1f, 1.5f) * MathF.Max(0, 1 - y / (faceBottom * 0.6f)) * 0.5f;
            float lum = Math.Clamp(shade + gloss + rim, 0, 1) * 255f;
            var faceColor = new Vector4(lum, lum, lum, 255);
            var lipColor = new Vector4(140, 140, 140, 255);
            var c = Vector4.Lerp(lipColor, faceColor, face);
            return c with { W = 255 * MathF.Max(face, lip) };
        });
    }

    private static Sprite PaintField() => Paint("UI Field", (x, y) =>
    {
        float d = RoundedBox(x, y, 0, 0, Size, Size, FieldRadius);
        // Darker under the top edge: the field looks sunk into the panel.
        float inner = Math.Clamp(y / 18f, 0, 1);
        float lum = 200 + 55 * inner;
        float rim = Band(d, 1f, 1.2f) * 0.35f;
        lum = lum * (1 - rim) + 255 * rim;
        return new Vector4(lum, lum, lum, 255 * Coverage(d));
    });

    private static Sprite PaintShadow() => Paint("UI Shadow", (x, y) =>
    {
        const float inset = 40f, blur = 26f;
        float d = RoundedBox(x, y, inset, inset, Size - inset, Size - inset, 20f);
        float a = 1f - SmoothStep(-blur, blur, d);
        return new Vector4(0, 0, 0, 255 * 0.55f * a * a);
    });

    private static Sprite PaintCircle() => Paint("UI Circle", (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(Size / 2f)) - (Size / 2f - 1);
        return new Vector4(255, 255, 255, 255 * Coverage(d));
    }, whole: true);

    private static Sprite PaintGlow() => Paint("UI Glow", (x, y) =>
    {
        float r = Vector2.Distance(new Vector2(x, y), new Vector2(Size / 2f)) / (Size / 2f);
        float a = MathF.Max(0, 1 - r);
        return new Vector4(255, 255, 255, 255 * a * a);
    }, whole: true);

    // ---- painting ------------------------------------------------------------------------

    private static Sprite Paint(string name, Func<float, float, Vector4> pixel, bool whole = false)
    {
        var texture = new Texture(name, Size, Size) { Mipmaps = whole };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Sampled at the pixel's centre.
                var c = pixel(x + 0.5f, y + 0.5f);
                texture[x, y] = new Color(B(c.X), B(c.Y), B(c.Z), B(c.W));
            }
        }
        texture.MarkChanged();
        return Sprite.Whole(texture);
    }

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>Signed distance from a point to a rounded box (negative inside), in pixels.</summary>
    private static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var half = new Vector2((x1 - x0) / 2f - r, (y1 - y0) / 2f - r);
        var q = Vector2.Abs(new Vector2(x, y) - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>How much of a pixel at signed distance d lies inside: the anti-aliased edge.</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>1 on a band of the given width just inside the edge, fading over <paramref name="soft"/> pixels.</summary>
    private static float Band(float d, float width, float soft) =>
        Math.Clamp((d + width + soft) / soft, 0, 1) * Coverage(d);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
