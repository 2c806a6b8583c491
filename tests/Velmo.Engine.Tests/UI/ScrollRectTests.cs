/*
 * Drives a ScrollRect through its normalised position, pointer drags and the mouse wheel, and
 * reads the outcome from the content's screen rectangle. MakeList builds the same masked list for
 * every test: a view 400 high whose top is at y 100, filled with rows 100 high. With ten rows the
 * content is 1000 high, so it can travel 600 and its top lies between 100 and -500.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// The content's height is not set here; the expected positions rely on the layout group making
    /// it rows x 100. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UiFixture Ui, ScrollRect Scroll, RectTransform Content, Button FirstRow) MakeList(int rows = 10)
    {
        var ui = new UiFixture();
        var view = ui.Box("view", 100, 100, 300, 400);
        view.GameObject.AddComponent<RectMask>();
        var content = RectTransform.Create("content", view.RectTransform);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 0;
        Button? first = null;
        for (int i = 0; i < rows; i++)
        {
            var row = RectTransform.Create($"row {i}", content);
            row.SizeDelta = new Vector2(0, 100);
            var image = row.GameObject.AddComponent<Image>();
            // The right side of ??= runs only while first is null, so row 0 alone gets a button.
            first ??= row.GameObject.AddComponent<Button>();
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Without inertia the content rests where the drag leaves it, which the exact positions
        // below depend on.
        scroll.Inertia = false;
        ui.Host.Step();
        return (ui, scroll, content, first!);
    }

    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0f, -500f)]
    [InlineData(0.5f, -200f)]
    [InlineData(-3f, -500f)]
    public void The_normalised_position_runs_from_the_top_at_1_to_the_bottom_at_0(float position, float contentTop)
    {
        var (ui, scroll, content, _) = MakeList();
        using var _ui = ui;

        // Position p puts the top at 100 - (1 - p) x 600, so 0.5 gives -200, and -3 is clamped to
        // 0 and gives -500.
        scroll.VerticalNormalizedPosition = position;

        Assert.Equal(contentTop, content.ScreenRect.Y, 3);
        Assert.Equal(Math.Clamp(position, 0, 1), scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_scrolls_the_content_within_its_edges_and_takes_the_press_from_the_row()
    {
        var (ui, scroll, content, firstRow) = MakeList();
        using var _ui = ui;
        int clicks = 0;
        firstRow.OnClick.AddListener(() => clicks++);

        // The press lands on row 0, which spans y 100 to 200. Moving up by 150 takes the top from
        // 100 to -50, and the row must not count a click.
        ui.Host.Drag(new Vector2(250, 180), new Vector2(250, 30), frames: 5);
        Assert.Equal(-50f, content.ScreenRect.Y, 3);
        Assert.Equal(1f - 150f / 600f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, clicks);

        // Moving down by 550 would put the top at 500, so this checks the stop at the upper edge.
        ui.Host.Drag(new Vector2(250, 150), new Vector2(250, 700), frames: 5);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        ui.Host.Click(new Vector2(250, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_and_a_short_list_stays_at_the_top()
    {
        var (ui, scroll, content, _) = MakeList();
        using (ui)
        {
            ui.Host.MoveMouse(new Vector2(250, 300));
            ui.Host.Input.AddWheel(-2);
            ui.Host.Step();
            Assert.Equal(100f - 2 * scroll.ScrollSensitivity, content.ScreenRect.Y, 3);
        }

        var (shortUi, shortScroll, shortContent, _) = MakeList(rows: 2);
        using (shortUi)
        {
            // Two rows are 200 high in a view of 400, so there is nothing to scroll and neither
            // the position nor the drag may move the top.
            shortScroll.VerticalNormalizedPosition = 0;
            shortUi.Host.Drag(new Vector2(250, 150), new Vector2(250, 50), frames: 3);
            Assert.Equal(100f, shortContent.ScreenRect.Y, 3);
        }
    }
}
