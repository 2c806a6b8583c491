/*
 * Checks the power strip: how far the finger pulls down, as a fraction of the strip's height,
 * becomes a power from 0 to 1 that also places the stick and sets the glow. A pull runs through
 * pressed, dragged and released callbacks, and the release handler reads the power before the
 * strip returns to rest. The remaining tests cover hiding and showing the strip by animation, the
 * tutorial arrows and the highlight.
 */
using System.Numerics;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Match;

namespace VelmoPool.Tests.Cue;

public class PowerSliderTests
{
    /// <summary>
    /// From the threshold up, the expected glow fits 0.4 + 0.6 × power: 0.25 gives 0.55, 0.5 gives
    /// 0.7 and 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.7f)] // half the strip down: half power
    [InlineData(0.25f, 0.25f, 0.55f)]
    [InlineData(0.03f, 0.03f, 0.12f)] // below the 0.05 threshold the glow stays dim
    [InlineData(1.3f, 1f, 1f)] // past the full range
    [InlineData(-0.4f, 0f, 0.12f)] // up past the rest position
    public void Pulling_the_stick_down_sets_the_power_moves_the_stick_and_lights_the_glow(float pulledFraction, float power, float glow)
    {
        using var screen = new ControlsScreen();
        var slider = screen.Power;
        float height = screen.StripHeight;
        // The press lands 60 pixels below the strip's top edge, and power counts from there, so
        // only the distance pulled matters. In the 1.3 row the finger leaves the strip and is
        // still followed.
        var start = new Vector2(screen.Strip.Center.X, screen.Strip.Y + 60);

        screen.PressAndMove(start, new Vector2(0, pulledFraction * height));

        Assert.Equal(power, slider.Value, 4);
        Assert.Equal(FingerIds.Mouse, slider.PointerId);
        var stick = slider.sliderImg!.RectTransform.AnchoredPosition;
        Assert.Equal(slider.cueOffset.X, stick.X, 3);
        // The stick travels by the clamped power, so pulling to 1.3 leaves it exactly where a pull
        // to 1 does.
        Assert.Equal(slider.cueOffset.Y + power * height * slider.draggableHeight, stick.Y, 3);
        Assert.Equal(glow, slider.meterImg!.Alpha, 2);
        Assert.Equal(TouchState.UNKNOWN, screen.Touch.State); // the strip is above the touch surface

        screen.Release();

        // The Released callback takes no argument, so a handler has to read Value itself. The
        // reset must come after the callback, or each shot would be recorded at zero.
        Assert.Equal(new[] { power }, screen.ReleasedAt.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(-1, slider.PointerId);
        Assert.Equal(slider.cueOffset, slider.sliderImg.RectTransform.AnchoredPosition);
        Assert.Equal(slider.meterAlphaDeactivated, slider.meterImg.Alpha, 2);
    }

    /// <summary>
    /// A plain click still fires Released, so a handler has to expect a power of 0.
    /// </summary>
    [Fact]
    public void A_press_and_release_without_moving_releases_at_zero_power()
    {
        using var screen = new ControlsScreen();
        screen.Host.Click(screen.Strip.Center);

        Assert.Equal(new[] { "power pressed", "power released" }, screen.Fired);
        Assert.Equal(new[] { 0f }, screen.ReleasedAt);
    }

    [Fact]
    public void Every_movement_of_the_pull_is_reported_from_the_first_pixel()
    {
        using var screen = new ControlsScreen();
        // Six pixels over three steps is two pixels a step, and each one must be reported. The
        // strip does not wait for a drag threshold as the touch surface does.
        screen.PressAndMove(screen.Strip.Center, new Vector2(0, 6), steps: 3);

        Assert.Equal(new[] { "power pressed", "power dragged", "power dragged", "power dragged" }, screen.Fired);
        Assert.Equal(6f / screen.StripHeight, screen.Power.Value, 4);
    }

    [Fact]
    public void A_failing_release_handler_still_leaves_the_strip_reset()
    {
        using var screen = new ControlsScreen();
        // With Strict off, the handler's exception is collected in HookExceptions, so the test can
        // go on to look at the strip.
        screen.Host.Strict = false;
        screen.Power.Released = () => throw new InvalidOperationException("strike failed");
        screen.PressAndMove(screen.Strip.Center, new Vector2(0, 120));

        screen.Release();

        Assert.Single(screen.Host.Engine.HookExceptions);
        // The reset has to run even when the handler throws; otherwise the strip would keep its
        // old power and stay tied to a finger that has left.
        Assert.Equal((0f, -1), (screen.Power.Value, screen.Power.PointerId));
        Assert.Equal(screen.Power.cueOffset, screen.Power.sliderImg!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Hidden_the_strip_slides_off_the_screen_and_out_of_reach_and_shown_it_comes_back()
    {
        using var screen = new ControlsScreen();
        var rest = screen.Strip;
        screen.Power.HideSlider();
        // One second is enough for the slide clip to end, so the position is read at rest.
        screen.Host.RunFor(1f);

        Assert.False(screen.Power.IsShown);
        Assert.True(screen.Strip.XMax <= 0);
        screen.Host.Click(rest.Center);
        Assert.Empty(screen.Fired);
        Assert.Equal(TouchState.UNKNOWN, screen.Touch.State);

        screen.Power.ShowSlider();
        screen.Host.RunFor(1f);
        Assert.True(screen.Power.IsShown);
        Assert.Equal(rest, screen.Strip);
    }

    [Theory]
    [InlineData(true, "TutArrow", "TutMiniArrow")]
    [InlineData(false, null, null)]
    public void Showing_the_strip_in_the_first_time_tutorial_plays_the_arrow_then_the_mini_arrow(bool tutorial, string? first, string? then)
    {
        using var screen = new ControlsScreen();
        var arrow = screen.Power.TutArrowAnimator!;
        // ShowSlider acts only on a change, so the strip must be hidden before showing it can
        // start the arrow.
        screen.Power.HideSlider();
        screen.Host.RunFor(1f);
        GameManager.IsFirstTimeTut = tutorial;

        screen.Power.ShowSlider();
        screen.Host.Step();
        Assert.Equal(first, arrow.CurrentClipName);
        // Outside the tutorial no clip starts, the condition stays false, and the wait runs to its
        // 10-second limit before the arrow is checked again.
        screen.Host.RunUntil(() => arrow.CurrentClipName != first, timeout: 10f);

        Assert.Equal(then, arrow.CurrentClipName);
    }

    [Fact]
    public void Show_and_hide_play_only_on_a_change()
    {
        using var screen = new ControlsScreen();
        var anim = screen.Power.GetComponent<Velmo.Engine.UI.Animator>()!;
        screen.Power.ShowSlider(); // shown from the start
        Assert.False(anim.IsPlaying);

        screen.Power.HideSlider();
        Assert.Equal(ShotControls.SliderHideClipName, anim.CurrentClipName);
        // The first hide clip has to finish here; while it was still playing, the check below
        // could not tell whether the second call had restarted it.
        screen.Host.RunFor(1f);
        screen.Power.HideSlider();
        Assert.False(anim.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorial_highlight_follows_EnableHighlighter(bool shown)
    {
        using var screen = new ControlsScreen();
        // Setting the opposite first makes the second call a real change, whatever state the
        // highlight started in.
        screen.Power.EnableHighlighter(!shown);
        screen.Power.EnableHighlighter(shown);
        Assert.Equal(shown, screen.Power.TutHighlighter!.ActiveSelf);
    }
}
