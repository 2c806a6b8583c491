/*
 * Checks how a RectTransform works out its screen rectangle from anchors, pivot, position, size
 * and scale, and how points convert between screen and local space. Screen coordinates grow to the
 * right and downwards. The expected values are compared exactly, so the inputs are chosen to give
 * whole numbers.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// In the third case the anchor is the parent's far corner (500, 250). The offset moves the
    /// pivot to (490, 245), and a pivot of 1 puts the 40 by 20 rect before it, at (450, 225). Where
    /// the anchors span the parent, size is added to the span: 400 - 20 = 380.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size → rect inside a 400×200 parent at (100, 50)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, 280, 140, 40, 20)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 5, 40, 20, 110, 55, 40, 20)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -5, 40, 20, 450, 225, 40, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, 110, 55, 380, 190)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 30, 100, 220, 400, 30)]
    public void Anchors_pivot_and_offsets_place_the_rect_inside_its_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var parent = ui.Place("parent", 100, 50, 400, 200);
        var child = RectTransform.Create("child", parent);
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Rect(x, y, w, h), child.ScreenRect);
    }

    [Fact]
    public void Stretch_insets_follow_the_parent_and_scale_shrinks_about_the_pivot_for_the_whole_subtree()
    {
        using var ui = new UiFixture();
        var panel = ui.Place("panel", 0, 0, 200, 100);
        var inner = RectTransform.Create("inner", panel);
        // The insets run left, top, right, bottom: 200 - 10 - 30 = 160 wide and 100 - 20 - 40 = 40
        // high.
        inner.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(10, 20, 160, 40), inner.ScreenRect);

        panel.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the panel, so the position moves with it and
        // the unscaled rect stays in place.
        panel.AnchoredPosition = new Vector2(100, 50);
        panel.Scale = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Rect(50, 25, 100, 50), panel.ScreenRect);
        // The insets shrink with the panel: 50 + 10 × 0.5 = 55 and 25 + 20 × 0.5 = 35.
        Assert.Equal(new Rect(55, 35, 80, 20), inner.ScreenRect);

        // Local points count from the pivot, here the centre of the inner rect at (95, 45). Going
        // back, the scale applies: 95 + 80 × 0.5 = 135 and 45 + 20 × 0.5 = 55.
        Assert.True(inner.ScreenPointToLocalPoint(new Vector2(95, 45), out var local));
        Assert.Equal(new Vector2(0, 0), local);
        Assert.Equal(new Vector2(135, 55), inner.LocalPointToScreenPoint(new Vector2(80, 20)));
    }
}
