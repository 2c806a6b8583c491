using System.Numerics;

namespace Velmo.Engine.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in a widget's rectangle: font, size, colour, alignment, optional word wrap, and rich-text tags
/// (<c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>, see <see cref="RichText"/>). Without a bold
/// font, bold runs are drawn twice, a pixel apart.
/// </summary>
public sealed class Text : Graphic
{
    private string value = string.Empty;
    private float fontSize = 24f;
    private CachedLayout? cache;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown, with its markup when <see cref="RichText"/> is on.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? string.Empty;
    }

    public Font? Font { get; set; }

    /// <summary>Used for bold runs; null draws them with <see cref="Font"/>, thickened.</summary>
    public Font? BoldFont { get; set; }

    /// <summary>Draw everything in bold.</summary>
    public bool Bold { get; set; }

    /// <summary>Height of a line of text in reference pixels.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size is a positive number of reference pixels.");
    }

    /// <summary>When set, a text too wide (or too tall, when wrapping) for its rectangle shrinks, down to this size.</summary>
    public float MinFontSize { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    public bool RichText { get; set; } = true;

    /// <summary>Break lines between words to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Extra reference pixels between characters.</summary>
    public float CharacterSpacing { get; set; }

    /// <summary>A drop shadow in this colour when its alpha is above zero.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The text as it reads, without markup.</summary>
    public string PlainText => RichText ? UI.RichText.StripTags(value) : value;

    /// <summary>Width the text needs on one line (its longest line) at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => Lines(float.PositiveInfinity, fontSize).Max(l => l.Width);

    /// <summary>Height the text needs at the rectangle's width (wrapping when <see cref="Wrap"/> is on).</summary>
    public float PreferredHeight
    {
        get
        {
            float width = Wrap ? RectTransform.Size.X : float.PositiveInfinity;
            return Lines(width, fontSize).Sum(l => l.Height);
        }
    }

    /// <summary>The size actually drawn at the current rectangle, after shrinking to fit.</summary>
    public float ResolvedFontSize => Resolve(RectTransform.Size).Size;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public IReadOnlyList<TextLine> LaidOutLines => Resolve(RectTransform.Size).Lines;

    protected override void OnDraw(IRenderer renderer, Rect rect, float alpha)
    {
        if (value.Length == 0)
            return;
        var scale = RectTransform.LossyScale;
        var (size, lines) = Resolve(RectTransform.Size);
        float total = lines.Sum(l => l.Height);
        float y = VerticalAlignment switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => rect.Height / scale.Y - total,
            _ => (rect.Height / scale.Y - total) / 2f,
        };
        var tint = Tint;
        // Indexed loops: a foreach over the read-only lists would box an enumerator for every text, every frame.
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = Alignment switch
            {
                TextAlign.Center => (rect.Width / scale.X - line.Width) / 2f,
                TextAlign.Right => rect.Width / scale.X - line.Width,
                _ => 0,
            };
            // Pieces of different sizes share a baseline, about four fifths down the largest size.
            float lineTop = y + (line.Height - line.MaxSize) / 2f;
            for (int pi = 0; pi < line.Pieces.Count; pi++)
            {
                var piece = line.Pieces[pi];
                var at = new Vector2(x + piece.X, lineTop + (line.MaxSize - piece.Style.Size) * 0.8f);
                var screenAt = rect.Position + at * scale;
                float drawSize = piece.Style.Size * scale.Y;
                var color = (piece.Style.Color * tint).Fade(alpha);
                var font = piece.Style.Bold && BoldFont != null ? BoldFont : Font;
                bool fauxBold = piece.Style.Bold && BoldFont == null;
                if (ShadowColor.A > 0)
                    DrawPiece(renderer, font, piece.Text, screenAt + ShadowOffset * scale, drawSize, ShadowColor.Fade(alpha * color.A / 255f), fauxBold);
                DrawPiece(renderer, font, piece.Text, screenAt, drawSize, color, fauxBold);
            }
            y += line.Height;
        }
    }

    private void DrawPiece(IRenderer renderer, Font? font, string text, Vector2 at, float size, Color color, bool fauxBold)
    {
        renderer.DrawText(font, text, at, size, CharacterSpacing, color);
        if (fauxBold)
            renderer.DrawText(font, text, at + new Vector2(MathF.Max(1f, size / 28f), 0), size, CharacterSpacing, color);
    }

    /// <summary>Width of plain text (no markup) in this text's font and size; what a caret needs.</summary>
    public float MeasureWidth(string plain) => Measurer.Width(Bold && BoldFont != null ? BoldFont : Font, plain, fontSize, CharacterSpacing);

    private RendererTextMeasurer? rendererMeasurer;
    private (LayoutKey Key, Vector2 Box, float Size, IReadOnlyList<TextLine> Lines)? resolved;

    private ITextMeasurer Measurer
    {
        get
        {
            if (Engine.Renderer is not { } r || Engine.IsHeadless)
                return EstimateTextMeasurer.Instance;
            if (rendererMeasurer?.Renderer != r)
                rendererMeasurer = new RendererTextMeasurer(r);
            return rendererMeasurer;
        }
    }

    private (float Size, IReadOnlyList<TextLine> Lines) Resolve(Vector2 box)
    {
        // Shrinking to fit lays the text out at several sizes; keep the answer until the text or its box change.
        var key = Key(fontSize, float.NaN);
        if (resolved is { } r && r.Key == key && r.Box == box)
            return (r.Size, r.Lines);
        var answer = ResolveNow(box);
        resolved = (key, box, answer.Size, answer.Lines);
        return answer;
    }

    private LayoutKey Key(float size, float width) =>
        new(value, size, width, Font, BoldFont, Bold, RichText, LineSpacing, CharacterSpacing, Measurer is RendererTextMeasurer, Color, MinFontSize, Wrap);

    private (float Size, IReadOnlyList<TextLine> Lines) ResolveNow(Vector2 box)
    {
        float width = Wrap ? box.X : float.PositiveInfinity;
        float size = fontSize;
        var lines = Lines(width, size);
        if (MinFontSize <= 0 || MinFontSize >= fontSize)
            return (size, lines);
        while (size > MinFontSize && !Fits(lines, box))
        {
            size = MathF.Max(MinFontSize, size - 1f);
            lines = Lines(width, size);
        }
        return (size, lines);
    }

    private static bool Fits(IReadOnlyList<TextLine> lines, Vector2 box) =>
        lines.Max(l => l.Width) <= box.X + 0.5f && lines.Sum(l => l.Height) <= box.Y + 0.5f;

    private IReadOnlyList<TextLine> Lines(float width, float size)
    {
        var measurer = Measurer;
        var key = Key(size, width);
        if (cache is { } c && c.Key == key)
            return c.Lines;
        var style = new TextStyle(Bold, size, Color);
        var runs = RichText ? ScaleSizes(UI.RichText.Parse(value, style), size) : new[] { new TextRun(value, style) };
        var lines = TextLayout.Build(runs, (s, st) => measurer.Width(st.Bold && BoldFont != null ? BoldFont : Font, s, st.Size, CharacterSpacing), width, LineSpacing);
        cache = new CachedLayout(key, lines);
        return lines;
    }

    // Sizes from <size=N> tags are absolute; when the whole text shrinks to fit they shrink in proportion.
    private IReadOnlyList<TextRun> ScaleSizes(IReadOnlyList<TextRun> runs, float size)
    {
        if (size == fontSize)
            return runs;
        float k = size / fontSize;
        return runs.Select(r => r.Style.Size == size ? r : r with { Style = r.Style with { Size = r.Style.Size * k } }).ToArray();
    }

    private readonly record struct LayoutKey(string Value, float Size, float Width, Font? Font, Font? BoldFont, bool Bold, bool Rich, float LineSpacing, float Spacing, bool Measured, Color Color, float MinSize, bool Wrap);

    private sealed record CachedLayout(LayoutKey Key, IReadOnlyList<TextLine> Lines);
}
