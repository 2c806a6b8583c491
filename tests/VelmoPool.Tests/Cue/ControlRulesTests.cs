/*
 * Checks the arithmetic behind the power strip, the spin ball and the meter by calling their
 * static functions with plain numbers, so no host or screen is needed. Lengths are in screen units
 * with Y growing downwards, while spin counts up as positive, which is why signs flip between the
 * two. The cases cover the ends of each range and the inputs that leave nothing to divide by.
 */
using System.Numerics;
using VelmoPool.Cue;
using VelmoPool.Hud;

namespace VelmoPool.Tests.Cue;

public class ControlRulesTests
{
    /// <summary>
    /// The new value is the old one plus down × dragSpeed / height, held within 0 and 1: 0.25 + 100
    /// × 2 / 400 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 1f, 400f, 0.5f)] // half the strip pulled down
    [InlineData(0f, 400f, 1f, 400f, 1f)]
    [InlineData(0f, 900f, 1f, 400f, 1f)] // past the full range
    [InlineData(0.3f, -500f, 1f, 400f, 0f)] // up past the rest position
    [InlineData(0.25f, 100f, 2f, 400f, 0.75f)] // drag speed scales the movement
    [InlineData(0.6f, 50f, 1f, 0f, 0.6f)] // a strip with no height has no scale
    public void Pulling_down_raises_the_power_within_0_and_1(float value, float down, float dragSpeed, float height, float expected) =>
        Assert.Equal(expected, PowerStrip.ValueAfterDrag(value, down, dragSpeed, height), 5);

    /// <summary>
    /// The offset below the rest position is value × height × draggable part: 1 × 400 × 0.8 = 320.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 200f)]
    [InlineData(1f, 0.8f, 320f)]
    public void The_stick_travels_the_strip_height_times_the_draggable_part(float value, float draggable, float below)
    {
        var rest = new Vector2(12, -30);
        Assert.Equal(rest + new Vector2(0, below), PowerStrip.StickPosition(rest, value, 400f, draggable));
    }

    /// <summary>
    /// The threshold itself counts as lit, so the glow jumps from 0.1 to 0.46 there. From then on
    /// it is 0.4 + 0.6 × value, which gives 0.7 at one half.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)] // below the threshold
    [InlineData(0.09f, 0.1f)]
    [InlineData(0.1f, 0.46f)] // at the threshold it lights: 0.4 + 0.6 × 0.1
    [InlineData(0.5f, 0.7f)]
    [InlineData(1f, 1f)]
    public void The_glow_is_dim_below_the_threshold_and_rises_to_full_above_it(float value, float alpha) =>
        Assert.Equal(alpha, PowerStrip.GlowAlpha(value, ignoreBelowValue: 0.1f, alphaDeactivated: 0.1f, minAlphaActivated: 0.4f), 5);

    /// <summary>
    /// A picture 100 wide has a radius of 50, so the point (−20, 30) becomes −20/50 and −30/50.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(50, 0, 1, 0)] // the rim, right
    [InlineData(0, -25, 0, 0.5f)] // screen up is spin up
    [InlineData(-20, 30, -0.4f, -0.6f)]
    public void A_point_inside_the_ball_is_its_spin_as_a_fraction_of_the_radius(float x, float y, float sx, float sy)
    {
        Assert.True(SpinDisc.TryInputFromLocalPoint(new Vector2(x, y), new Vector2(100, 100), out var input));
        Assert.Equal(sx, input.X, 5);
        Assert.Equal(sy, input.Y, 5);
    }

    /// <summary>
    /// Such a point still counts as valid input. It is divided by its own length, so (−80, −80)
    /// becomes about (−0.707, 0.707).
    /// </summary>
    [Theory]
    [InlineData(300, 0)]
    [InlineData(-80, -80)]
    [InlineData(10, 900)]
    public void A_point_outside_the_ball_lands_on_the_rim_in_the_fingers_direction(float x, float y)
    {
        Assert.True(SpinDisc.TryInputFromLocalPoint(new Vector2(x, y), new Vector2(100, 100), out var input));
        Assert.Equal(1f, input.Length(), 5);
        var direction = Vector2.Normalize(new Vector2(x, -y));
        Assert.Equal(direction.X, input.X, 5);
        Assert.Equal(direction.Y, input.Y, 5);
    }

    /// <summary>
    /// With no width there is no radius to scale by, so the call reports failure and hands back
    /// zero.
    /// </summary>
    [Fact]
    public void A_collapsed_ball_picture_gives_no_spin()
    {
        Assert.False(SpinDisc.TryInputFromLocalPoint(new Vector2(3, 4), new Vector2(0, 100), out var input));
        Assert.Equal(Vector2.Zero, input);
    }

    /// <summary>
    /// The margin is a fraction of the picture's size and scales the whole travel, not just its
    /// end: half spin moves the dot 0.5 × 80 = 40.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 80, 0)] // right: w × (0.5 − 0.1) = 80
    [InlineData(0, 1, 0, -80)] // up is towards the top of the screen
    [InlineData(-0.5f, -0.5f, -40, 40)]
    public void The_dot_stays_inside_the_rim_by_the_margin(float sx, float sy, float x, float y)
    {
        var at = SpinDisc.DotOffset(new Vector2(sx, sy), new Vector2(200, 200), margin: 0.1f);
        Assert.Equal(x, at.X, 4);
        Assert.Equal(y, at.Y, 4);
    }

    /// <summary>
    /// The amount is held within 0 and 1, multiplied by the points and then rounded: 0.58 × 5 = 2.9
    /// fills 3. NaN and a meter without points fill none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 2)] // 2.5 goes to the even neighbour
    [InlineData(0.7f, 5, 4)] // 3.5 goes to the even neighbour
    [InlineData(0.3f, 5, 2)] // 1.5
    [InlineData(0.58f, 5, 3)]
    [InlineData(1f, 5, 5)]
    [InlineData(2f, 5, 5)]
    [InlineData(-0.4f, 5, 0)]
    [InlineData(float.NaN, 5, 0)]
    [InlineData(0.5f, 0, 0)]
    public void A_meter_fills_the_nearest_whole_number_of_points_halves_to_even(float amount, int points, int filled) =>
        Assert.Equal(filled, MeterFill.FilledPoints(amount, points));
}
