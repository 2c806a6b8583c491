/*
 * Drives InputManager on a headless host and checks the touch picture (state, position, delta,
 * pointer id) that the rest of a frame sees. TouchTable puts the touch surface below one control,
 * and its recorder stores one picture late in each stepped frame, so a test feeds in mouse or
 * touch input, steps the host and compares the recorded sequence. The state has to be judged from
 * these pictures, because it is already reset once the frame is over. Auto-aim is counted through
 * a static event, and tests that depend on it set GameManager.IsAutoAim themselves.
 */
using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Cue;
using VelmoPool.Match;
using static VelmoPool.Core.TouchState;

namespace VelmoPool.Tests.Cue;

public class InputManagerTests
{
    /// <summary>
    /// Five steps give five states: idle, press, held, release, idle. The held frame reads UNKNOWN
    /// because the finger never moved, and that is what makes the release count as a tap.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_tap_shows_start_then_end_each_for_its_own_frame_and_raises_auto_aim_only_when_it_is_on(bool autoAim, int raised)
    {
        using var table = new TouchTable();
        GameManager.IsAutoAim = autoAim;
        table.Host.Step();
        table.Host.PressMouse(TouchTable.OnTable);
        table.Host.Step();
        table.Host.Step();
        table.Host.ReleaseMouse(TouchTable.OnTable);
        table.Host.Step();
        table.Host.Step();

        Assert.Equal(new[] { UNKNOWN, START, UNKNOWN, END, UNKNOWN }, table.States);
        Assert.Equal(raised, table.AutoAims);
        Assert.Equal(UNKNOWN, table.Input.State); // read after the frame: already reset
    }

    [Fact]
    public void A_drag_stays_in_stay_while_the_finger_rests_and_its_release_never_auto_aims()
    {
        using var table = new TouchTable();
        GameManager.IsAutoAim = true;
        var host = table.Host;
        host.PressMouse(TouchTable.OnTable);
        host.Step();
        host.MoveMouse(TouchTable.OnTable + new Vector2(30, 0)); // past the drag threshold
        host.Step();
        // No input arrives before this step, yet it must record STAY. In the tap test a held frame
        // records UNKNOWN; having crossed the threshold makes the difference.
        host.Step(); // resting finger
        host.MoveMouse(TouchTable.OnTable + new Vector2(60, 10));
        host.Step();
        host.ReleaseMouse(TouchTable.OnTable + new Vector2(60, 10));
        host.Step();
        host.Step();

        Assert.Equal(new[] { START, STAY, STAY, STAY, END, UNKNOWN }, table.States);
        Assert.Equal(0, table.AutoAims);
    }

    [Fact]
    public void A_press_on_a_control_above_the_surface_neither_aims_nor_auto_aims()
    {
        using var table = new TouchTable();
        GameManager.IsAutoAim = true;
        table.Host.Click(TouchTable.OnControl);
        // The drag starts inside the control and ends at y 480, above the control's top edge at
        // 500, so the finger finishes over the bare surface. The state must stay UNKNOWN even
        // there, since the press belongs to the control.
        table.Host.Drag(TouchTable.OnControl, TouchTable.OnControl + new Vector2(0, -80), frames: 4);

        Assert.All(table.States, s => Assert.Equal(UNKNOWN, s));
        Assert.Equal(0, table.AutoAims);
    }

    /// <summary>
    /// Sensitivity scales the delta and leaves the position alone: at 2.5 a move of (10, -4) reads
    /// as (25, -10), and at 0 the delta is zero while the position still follows the finger.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, -4f)]
    [InlineData(2.5f, 10f, -4f)]
    [InlineData(0f, 10f, -4f)]
    public void Every_frames_movement_is_scaled_by_the_sensitivity(float sensitivity, float dx, float dy)
    {
        using var table = new TouchTable();
        table.Input.sensitivityTouch = sensitivity;
        var host = table.Host;
        host.PressMouse(TouchTable.OnTable);
        host.Step();
        host.MoveMouse(TouchTable.OnTable + new Vector2(dx, dy));
        host.Step();
        // The offset is doubled so that this frame also moves by (dx, dy). A delta measured from
        // the press point instead of the frame before would come out twice as large.
        host.MoveMouse(TouchTable.OnTable + new Vector2(2 * dx, 2 * dy));
        host.Step();

        var pictures = table.Frames.Pictures;
        Assert.Equal(new TouchPicture(START, TouchTable.OnTable, Vector2.Zero, FingerIds.Mouse), pictures[0]);
        Assert.Equal(new Vector2(dx, dy) * sensitivity, pictures[1].Delta);
        Assert.Equal(TouchTable.OnTable + new Vector2(2 * dx, 2 * dy), pictures[2].Position);
        Assert.Equal(new Vector2(dx, dy) * sensitivity, pictures[2].Delta);
    }

