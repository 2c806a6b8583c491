/*
 * Turns marked-up text into runs of uniform style in one left-to-right pass. Parse buffers plain
 * characters and hands each candidate tag to TryApplyTag, which pushes or pops one of three
 * stacks, for bold, size and colour. The tops of those stacks, or the caller's base style where a
 * stack is empty, give the style in force. Buffered text must therefore be flushed before a stack
 * changes, or it would take on the new style. StripTags runs the same parser, so both agree on
 * what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Velmo.Engine.UI;

/// <summary>How a stretch of text looks: bold or not, size in reference pixels, colour.</summary>
public readonly record struct TextStyle(bool Bold, float Size, Color Color);

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextRun(string Text, TextStyle Style);

/// <summary>
/// Rich-text markup: <c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c> (reference pixels) and <c>&lt;color=#RRGGBB&gt;</c>
/// (also <c>#RRGGBBAA</c>, and without the '#'), each closed by its own end tag; tags nest. Anything that is not a
/// well-formed tag of these kinds, or an end tag with nothing open, stays in the text as written.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string markup, TextStyle style)
    {
        var runs = new List<TextRun>();
        var bold = new Stack<bool>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var current = new StringBuilder();

        TextStyle Now() => new(bold.Count > 0 || style.Bold, sizes.Count > 0 ? sizes.Peek() : style.Size, colors.Count > 0 ? colors.Peek() : style.Color);

        void Flush()
        {
            if (current.Length == 0)
                return;
            var s = Now();
            // Joins neighbours of equal style, so "a<b></b>b" gives the single run "ab" although
            // the tags flushed in between.
            if (runs.Count > 0 && runs[^1].Style == s)
                runs[^1] = new TextRun(runs[^1].Text + current, s);
            else
                runs.Add(new TextRun(current.ToString(), s));
            current.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                // A rejected tag costs only its '<': in "<b<b>" the candidate "b<b" fails, '<' is
                // kept as text, and the scan goes on to find the real "<b>".
                int close = markup.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(markup.AsSpan(i + 1, close - i - 1), bold, sizes, colors, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            current.Append(markup[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup, as it reads on screen.</summary>
    public static string StripTags(string markup)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(markup, new TextStyle(false, 1, Color.White)))
            sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns false before any flush or stack change, so the caller can keep the characters as
    /// text.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<bool> bold, Stack<float> sizes, Stack<Color> colors, Action flush)
    {
        if (tag.SequenceEqual("b"))
        {
            flush();
            bold.Push(true);
            return true;
        }
        if (tag.SequenceEqual("/b"))
            return Pop(bold, flush);
        if (tag.SequenceEqual("/size"))
            return Pop(sizes, flush);
        if (tag.SequenceEqual("/color"))
            return Pop(colors, flush);
        if (tag.StartsWith("size="))
        {
            // Quotes come off before the unit, so size="20px" gives 20.
            var value = Unquote(tag[5..]);
            if (value.EndsWith("px"))
                value = value[..^2];
            // Written as !(size > 0) so that NaN is refused along with zero and negatives.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || !float.IsFinite(size))
                return false;
            flush();
            sizes.Push(size);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = Unquote(tag[6..]);
            if (!TryParseColor(value, out var color))
                return false;
            flush();
            colors.Push(color);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Each kind has its own stack, so end tags may overlap:
    /// "&lt;b&gt;&lt;size=20&gt;x&lt;/b&gt;y&lt;/size&gt;" leaves y at size 20 without bold.
    /// </summary>
    private static bool Pop<T>(Stack<T> stack, Action flush)
    {
        if (stack.Count == 0)
            return false;
        flush();
        stack.Pop();
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        var hex = value.StartsWith("#") ? value[1..] : value;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits get an opaque alpha: FF8000 becomes FF8000FF, read below as 255, 128, 0, 255.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
