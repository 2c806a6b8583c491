/*
 * Checks a Slider's value rules, its change notifications and its response to the pointer. Values
 * are set from code in the first two tests, and by clicks and drags on a headless host in the
 * last, which also reads back where the fill and handle end up.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Rounding must not leave the range: with 0.5 to 3.5, setting 3.5 would round to 4, so the
    /// result is 3, the largest whole number inside. In 0 to 10 the same input gives 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.3f, 3f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)] // halves go to the even neighbour
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, false, -4f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0.5f, 3.5f, true, 0.6f, 1f)] // whole numbers stay inside the range
    [InlineData(0.5f, 3.5f, true, 3.5f, 3f)]
    public void Values_are_clamped_to_the_range_and_rounded_with_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = ui.Place("slider", 0, 0, 100, 20).GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void Changes_notify_once_each_and_only_when_the_value_moves()
    {
        using var ui = new UiFixture();
        var slider = ui.Place("slider", 0, 0, 100, 20).GameObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 4;
        slider.Value = 4;
        slider.Value = 40;
        slider.SetValueWithoutNotify(2);
        // Lowering the maximum below the current 2 clamps the value to 1, and that counts as a
        // change. The silent set to 2 just before is missing from the list, as is the repeated 4,
        // while 40 is reported as the clamped 10.
        slider.MaxValue = 1;

        Assert.Equal(new[] { 4f, 10f, 1f }, seen);
        // NaN is rejected with an exception, and the value stays at 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value_and_moves_fill_and_handle()
    {
        using var ui = new UiFixture();
        var root = ui.Box("slider", 100, 100, 400, 40);
        var slider = root.GameObject.AddComponent<Slider>();
        var fill = RectTransform.Create("fill", root.RectTransform);
        var area = RectTransform.Create("handle area", root.RectTransform);
        area.Stretch();
        var handle = RectTransform.Create("handle", area);
        handle.SizeDelta = new Vector2(30, 0);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        ui.Host.Step();

        // The track runs from x 100 to 500, so x 200 is 100 / 400 of the way, or 25 of 100.
        ui.Host.Click(new Vector2(200, 120));
        Assert.Equal(25f, slider.Value);
        // The pointer ends far beyond the track's right end at 500, so the value stops at the
        // maximum.
        ui.Host.Drag(new Vector2(200, 120), new Vector2(900, 120), frames: 3);
        Assert.Equal(100f, slider.Value);
        // Ending at x 400 gives 300 / 400, or 75; the fill is then 300 wide and the handle is
        // centred on the pointer.
        ui.Host.Drag(new Vector2(480, 120), new Vector2(400, 120), frames: 2);

        Assert.Equal(75f, slider.Value);
        Assert.Equal(new Rect(100, 100, 300, 40), fill.ScreenRect);
        Assert.Equal(400f, handle.ScreenRect.Center.X, 3);
    }
}
