using System.Numerics;
using Velmo.Engine;
using VelmoPool.Cue;
using VelmoPool.Match;
using static VelmoPool.Tests.Aiming.AimMatch;

namespace VelmoPool.Tests.Aiming;

public sealed class AimingTests
{
    // Where the finger goes down, in screen pixels from the cue ball, and which way it then moves.
    [Theory]
    [InlineData(110f, 0f, 0f, 60f, -1)]   // right of the ball, down the screen: clockwise
    [InlineData(110f, 0f, 0f, -60f, 1)]   // right of the ball, up: counter-clockwise
    [InlineData(-110f, 0f, 0f, 60f, 1)]   // left of the ball, down: counter-clockwise
    [InlineData(-110f, 0f, 0f, -60f, -1)]
    [InlineData(0f, -110f, 60f, 0f, -1)]  // above the ball, to the right: clockwise
    [InlineData(0f, 110f, 60f, 0f, 1)]    // below the ball, to the right: counter-clockwise
    public void Dragging_round_the_cue_ball_turns_the_aim_the_way_the_finger_goes(float atX, float atY, float byX, float byY, int sense)
    {
        using var m = new AimMatch();
        var ball = m.Screen(m.Pos(0));
        var from = ball + new Vector2(atX, atY);
        float before = ScreenHeading(m.Cue1);

        m.Drag(from, from + new Vector2(byX, byY));

        float turned = Turned(before, ScreenHeading(m.Cue1));
        Assert.Equal(sense, Math.Sign(turned));
        Assert.True(MathF.Abs(turned) > 5f, $"turned only {turned} degrees");
        // The cue stays behind the ball, looking through it, at rest distance.
        var cue = m.Cue1.Transform.Position;
        Assert.Equal(m.Cue1.offsetFromCueBall, Vector3.Distance(cue, m.Pos(0)), 4);
        Assert.True(Vector3.Dot(m.Pos(0) - cue, m.Cue1.ShotDirection) > 0.69f);
    }

    [Fact]
    public void The_power_strips_finger_never_turns_the_cue_and_pulls_it_back_with_the_power()
    {
        using var m = new AimMatch();
        float before = ScreenHeading(m.Cue1);

        m.PullPower(0.6f);

        Assert.Equal(0.6f, m.Power.Value, 2);
        Assert.Equal(before, ScreenHeading(m.Cue1), 3);
        Assert.Equal(m.Cue1.offsetFromCueBall + m.Power.Value / 1.5f, Vector3.Distance(m.Cue1.Transform.Position, m.Pos(0)), 3);

        // Back up to nothing before letting go: no shot, the turn goes on.
        var at = m.Host.Input.MousePosition;
        for (int i = 1; i <= 5; i++)
        {
            m.Host.MoveMouse(at - new Vector2(0, m.Strip.Height * i / 5f));
            m.Host.Step();
        }
        m.ReleasePower();
        m.Host.RunFor(0.5f);
        Assert.True(m.Ball(0).IsAtRest);
        Assert.Single(m.Driver.turns);
        Assert.True(m.Cue1.IsActive);
    }

    // Screen offsets from the cue ball of the tapped point; the cue starts aimed at the foot spot (screen right).
    [Theory]
    [InlineData(300f, -120f)]
    [InlineData(250f, 180f)]
    [InlineData(-200f, 0f)]      // straight behind the cue
    [InlineData(-200f, -150f)]
    public void A_tap_turns_the_cue_onto_the_tapped_point_on_the_local_players_turn(float dx, float dy)
    {
        using var m = new AimMatch();
        GameManager.IsAutoAim = true;
        var point = m.Screen(m.Pos(0)) + new Vector2(dx, dy);

        m.Tap(point);

        Assert.True(m.Cue1.GetAngle(m.Camera.ScreenToWorldPoint(point)) < 0.01f);
    }

    [Fact]
    public void A_tap_a_pixel_off_the_aim_on_the_side_the_first_steps_turn_away_from_still_lands_on_it()
    {
        using var m = new AimMatch();
        GameManager.IsAutoAim = true;
        var ball = m.Screen(m.Pos(0));
        m.Tap(ball + new Vector2(400, 0));
        float before = ScreenHeading(m.Cue1);

        // One pixel clockwise at 400 pixels, about 0.14 degrees: the unsigned steps double that gap nine times
        // before one can undo it, more than ten steps in all.
        var point = ball + new Vector2(400, 1);
        m.Tap(point);

        Assert.True(m.Cue1.GetAngle(m.Camera.ScreenToWorldPoint(point)) < 0.01f);
        Assert.InRange(Turned(before, ScreenHeading(m.Cue1)), -0.16f, -0.12f);
    }

    [Fact]
    public void One_look_at_a_point_straight_behind_turns_the_cue_right_round()
    {
        using var m = new AimMatch();
        var behind = m.Pos(0) - m.Cue1.ShotDirection * 0.5f;
        Assert.Equal(180f, m.Cue1.GetAngle(behind), 2);

        m.Cue1.LookAt(behind);

        Assert.True(m.Cue1.GetAngle(behind) < 0.01f);
    }

