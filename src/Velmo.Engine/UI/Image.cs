using System.Numerics;

namespace Velmo.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or a plain, optionally rounded, rectangle without one).</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only the <see cref="Image.FillAmount"/> part is drawn, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A pie (or ring, with <see cref="Image.RingThickness"/>) swept round the centre.</summary>
    Radial360,
}

/// <summary>Where a fill starts. Default: left for horizontal, bottom for vertical, twelve o'clock for radial.</summary>
public enum FillOrigin
{
    Default,
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>Nine-slice borders in sprite pixels.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public SliceBorder(float all) : this(all, all, all, all) { }
}

/// <summary>
/// A picture in a widget's rectangle: a sprite, or without one a plain rectangle in <see cref="Graphic.Color"/> with
/// optional rounded corners and outline. Filled images show a fraction: horizontal and vertical fills cut the sprite;
/// a radial fill is drawn as a pie or ring segment in the image's colour (the sprite is not used for it).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Default;

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction shown by a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? throw new ArgumentException("FillAmount must be a number.") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Width of a radial fill's ring in reference pixels; 0 draws a full pie.</summary>
    public float RingThickness { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }

    public SliceBorder SliceBorder { get; set; }

    /// <summary>Reference pixels per sprite pixel for the borders of a sliced image.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Corner radius, in reference pixels, of an image drawn without a sprite.</summary>
    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;

    protected override void OnDraw(IRenderer renderer, Rect rect, float alpha)
    {
        var color = DrawColor(alpha);
        if (Type == ImageType.Filled)
        {
            DrawFilled(renderer, rect, color, alpha);
            return;
        }
        if (Sprite is { Texture: not null } sprite)
        {
            if (Type == ImageType.Sliced)
                DrawSliced(renderer, sprite, rect, color);
            else
                renderer.DrawTexture(sprite.Texture, sprite.Rect, PreserveAspect ? Fit(rect, sprite.Rect.Size) : rect, Vector2.Zero, 0f, color);
            return;
        }
        DrawShape(renderer, rect, color, alpha);
    }

    private void DrawShape(IRenderer renderer, Rect rect, Color color, float alpha)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        if (color.A > 0)
        {
            if (CornerRadius > 0)
                renderer.DrawRoundedRectangle(rect, CornerRadius, color);
            else
                renderer.DrawRectangle(rect, color);
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0)
            renderer.DrawRoundedRectangleLines(rect, CornerRadius, OutlineWidth, (OutlineColor * Tint).Fade(alpha));
    }

    private void DrawFilled(IRenderer renderer, Rect rect, Color color, float alpha)
    {
        if (fillAmount <= 0f)
            return;
        if (FillMethod == FillMethod.Radial360)
        {
            float outer = MathF.Min(rect.Width, rect.Height) / 2f;
            float inner = RingThickness > 0 ? MathF.Max(0f, outer - RingThickness) : 0f;
            float origin = FillOrigin switch
            {
                FillOrigin.Right => 0f,
                FillOrigin.Bottom => 90f,
                FillOrigin.Left => 180f,
                _ => -90f,
            };
            float sweep = 360f * fillAmount;
            var (start, end) = FillClockwise ? (origin, origin + sweep) : (origin - sweep, origin);
            renderer.DrawRing(rect.Center, inner, outer, start, end, color);
            return;
        }
        var (dest, sourceFraction) = FillPart(rect);
        if (Sprite is { Texture: not null } sprite)
        {
            var s = sprite.Rect;
            var source = new Rect(s.X + sourceFraction.X * s.Width, s.Y + sourceFraction.Y * s.Height, sourceFraction.Width * s.Width, sourceFraction.Height * s.Height);
            renderer.DrawTexture(sprite.Texture, source, dest, Vector2.Zero, 0f, color);
        }
        else
        {
            DrawShape(renderer, dest, color, alpha);
        }
    }

    /// <summary>The shown part of the rectangle, and the same part as fractions of the sprite.</summary>
    private (Rect Dest, Rect Source) FillPart(Rect r)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            return FillOrigin == FillOrigin.Right
                ? (new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height), new Rect(1 - f, 0, f, 1))
                : (new Rect(r.X, r.Y, r.Width * f, r.Height), new Rect(0, 0, f, 1));
        }
        return FillOrigin == FillOrigin.Top
            ? (new Rect(r.X, r.Y, r.Width, r.Height * f), new Rect(0, 0, 1, f))
            : (new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f), new Rect(0, 1 - f, 1, f));
    }

    private void DrawSliced(IRenderer renderer, Sprite sprite, Rect dest, Color color)
    {
        var b = SliceBorder;
        var s = sprite.Rect;
        float l = b.Left * SliceScale, t = b.Top * SliceScale, r = b.Right * SliceScale, bt = b.Bottom * SliceScale;
        // Borders wider than the rectangle shrink together so the corners still meet.
        float sx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1f;
        float sy = t + bt > dest.Height && t + bt > 0 ? dest.Height / (t + bt) : 1f;
        l *= sx;
        r *= sx;
        t *= sy;
        bt *= sy;
        float[] dx = { dest.X, dest.X + l, dest.XMax - r, dest.XMax };
        float[] dy = { dest.Y, dest.Y + t, dest.YMax - bt, dest.YMax };
        float[] sxs = { s.X, s.X + b.Left, s.XMax - b.Right, s.XMax };
        float[] sys = { s.Y, s.Y + b.Top, s.YMax - b.Bottom, s.YMax };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new Rect(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                if (d.Width > 0 && d.Height > 0 && src.Width > 0 && src.Height > 0)
                    renderer.DrawTexture(sprite.Texture!, src, d, Vector2.Zero, 0f, color);
            }
        }
    }

    private static Rect Fit(Rect rect, Vector2 content)
    {
        if (content.X <= 0 || content.Y <= 0)
            return rect;
        float k = MathF.Min(rect.Width / content.X, rect.Height / content.Y);
        return Rect.FromCenter(rect.Center, content * k);
    }
}
