/*
 * Opens the main menu and the profile editor on canvases of several shapes and measures where the
 * panels end up. Open sets the canvas size, goes to the screen and runs the frames the layout
 * needs; the tests then compare screen rectangles looked up by object name. Those names are
 * therefore part of what the tests rely on.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Scenes;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Tests.Flow;

/// <summary>The menus on canvases of the shapes windows give: everything on screen, nothing on top of anything else.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private void Open(Vector2 canvas, Action<PoolSceneManager> go)
    {
        // The size is set in the start callback, so the first scene is already laid out for this
        // canvas.
        game.Start(host => host.Engine.CanvasSize = canvas);
        game.Settle();
        go(PoolSceneManager.Instance!);
        game.Settle();
        // A few more frames let the layout take its final positions before anything is measured.
        game.Host.Steps(3);
    }

    private Rect RectOf(string name) => game.Host.Engine.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Half a unit is allowed on the right and bottom for rounding; the left and top must not go
    /// below 0.
    /// </summary>
    private static void AssertOnCanvas(Rect r, Vector2 canvas, string what) =>
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= canvas.X + 0.5f && r.YMax <= canvas.Y + 0.5f, $"{what} at {r} is off a {canvas} canvas");

    /// <summary>
    /// Width alone does not decide: the columns follow the room left beside the options panel, so
    /// 1152 gives two where 1280 gives three.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(1152, 720, 2)]
    [InlineData(1706.67f, 720, 3)]
    [InlineData(1024, 768, 2)]
    public void The_main_menu_fits_its_panels_and_lays_the_stakes_out_in_the_columns_that_fit(float width, float height, int columns)
    {
        var canvas = new Vector2(width, height);
        Open(canvas, scenes => scenes.GoToMainMenu());
        var menu = game.Host.Engine.FindObjectOfType<MainMenuUI>()!;

        var options = RectOf("Options Panel");
        var stakes = RectOf("Game Types Panel");
        AssertOnCanvas(options, canvas, "the options panel");
        AssertOnCanvas(stakes, canvas, "the stakes panel");
        Assert.True(options.XMax < stakes.X, "the panels overlap");
        // The stakes panel keeps margins of 20 below and 28 to the right on each canvas, so it
        // grows with the window.
        Assert.Equal(height - 20f, stakes.YMax, 1f);
        Assert.Equal(width - 28f, stakes.XMax, 1f);

        // The title sits between the profile strip and the coins, and its text fits its room.
        var title = game.Find<Text>("Title");
        var profile = RectOf("Profile");
        var coins = menu.CoinBalance!.RectTransform().ScreenRect;
        var room = title.RectTransform.ScreenRect;
        Assert.True(profile.XMax < room.X && room.XMax < coins.X, $"title {room} between {profile} and {coins}");
        // The widest laid-out line is measured, because a title may wrap and the width of its box
        // says nothing about the text.
        float titleWidth = title.LaidOutLines.Max(l => l.Width);
        Assert.True(titleWidth <= room.Width + 0.5f, $"the title is {titleWidth} wide in {room.Width}");
        Assert.True(title.ResolvedFontSize >= title.MinFontSize);

        var grid = menu.ListTables!.GetComponent<CardGrid>()!;
        Assert.Equal(columns, grid.Columns);
        var view = RectOf("Stakes View");
        // Cards are checked from side to side only; rows further down may lie outside the view.
        foreach (var card in grid.cards)
            Assert.True(card.ScreenRect.X >= view.X && card.ScreenRect.XMax <= view.XMax, $"a stake card at {card.ScreenRect} sticks out of {view}");
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1706.67f, 720, true)]
    [InlineData(1024, 768, false)]
    public void Edit_profile_keeps_its_panels_together_and_drops_the_preview_where_it_would_be_cut(float width, float height, bool preview)
    {
        var canvas = new Vector2(width, height);
        Open(canvas, scenes => scenes.GoToEditProfile());

        var editor = RectOf("Editor Panel");
        AssertOnCanvas(editor, canvas, "the editor");
        // The row must list exactly one wide-only panel, the preview; adding another makes
        // Assert.Single fail.
        var card = Assert.Single(game.Host.Engine.FindObjectOfType<PanelRow>()!.wideOnly).GameObject;
        Assert.Equal(preview, card.ActiveInHierarchy);
        if (preview)
        {
            var shown = card.GetComponent<RectTransform>()!.ScreenRect;
            AssertOnCanvas(shown, canvas, "the profile preview");
            // Together in the middle: about as much room to the left of the editor as to the right of the preview.
            Assert.Equal(editor.X, width - shown.XMax, 5f);
        }
        else
        {
            // Without the preview the editor stands alone, so its own centre must be that of the
            // canvas.
            Assert.Equal(editor.Center.X, width / 2f, 1f);
        }
    }
}

internal static class RectTransformOf
{
    /// <summary>
    /// The engine's type is written with its full name because inside this class the plain name
    /// means the method itself.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => Velmo.Engine.UI.RectTransform.Of(c.GameObject);
}
