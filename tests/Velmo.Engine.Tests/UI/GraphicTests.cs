/*
 * Checks what graphics draw by rendering a canvas into a RecordingRenderer and comparing the
 * recorded calls as text. The expected strings hold exact coordinates, so they cover layout, fill,
 * fading and clipping together, and their order is the drawing order. The text test also reads the
 * laid-out lines before rendering, which tells a layout error from a drawing error.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// The image is 100 by 400 and the texture 10 by 40. A vertical fill of 0.25 keeps the bottom
    /// quarter, texture rows 30 to 40 at screen 300 to 400, unless the origin is Top. The radial
    /// case draws a ring instead: outer radius 50 is half the width, inner radius 40 is that less
    /// the thickness of 10, and a quarter turn runs from -90 to 0 degrees.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0.25f, "texture pic 0,30,10,10 -> 0,300,100,100 255")]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, "texture pic 0,0,10,10 -> 0,0,100,100 255")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.5f, "texture pic 5,0,5,40 -> 50,0,50,400 255")]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, 0.25f, "ring 50,200 40-50 -90..0")]
    public void Filled_images_draw_only_their_part(FillMethod method, FillOrigin origin, float amount, string expected)
    {
        using var ui = new UiFixture();
        var image = ui.Box("fill", 0, 0, 100, 400);
        image.Sprite = Sprite.Whole(new Texture("pic", 10, 40));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.RingThickness = 10;
        var r = new RecordingRenderer();

        ui.Canvas.Render(r);

        Assert.Equal(new[] { expected }, r.Calls);
    }

    [Fact]
    public void A_canvas_draws_parents_before_children_fades_groups_and_clips_masked_subtrees()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", 10, 10, 200, 200);
        // Half of 255 is 127.5, recorded as 128. The group's alpha reaches the child as well as
        // the panel.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<RectMask>();
        var child = ui.Box("child", 0, 0, 50, 50, panel);
        // A corner radius above zero changes the call from rect to rounded.
        child.CornerRadius = 8;
        var hidden = ui.Box("hidden", 0, 0, 50, 50);
        hidden.GameObject.SetActive(false);
        var r = new RecordingRenderer();

        ui.Canvas.Render(r);

        // The panel's own rectangle comes before the clip, so the mask cuts its children but not
        // itself. The inactive box leaves no call.
        Assert.Equal(new[] { "rect 10,10,200,200 128", "clip 10,10,200,200", "rounded 10,10,50,50 r8 128", "unclip" }, r.Calls);
    }

    [Fact]
    public void Rich_text_is_drawn_in_runs_with_their_sizes_and_colours_and_wraps_at_the_width()
    {
        using var ui = new UiFixture();
        var rt = ui.Place("label", 0, 0, 200, 100);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.VerticalAlignment = VerticalAlign.Top;
        text.LineSpacing = 1f;
        text.Wrap = true;
        text.BoldFont = new Font("bold.ttf");
        text.Value = "Ends in <b><size=30><color=FFCC00>2d 04h</color></size></b> left";

        // Headless layout uses the estimate: 0.55 of the size per character.
        var lines = text.LaidOutLines;
        // The first run is 8 characters, 8 × 0.55 × 20 = 88 px, and the bold run is 6 × 0.55 × 30
        // = 99 px, 187 in all. Adding " left" at 55 px would pass the width of 200, so it wraps
        // and the space at the break is dropped.
        Assert.Equal(new[] { "Ends in |2d 04h", "left" }, lines.Select(l => string.Join("|", l.Pieces.Select(p => p.Text))));
        // A line is as tall as its largest run, so one 30 px run sets the height of the first
        // line.
        Assert.Equal(new[] { 30f, 20f }, lines.Select(l => l.MaxSize));
        var bold = lines[0].Pieces[1].Style;
        Assert.Equal(new TextStyle(true, 30, new Color(255, 204, 0)), bold);

        var r = new RecordingRenderer();
        ui.Canvas.Render(r);
        // Second line starts below the first (30 px line); the bold run is drawn in the bold font, not thickened.
        Assert.Equal(new[] { "text 'Ends in ' 0,8 20 #FFFFFF", "text '2d 04h' 88,0 30 #FFCC00", "text 'left' 0,30 20 #FFFFFF" }, r.Calls);
    }
}