    [Fact]
    public void Taps_and_keys_leave_the_aim_alone_on_the_computers_turn()
    {
        using var m = new AimMatch(againstComputer: true);
        GameManager.IsAutoAim = true;
        // The first player's turn ends without a shot: a foul, and the computer has the ball in hand.
        m.P1.EndTurn(timeFoul: false);
        Assert.True(m.Host.RunUntil(() => m.Driver.CurrentPlayer == m.P2, timeout: 5f));
        var computerCue = m.P2.CueController!;
        Assert.True(computerCue.IsActive);
        Assert.False(GameManager.IslocalPlayerTurn);
        float computerBefore = ScreenHeading(computerCue);
        float personBefore = ScreenHeading(m.Cue1);

        m.Tap(m.Screen(m.Pos(0)) + new Vector2(0, -200));
        m.Host.Input.SetKey(Key.Left, true);
        m.Host.Input.AddWheel(5f);
        m.Host.RunFor(0.5f);
        m.Host.Input.SetKey(Key.Left, false);
        m.Host.Step();

        Assert.Equal(computerBefore, ScreenHeading(computerCue), 4);
        Assert.Equal(personBefore, ScreenHeading(m.Cue1), 4);
        Assert.False(m.Cue1.IsActive);
    }

    [Theory]
    [InlineData(Key.Left, false, DesktopAim.FineDegreesPerSecond)]
    [InlineData(Key.Right, false, -DesktopAim.FineDegreesPerSecond)]
    [InlineData(Key.Left, true, DesktopAim.CoarseDegreesPerSecond)]
    [InlineData(Key.Right, true, -DesktopAim.CoarseDegreesPerSecond)]
    public void Held_arrow_keys_turn_the_aim_finely_and_with_shift_coarsely(Key key, bool shift, float degreesPerSecond)
    {
        using var m = new AimMatch();
        float before = ScreenHeading(m.Cue1);
        double start = m.Host.Engine.Time.Time;

        m.Host.Input.SetKey(Key.LeftShift, shift);
        m.Host.Input.SetKey(key, true);
        m.Host.RunFor(1f);
        m.Host.Input.SetKey(key, false);
        m.Host.Input.SetKey(Key.LeftShift, false);
        float held = (float)(m.Host.Engine.Time.Time - start);
        m.Host.Step();

        Assert.Equal(degreesPerSecond * held, Turned(before, ScreenHeading(m.Cue1)), 0);
    }

    [Fact]
    public void The_wheel_turns_the_aim_finely_but_not_while_the_game_is_paused()
    {
        using var m = new AimMatch();
        float before = ScreenHeading(m.Cue1);

        m.Host.Input.AddWheel(3f);
        m.Host.Step();
        Assert.Equal(3f * DesktopAim.DegreesPerWheelNotch, Turned(before, ScreenHeading(m.Cue1)), 3);
        m.Host.Input.AddWheel(-1f);
        m.Host.Step();
        Assert.Equal(2f * DesktopAim.DegreesPerWheelNotch, Turned(before, ScreenHeading(m.Cue1)), 3);

        m.Driver.PauseGame();
        float paused = ScreenHeading(m.Cue1);
        m.Host.Input.AddWheel(4f);
        m.Host.Input.SetKey(Key.Left, true);
        m.Host.Steps(10);
        m.Host.Input.SetKey(Key.Left, false);
        m.Host.Step();
        Assert.Equal(paused, ScreenHeading(m.Cue1), 4);
        m.Driver.UnpauseGame();
    }

    [Fact]
    public void The_tutorial_swing_turns_the_cue_to_and_fro_until_the_first_drag()
    {
        using var capture = Log.Capture();
        using var m = new AimMatch(tutorial: true);
        float start = ScreenHeading(m.Cue1);
        m.Cue1.RandomRotateForTut(0.4f);
        var hint = m.Cue1.AnimObject!;
        var headings = new List<float>();
        m.Host.Step();
        Assert.True(hint.ActiveInHierarchy);
        for (int i = 0; i < 120; i++)
        {
            m.Host.Step();
            headings.Add(Turned(start, ScreenHeading(m.Cue1)));
        }
        // To one side for 0.4 s at 0.25 degrees a physics step (120 a second), then back through the start.
        Assert.Equal(12f, headings.Max(MathF.Abs), 0);
        Assert.True(headings.Max() > 10f && headings.Min() < -1f || headings.Min() < -10f && headings.Max() > 1f);

        var ball = m.Screen(m.Pos(0));
        m.Drag(ball + new Vector2(0, -120), ball + new Vector2(12, -120));
        m.Host.RunFor(1f);
        Assert.False(hint.ActiveInHierarchy);
        float stopped = ScreenHeading(m.Cue1);
        m.Host.RunFor(1f);
        Assert.Equal(stopped, ScreenHeading(m.Cue1), 4);
        Assert.Contains(capture.Messages(LogLevel.Info), l => l == CueController.TutorialEndedLog);
    }
}
