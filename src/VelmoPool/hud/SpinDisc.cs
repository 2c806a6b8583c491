using System.Numerics;

namespace VelmoPool.Hud;

/// <summary>
/// The rules of the spin picture: where on the cue ball the tip meets it, as a point of the unit disc with x to the
/// right and y up (a centre hit is (0, 0)), and where the dot is drawn for such a point.
/// </summary>
public static class SpinDisc
{
    /// <summary>
    /// The spin chosen by a pointer at <paramref name="localPoint"/>: reference pixels from the picture's centre with y
    /// down, as a widget converts a screen point. Points outside the ball's circle land on its rim. A picture with no
    /// width or height gives no answer.
    /// </summary>
    public static bool TryInputFromLocalPoint(Vector2 localPoint, Vector2 pictureSize, out Vector2 input)
    {
        if (!(pictureSize.X > 0f) || !(pictureSize.Y > 0f))
        {
            input = Vector2.Zero;
            return false;
        }
        input = new Vector2(localPoint.X / pictureSize.X * 2f, -localPoint.Y / pictureSize.Y * 2f);
        if (input.LengthSquared() > 1f)
            input = Vector2.Normalize(input);
        return true;
    }

    /// <summary>
    /// The dot's offset from the picture's centre (reference pixels, y down) for a spin point; the margin, a fraction
    /// of the picture's size, keeps the dot inside the rim.
    /// </summary>
    public static Vector2 DotOffset(Vector2 spin, Vector2 pictureSize, float margin)
    {
        float w = pictureSize.X, h = pictureSize.Y;
        return new Vector2(spin.X * (w * 0.5f - w * margin), -spin.Y * (h * 0.5f - h * margin));
    }
}
