namespace Velmo.Engine.UI;

/// <summary>Measures text; the window's renderer when there is one, else an estimate so layouts work headless.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in reference pixels of <paramref name="text"/> on one line.</summary>
    float Width(Font? font, string text, float size, float spacing);
}

/// <summary>Measures with the window's fonts.</summary>
public sealed class RendererTextMeasurer(IRenderer renderer) : ITextMeasurer
{
    public IRenderer Renderer { get; } = renderer;

    public float Width(Font? font, string text, float size, float spacing) => Renderer.MeasureText(font, text, size, spacing).X;
}

/// <summary>Without a window: every character counts as a fixed fraction of the size, close to the bundled typeface's average.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public const float EmFraction = 0.55f;
    public static readonly EstimateTextMeasurer Instance = new();

    public float Width(Font? font, string text, float size, float spacing) =>
        text.Length == 0 ? 0 : text.Length * size * EmFraction + (text.Length - 1) * spacing;
}

/// <summary>A stretch of one line in one style, at <see cref="X"/> from the line's start.</summary>
public readonly record struct TextPiece(string Text, TextStyle Style, float X, float Width);

public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float Width, float Height, float MaxSize);

/// <summary>Breaks styled runs into lines: at line feeds, and between words when a line would pass the width.</summary>
public static class TextLayout
{
    public static IReadOnlyList<TextLine> Build(IReadOnlyList<TextRun> runs, Func<string, TextStyle, float> measure, float maxWidth, float lineSpacing)
    {
        var lines = new List<TextLine>();
        var tokens = new List<(string Text, TextStyle Style, float Width, bool Space)>();
        float x = 0;
        bool hasWord = false;
        // A line that began because the one before was full drops its leading spaces.
        bool wrapped = false;
        float fallbackSize = runs.Count > 0 ? runs[0].Style.Size : 0;

        void EndLine()
        {
            while (tokens.Count > 0 && tokens[^1].Space)
                tokens.RemoveAt(tokens.Count - 1);
            lines.Add(MakeLine(tokens, measure, lineSpacing, fallbackSize));
            tokens.Clear();
            x = 0;
            hasWord = false;
        }

        foreach (var run in runs)
        {
            fallbackSize = run.Style.Size;
            foreach (var (piece, kind) in Split(run.Text))
            {
                if (kind == TokenKind.Break)
                {
                    EndLine();
                    wrapped = false;
                    continue;
                }
                bool space = kind == TokenKind.Space;
                if (space && !hasWord && wrapped)
                    continue;
                float w = measure(piece, run.Style);
                if (!space && hasWord && x + w > maxWidth + 0.01f)
                {
                    EndLine();
                    wrapped = true;
                }
                tokens.Add((piece, run.Style, w, space));
                x += w;
                hasWord |= !space;
            }
        }
        EndLine();
        return lines;
    }

    private enum TokenKind { Word, Space, Break }

    private static IEnumerable<(string, TokenKind)> Split(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                yield return ("\n", TokenKind.Break);
                i++;
                continue;
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            bool space = c == ' ';
            int start = i;
            while (i < text.Length && text[i] != '\n' && text[i] != '\r' && (text[i] == ' ') == space)
                i++;
            yield return (text[start..i], space ? TokenKind.Space : TokenKind.Word);
        }
    }

    private static TextLine MakeLine(List<(string Text, TextStyle Style, float Width, bool Space)> tokens, Func<string, TextStyle, float> measure, float lineSpacing, float fallbackSize)
    {
        var pieces = new List<TextPiece>();
        float x = 0, maxSize = 0;
        int i = 0;
        while (i < tokens.Count)
        {
            var style = tokens[i].Style;
            int j = i;
            var text = new System.Text.StringBuilder();
            while (j < tokens.Count && tokens[j].Style == style)
                text.Append(tokens[j++].Text);
            var s = text.ToString();
            float w = measure(s, style);
            pieces.Add(new TextPiece(s, style, x, w));
            x += w;
            maxSize = MathF.Max(maxSize, style.Size);
            i = j;
        }
        if (maxSize == 0)
            maxSize = fallbackSize;
        return new TextLine(pieces, x, maxSize * lineSpacing, maxSize);
    }
}
