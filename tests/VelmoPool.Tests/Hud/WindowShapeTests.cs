using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Hud;

/// <summary>The match screen on canvases of the shapes windows give: 16:9, 16:10, 21:9 and 4:3.</summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<float, float> Canvases() => new()
    {
        { 1280, 720 },
        { 1152, 720 },
        { 2560f / 1.5f, 720 },
        { 1024, 768 },
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void The_table_fills_the_room_between_the_hud_and_the_edges_and_the_hud_holds_the_edges(float width, float height)
    {
        host.Engine.CanvasSize = new Vector2(width, height);
        GameManager.IsFirstTimeTut = false;
        var parts = MatchScene.Build();
        TableDressing.Build(MatchScene.CollectorTop, MatchScene.CollectorBottom);
        var ui = MatchHud.Build();
        host.Step();
        ui.EnableControls(true);
        host.Steps(30);

        var camera = parts.Camera;
        var art = GameArt.TableLayout;
        var half = new Vector3(art.PlayingLength / 2 + art.Border, 0, art.PlayingWidth / 2 + art.Border);
        var topLeft = camera.WorldToScreenPoint(-half);
        var bottomRight = camera.WorldToScreenPoint(half);
        var tray = camera.WorldToScreenPoint(MatchScene.CollectorTop) + new Vector2(camera.WorldToScreenLength(GameArt.CollectorTraySize(1f).Y / 2f), 0);
        var strip = ui.cueSlider!.bgImg!.RectTransform.ScreenRect;

        // Between the power strip and the ball tray, below the band, inside the canvas.
        Assert.True(topLeft.X > strip.XMax, $"table's left edge {topLeft.X} under the power strip ending at {strip.XMax}");
        Assert.True(tray.X < width, $"the ball tray reaches {tray.X} on a canvas {width} wide");
        Assert.True(topLeft.Y >= MatchHud.BandHeight && bottomRight.Y <= height, $"table from y {topLeft.Y} to {bottomRight.Y}");
        // The largest that fits: one side of the room is used up to a small margin.
        float room = MathF.Min((width - 2 * 125f) / (bottomRight.X - topLeft.X), (height - MatchHud.BandHeight) / (bottomRight.Y - topLeft.Y));
        Assert.True(room < 1.25f, $"the table could be {room:0.00} times larger");

        // The floor reaches every corner of the canvas.
        var floor = Assert.Single(GameObject.FindObjectsOfType<SpriteRenderer>(), r => r.GameObject.Name == "Lounge Floor");
        foreach (var corner in new[] { Vector2.Zero, new Vector2(width, 0), new Vector2(0, height), new Vector2(width, height) })
            Assert.True(floor.WorldBounds.Contains(camera.ScreenToWorldPoint(corner, floor.Transform.Position.Y)), $"canvas corner {corner} is beyond the floor");

        // Player 1 and the pause button at the left edge, player 2 and the spin button at the right, the prize in the middle.
        var p1 = ui.player1UI!.avatarImg!.RectTransform.ScreenRect;
        var p2 = ui.player2UI!.avatarImg!.RectTransform.ScreenRect;
        var spin = ui.spinKnobBtn!.bgImg!.RectTransform.ScreenRect;
        Assert.Equal(134f, p1.Center.X, 1f);
        Assert.Equal(width - 134f, p2.Center.X, 1f);
        Assert.True(spin.XMax <= width && spin.X > width - 100, $"spin button at {spin} on a canvas {width} wide");
        Assert.True(ui.pauseButton!.RectTransform.ScreenRect.X < 40);
        Assert.Equal(width / 2f, ui.prizeTxt!.RectTransform.ParentRect!.ScreenRect.Center.X, 1f);
        var shade = host.Engine.Find("Band Shade")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal((0f, width), (shade.X, shade.XMax));
        // Nothing of the band overlaps: player 1's card ends before the prize, which ends before player 2's card
        // (the plates' faces, without the shadows their pictures carry round them).
        Rect Face(Transform t) => t.Find("Plate")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Inflate(-MatchHudArt.PlatePadding * MatchHudArt.SliceScale);
        var prize = Face(ui.prizeTxt.RectTransform.ParentRect!.Transform);
        var plate1 = Face(ui.player1UI.Transform);
        var plate2 = Face(ui.player2UI.Transform);
        Assert.True(plate1.XMax <= prize.X && prize.XMax <= plate2.X, $"cards {plate1}, {plate2} and prize {prize} overlap");
    }

    [Fact]
    public void A_16_9_canvas_keeps_the_framing_the_match_was_laid_out_for()
    {
        var (viewport, pixelsPerMetre) = TableFraming.For(new Vector2(1280, 720));
        Assert.Equal(MatchScene.PixelsPerMetre, pixelsPerMetre);
        Assert.Equal(new Vector2(640, 360), viewport.Center);
    }
}
