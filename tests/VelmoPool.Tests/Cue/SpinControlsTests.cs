/*
 * Checks how a player picks spin: the spin button opens a menu, and the knob in it turns the
 * finger's place on a ball into a vector no longer than 1, with y pointing up. Input holds the
 * chosen spin, while SetKnobPosition draws the dot, so the two are joined only by what a Dragged
 * handler does. One test wires button, menu and knob together and follows a choice through opening
 * and closing. The last test covers the meter, which shares no state with the knob.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Hud;

namespace VelmoPool.Tests.Cue;

public class SpinControlsTests
{
    /// <summary>
    /// Positions are in ball radii from the centre, with y down as on screen. In the last row
    /// (-0.9, -1.2) has length 1.5, so it is divided by 1.5 to (-0.6, -0.8), and flipping y gives
    /// (-0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.8f, 0f, 0.8f)] // above the centre on screen is top spin
    [InlineData(-0.3f, 0.4f, -0.3f, -0.4f)]
    [InlineData(1.3f, 0f, 1f, 0f)] // outside the ball: on the rim towards the finger
    [InlineData(-0.9f, -1.2f, -0.6f, 0.8f)]
    public void A_press_on_the_knob_picks_the_spin_under_the_finger_kept_inside_the_ball(float x, float y, float spinX, float spinY)
    {
        using var screen = new ControlsScreen();
        screen.Menu.ShowMenu();
        var at = screen.BallCentre + new Vector2(x, y) * screen.BallRadius;

        screen.PressAndMove(at, Vector2.Zero, steps: 0);

        Assert.Equal(spinX, screen.Knob.Input.X, 3);
        Assert.Equal(spinY, screen.Knob.Input.Y, 3);
        Assert.Equal(FingerIds.Mouse, screen.Knob.PointerId);
        // Dragged fires before Pressed, even with no movement, so a handler that draws the dot
        // from Input also works for a plain press.
        Assert.Equal(new[] { "knob dragged", "knob pressed" }, screen.Fired);
    }

    [Fact]
    public void Dragging_moves_the_spin_with_the_finger_and_lifting_keeps_it()
    {
        using var screen = new ControlsScreen();
        screen.Menu.ShowMenu();
        var centre = screen.BallCentre;
        float r = screen.BallRadius;

        screen.PressAndMove(centre, new Vector2(r * 0.6f, r * 0.2f), steps: 3);
        var chosen = screen.Knob.Input;
        screen.Release();

        Assert.Equal(0.6f, chosen.X, 3);
        Assert.Equal(-0.2f, chosen.Y, 3);
        // Lifting the finger frees the pointer but keeps the spin, unlike the power strip, which
        // falls back to zero on release.
        Assert.Equal(chosen, screen.Knob.Input);
        Assert.Equal(-1, screen.Knob.PointerId);
        Assert.Equal(new[] { "knob dragged", "knob pressed", "knob dragged", "knob dragged", "knob dragged", "knob released" }, screen.Fired);
    }

    [Fact]
    public void A_switched_off_knob_ignores_presses_and_drags_and_shows_its_disabled_colour()
    {
        using var screen = new ControlsScreen();
        screen.Menu.ShowMenu();
        // Switching interaction off must stop the press itself: no callback fires, no finger is
        // taken and the spin stays at zero.
        screen.Knob.SetInteraction(false);

        screen.Host.Drag(screen.BallCentre, screen.BallCentre + new Vector2(60, -40), frames: 3);

        Assert.Empty(screen.Fired);
        Assert.Equal((Vector2.Zero, -1), (screen.Knob.Input, screen.Knob.PointerId));
        Assert.Equal(screen.Knob.disabledColor, screen.Knob.bgImg!.Color);
        Assert.Equal(screen.Knob.disabledColor, screen.Knob.knobImg!.Color);

        screen.Knob.SetInteraction(true);
        Assert.Equal(screen.Knob.normalColor, screen.Knob.bgImg.Color);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.6f, -0.8f)]
    public void The_dot_is_drawn_at_the_spin_inside_the_rim_by_the_margin(float x, float y)
    {
        using var screen = new ControlsScreen();
        screen.Menu.ShowMenu();
        var knob = screen.Knob;
        knob.SetKnobPosition(new Vector2(x, y));
        screen.Host.Step();

        var dot = knob.knobImg!.RectTransform.ScreenRect;
        // The reach is the ball's radius less margin times its diameter. With a margin of 0.1 it
        // would be 2r × 0.4, or 0.8 of the radius.
        float reach = screen.BallRadius * 2f * (0.5f - knob.margin);
        Assert.Equal(screen.BallCentre.X + x * reach, dot.Center.X, 2);
        // The sign is minus because spin y points up and screen y points down.
        Assert.Equal(screen.BallCentre.Y - y * reach, dot.Center.Y, 2);
        // At the rim the whole dot stays on the ball.
        Assert.True(Vector2.Distance(dot.Center, screen.BallCentre) + dot.Width / 2f <= screen.BallRadius + 0.01f);
    }

    [Fact]
    public void Reset_centres_the_spin_and_the_dot_and_frees_the_finger()
    {
        using var screen = new ControlsScreen();
        screen.Menu.ShowMenu();
        // The press is not released, so the knob still holds a finger, and the next line moves the
        // dot off centre. Reset then has spin, pointer and dot to undo.
        screen.PressAndMove(screen.BallCentre + new Vector2(40, 40), Vector2.Zero, steps: 0);
        screen.Knob.SetKnobPosition(screen.Knob.Input);

        screen.Knob.Reset();

        Assert.Equal((Vector2.Zero, -1), (screen.Knob.Input, screen.Knob.PointerId));
        Assert.Equal(Vector2.Zero, screen.Knob.knobImg!.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// The indicator reports nothing on the press, only on the release, and being switched off
    /// shows in its colour as well as in its silence.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_spin_indicator_reports_its_release_only_while_interactable(bool interactable, int releases)
    {
        using var screen = new ControlsScreen();
        screen.SpinButton.SetInteraction(interactable);
        var centre = screen.SpinButton.bgImg!.RectTransform.ScreenRect.Center;

        screen.Host.PressMouse(centre);
        screen.Host.Step();
        Assert.Empty(screen.Fired);
        screen.Release();

        Assert.Equal(releases, screen.Fired.Count(f => f == "button released"));
        Assert.Equal(TouchState.UNKNOWN, screen.Touch.State);
        Assert.Equal(interactable ? screen.SpinButton.normalColor : screen.SpinButton.disabledColor, screen.SpinButton.knobImg!.Color);
    }

    [Fact]
    public void The_spin_choice_survives_opening_and_closing_the_menu_wired_as_a_cue_wires_it()
    {
        using var screen = new ControlsScreen();
        var (button, menu, knob) = (screen.SpinButton, screen.Menu, screen.Knob);
        button.Released = menu.ShowMenu;
        // A drag updates both dots, so the button goes on showing the choice after the menu has
        // closed.
        knob.Dragged = () =>
        {
            knob.SetKnobPosition(knob.Input);
            button.SetKnobPosition(knob.Input);
        };
        knob.Released = menu.HideMenu;
        menu.Released = menu.HideMenu;
        var buttonCentre = button.bgImg!.RectTransform.ScreenRect.Center;

        screen.Host.Click(buttonCentre);
        Assert.True(menu.IsShown);
        // Dragging up by half a radius gives a spin y of 0.5, and lifting the finger closes the
        // menu through the knob's Released.
        screen.Host.Drag(screen.BallCentre, screen.BallCentre + new Vector2(0, -screen.BallRadius * 0.5f), frames: 2);
        Assert.False(menu.IsShown);
        var chosen = knob.Input;
        Assert.Equal(0.5f, chosen.Y, 3);

        screen.Host.Click(buttonCentre);
        // This closes the menu through its own Released, without touching the knob, so the earlier
        // spin must survive.
        screen.Host.Click(new Vector2(80, 80)); // the dimmed background
        Assert.False(menu.IsShown);
        Assert.Equal(chosen, knob.Input);
        var buttonBall = button.bgImg.RectTransform.Size.X;
        // A spin of 0.5 upwards puts the button's dot at a negative y, scaled by the button's own
        // ball size and margin instead of the knob's.
        Assert.Equal(-0.5f * buttonBall * (0.5f - button.margin), button.knobImg!.RectTransform.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_meter_fills_its_points_from_the_left()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Velmo.Engine.UI.Canvas>();
        var meter = ShotControls.CreateMeter(Velmo.Engine.UI.RectTransform.Of(canvas.GameObject), "Power", 5, Vector2.Zero);

        // 0.7 of five points is 3.5, which shows as four filled points. The negative amount
        // further down must leave all five empty.
        meter.SetFillAmount(0.7f);
        Assert.Equal(new[] { true, true, true, true, false }, meter.pointImages.Select(p => p!.Sprite == meter.pointSpriteFilled));
        meter.SetFillAmount(-1f);
        Assert.All(meter.pointImages, p => Assert.Same(meter.pointSpriteEmpty, p!.Sprite));
    }
}
