using System.Numerics;

namespace VelmoPool.Cue;

/// <summary>
/// The cue's rules as numbers: how hard and with what spin a released power strip strikes, and how a drag over the
/// table turns the cue. Speeds in m/s, spins in rad/s, angles in degrees.
/// </summary>
public static class CueStrike
{
    /// <summary>Top and back spin are this many times stronger than side spin at the same knob offset.</summary>
    public const float VerticalSpinFactor = 5f;

    /// <summary>Whether a release at <paramref name="value"/> strikes at all: at or below the threshold it does not.</summary>
    public static bool Fires(float value, float ignoreBelowValue) => value > ignoreBelowValue;

    /// <summary>
    /// The strike speed: the pull measured from the threshold (0 there, 1 at full pull) times the cue's highest speed,
    /// kept within the cue's range.
    /// </summary>
    public static float Speed(float value, float ignoreBelowValue, float minStrength, float maxStrength)
    {
        float t = PullFromThreshold(value, ignoreBelowValue);
        return Math.Min(Math.Max(t * maxStrength, minStrength), maxStrength);
    }

    /// <summary>
    /// The cue ball's spin for a knob point (x right, y up in the unit disc) at power <paramref name="value"/>.
    /// <paramref name="rightAxis"/> is the cue's own right axis, up × forward, the axis a ball rolling forward turns
    /// about: knob up gives top spin, knob down back spin. Side spin turns about +y, which in this right-handed world
    /// is counter-clockwise seen from above, the turn a tip right of centre gives.
    /// </summary>
    public static Vector3 Spin(float value, Vector2 knob, float maxSpin, Vector3 rightAxis)
    {
        float k = Math.Clamp(value, 0f, 1f);
        float vertical = VerticalSpinFactor * maxSpin * k * knob.Y;
        return new Vector3(vertical * rightAxis.X, k * knob.X * maxSpin, vertical * rightAxis.Z);
    }

    /// <summary>
    /// Degrees the cue turns for one frame of a drag: the dominant component of the finger's movement, signed by the
    /// side of the cue ball the touch began on, so the cue turns the way the finger goes round the ball. On screen x
    /// runs right and y down, and the table's z runs down the screen, so a positive angle (counter-clockwise seen from
    /// above) is counter-clockwise on screen too. A tie takes the horizontal component.
    /// </summary>
    public static float DragAngle(Vector2 delta, Vector3 touchStart, Vector3 cueBall)
    {
        float a = touchStart.X > cueBall.X ? -delta.Y : delta.Y;
        float b = touchStart.Z < cueBall.Z ? -delta.X : delta.X;
        return MathF.Abs(a) > MathF.Abs(b) ? a : b;
    }

    /// <summary>0 at the threshold, 1 at full pull, clamped between; a threshold at full pull leaves nothing to measure.</summary>
    private static float PullFromThreshold(float value, float ignoreBelowValue)
    {
        float range = 1f - ignoreBelowValue;
        if (!(range > 0f))
            return 0f;
        return Math.Clamp((value - ignoreBelowValue) / range, 0f, 1f);
    }
}