    [Fact]
    public void While_locked_the_state_still_follows_the_finger_but_the_picture_stays_at_zero()
    {
        using var table = new TouchTable();
        var host = table.Host;
        // Finger 4 is sampled first so that the picture holds a pointer id other than zero, which
        // locking then has to clear.
        host.Input.SetTouches(new[] { new TouchPoint(4, new Vector2(500, 200)) });
        host.Step();
        Assert.Equal(4, table.Input.PointerId);

        table.Input.Lock();
        host.Input.SetTouches(Array.Empty<TouchPoint>());
        host.Step();
        // Drops the pictures of the two setup frames, leaving the five of the drag: press, three
        // moves and release.
        table.Frames.Pictures.Clear();
        host.Drag(TouchTable.OnTable, TouchTable.OnTable + new Vector2(120, 40), frames: 3);

        Assert.Equal(new[] { START, STAY, STAY, STAY, END }, table.States);
        Assert.All(table.Frames.Pictures, p => Assert.Equal((Vector2.Zero, Vector2.Zero, 0), (p.Position, p.Delta, p.PointerId)));
    }

    /// <summary>
    /// The finger moves 200 pixels while locked and 5 after unlocking, and the delta must be 5, not
    /// 205. The last finger position therefore has to be kept up to date during the lock, or the
    /// aim would leap on the first unlocked frame.
    /// </summary>
    [Fact]
    public void Unlocking_resumes_sampling_without_a_jump_for_the_movement_made_while_locked()
    {
        using var table = new TouchTable();
        var host = table.Host;
        table.Input.Lock();
        host.PressMouse(TouchTable.OnTable);
        host.Step();
        host.MoveMouse(TouchTable.OnTable + new Vector2(200, 0));
        host.Step();
        table.Input.Unlock();
        host.MoveMouse(TouchTable.OnTable + new Vector2(205, 0));
        host.Step();

        var last = table.Frames.Pictures[^1];
        Assert.Equal((TouchTable.OnTable + new Vector2(205, 0), new Vector2(5, 0)), (last.Position, last.Delta));
    }

    [Theory]
    [InlineData(false, false, 7)] // the last touch in the order wins
    [InlineData(true, false, 7)] // the second finger is over the surface itself, which does not count
    [InlineData(true, true, 3)] // the second finger is over a control: sampling stops before it
    public void With_two_fingers_the_last_one_sampled_wins_unless_ignoring_widgets_stops_the_frame_early(bool ignoreUI, bool secondOnControl, int pointer)
    {
        using var table = new TouchTable();
        table.Input.IgnoreUI(ignoreUI);
        var second = secondOnControl ? TouchTable.OnControl : new Vector2(700, 400);
        // The array order is the sampling order: finger 3 is written to the picture first, then
        // finger 7 overwrites it unless sampling has stopped.
        table.Host.Input.SetTouches(new[] { new TouchPoint(3, TouchTable.OnTable), new TouchPoint(7, second) });
        table.Host.Step();

        var picture = table.Frames.Pictures[^1];
        Assert.Equal(pointer, picture.PointerId);
        Assert.Equal(pointer == 3 ? TouchTable.OnTable : second, picture.Position);
    }

    [Fact]
    public void A_first_finger_over_a_control_leaves_the_picture_of_the_frame_before_when_ignoring_widgets()
    {
        using var table = new TouchTable();
        table.Input.IgnoreUI(true);
        table.Host.Input.SetTouches(new[] { new TouchPoint(2, TouchTable.OnTable) });
        table.Host.Step();
        // Finger 2 is now over the control and comes first, so sampling ends before anything is
        // written. Finger 5 is over the bare surface but is not reached, and the earlier position
        // and id stay.
        table.Host.Input.SetTouches(new[] { new TouchPoint(2, TouchTable.OnControl), new TouchPoint(5, new Vector2(90, 90)) });
        table.Host.Step();

        var picture = table.Frames.Pictures[^1];
        Assert.Equal((TouchTable.OnTable, Vector2.Zero, 2), (picture.Position, picture.Delta, picture.PointerId));
    }

    [Fact]
    public void A_surface_switched_off_in_the_middle_of_a_drag_takes_presses_again_when_it_comes_back()
    {
        using var table = new TouchTable();
        GameManager.IsAutoAim = true;
        var host = table.Host;
        host.PressMouse(TouchTable.OnTable);
        host.Step();
        host.MoveMouse(TouchTable.OnTable + new Vector2(40, 0));
        host.Step();
        // The release happens while the surface is off, so the surface does not get to handle it.
        // Nothing remembered from the cut-off drag may block the next press or turn the next tap
        // into a drag, which would cost the auto-aim.
        table.Input.GameObject.SetActive(false);
        host.ReleaseMouse(TouchTable.OnTable + new Vector2(40, 0));
        host.Step();
        table.Input.GameObject.SetActive(true);
        table.Frames.Pictures.Clear();

        host.Click(TouchTable.OnTable);

        Assert.Equal(new[] { START, END }, table.States);
        Assert.Equal(1, table.AutoAims);
    }
}
