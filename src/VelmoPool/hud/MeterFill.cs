namespace VelmoPool.Hud;

/// <summary>How many points of a meter a fraction fills.</summary>
public static class MeterFill
{
    /// <summary>
    /// The fraction, kept to 0..1, of the points, rounded to the nearest whole point with halves going to the even
    /// neighbour (half of a five-point meter is two points). Something that is not a number fills none.
    /// </summary>
    public static int FilledPoints(float amount, int pointCount)
    {
        if (float.IsNaN(amount) || pointCount <= 0)
            return 0;
        float points = Math.Clamp(amount, 0f, 1f) * pointCount;
        return (int)MathF.Round(points, MidpointRounding.ToEven);
    }
}
