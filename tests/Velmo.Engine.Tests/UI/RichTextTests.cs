/*
 * Feeds RichText.Parse markup and flattens the resulting runs into one string,
 * text|bold|size|RRGGBB joined by semicolons. One comparison then covers the text, the style and
 * the order of the runs, including tags that must survive as plain text.
 */
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// The base style handed to Parse: text outside any recognised tag must come back as
    /// false|20|FFFFFF, and a tag changes only its own part.
    /// </summary>
    private static readonly TextStyle Plain = new(false, 20, Color.White);

    [Theory]
    [InlineData("plain", "plain|false|20|FFFFFF")]
    [InlineData("a<b>b</b>c", "a|false|20|FFFFFF;b|true|20|FFFFFF;c|false|20|FFFFFF")]
    [InlineData("<b><size=20><color=FFFFFF>3d 02h 15m</color></size></b>", "3d 02h 15m|true|20|FFFFFF")]
    [InlineData("<color=#FF0000>red <size=30>big</size></color>", "red |false|20|FF0000;big|false|30|FF0000")]
    [InlineData("x</b>y", "x</b>y|false|20|FFFFFF")] // nothing open: kept as written
    [InlineData("<size=big>q</size>", "<size=big>q</size>|false|20|FFFFFF")]
    [InlineData("<i>it</i>", "<i>it</i>|false|20|FFFFFF")]
    [InlineData("1 < 2 <b>ok", "1 < 2 |false|20|FFFFFF;ok|true|20|FFFFFF")]
    public void Markup_becomes_styled_runs_and_anything_else_stays_text(string markup, string expected)
    {
        var runs = RichText.Parse(markup, Plain);

        var described = string.Join(";", runs.Select(r => $"{r.Text}|{r.Style.Bold.ToString().ToLowerInvariant()}|{r.Style.Size}|{r.Style.Color.R:X2}{r.Style.Color.G:X2}{r.Style.Color.B:X2}"));
        Assert.Equal(expected, described);
    }
}
