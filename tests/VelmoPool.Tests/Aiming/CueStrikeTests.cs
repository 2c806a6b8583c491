using System.Numerics;
using VelmoPool.Cue;

namespace VelmoPool.Tests.Aiming;

public sealed class CueStrikeTests
{
    private const float Threshold = 0.05f, Min = 0.5f, Max = 6.5f, MaxSpin = 22f;

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(Threshold, false, 0f)]
    [InlineData(0.0501f, true, Min)]
    [InlineData(0.1f, true, Min)]
    [InlineData(0.525f, true, 0.5f * Max)]
    [InlineData(1f, true, Max)]
    public void A_release_fires_only_above_the_threshold_and_strikes_within_the_cues_speeds(float value, bool fires, float speed)
    {
        Assert.Equal(fires, CueStrike.Fires(value, Threshold));
        if (fires)
            Assert.Equal(speed, CueStrike.Speed(value, Threshold, Min, Max), 4);
    }

    // Aim along −z (screen up); the cue's right axis, up × forward, is then −x.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0.3f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, -5f * MaxSpin, 0f, 0f)]
    [InlineData(0f, -1f, 0.5f, 2.5f * MaxSpin, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, MaxSpin, 0f)]
    [InlineData(-0.6f, 0.8f, 0.5f, -2f * MaxSpin, -0.3f * MaxSpin, 0f)]
    public void The_knob_gives_top_and_back_spin_about_the_cues_right_axis_and_side_spin_about_the_vertical(float knobX, float knobY, float value, float x, float y, float z)
    {
        var forward = -Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var spin = CueStrike.Spin(value, new Vector2(knobX, knobY), MaxSpin, right);
        Assert.Equal(x, spin.X, 3);
        Assert.Equal(y, spin.Y, 3);
        Assert.Equal(z, spin.Z, 3);
    }

    [Fact]
    public void Knob_up_is_the_spin_of_a_ball_rolling_forward_and_knob_right_turns_it_counter_clockwise_from_above()
    {
        var forward = Vector3.Normalize(new Vector3(1, 0, 2));
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var top = CueStrike.Spin(1f, new Vector2(0, 1), MaxSpin, right);
        // Rolling without slip: the contact point below the centre stands still, v + ω × (−R up) = 0.
        const float r = 0.028575f;
        var rollingSpin = Vector3.Cross(Vector3.UnitY, forward) / r;
        Assert.True(Vector3.Dot(Vector3.Normalize(top), Vector3.Normalize(rollingSpin)) > 0.9999f);
        Assert.Equal(5f * MaxSpin, top.Length(), 3);

        var side = CueStrike.Spin(1f, new Vector2(1, 0), MaxSpin, right);
        // The ball's right-hand side (forward × up) is pushed forward by the tip.
        var rightSide = Vector3.Cross(forward, Vector3.UnitY) * r;
        Assert.True(Vector3.Dot(Vector3.Cross(side, rightSide), forward) > 0f);
        Assert.Equal(MaxSpin, side.Length(), 4);
    }

    // The finger's movement in screen pixels (y down) and where the touch began relative to the cue ball on the table.
    [Theory]
    [InlineData(0f, 10f, 1f, 0f, -10f)]   // right of the ball, moving down the screen: clockwise
    [InlineData(0f, -10f, 1f, 0f, 10f)]   // right of the ball, moving up: counter-clockwise
    [InlineData(0f, 10f, -1f, 0f, 10f)]   // left of the ball, moving down: counter-clockwise
    [InlineData(10f, 0f, 0f, -1f, -10f)]  // above the ball (smaller z), moving right: clockwise
    [InlineData(10f, 0f, 0f, 1f, 10f)]    // below the ball, moving right: counter-clockwise
    [InlineData(3f, -3f, -1f, 1f, 3f)]    // a tie (3 against −3) takes the horizontal movement
    [InlineData(3f, -4f, 1f, 1f, 4f)]
    public void A_drag_turns_the_cue_by_its_dominant_movement_the_way_the_finger_goes_round_the_ball(float dx, float dy, float side, float below, float expected)
    {
        var ball = new Vector3(0.2f, 0.0286f, -0.1f);
        var touch = ball + new Vector3(side * 0.3f, 0f, below * 0.3f);
        Assert.Equal(expected, CueStrike.DragAngle(new Vector2(dx, dy), touch, ball));
    }
}
