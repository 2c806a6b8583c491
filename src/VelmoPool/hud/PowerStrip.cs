using System.Numerics;

namespace VelmoPool.Hud;

/// <summary>
/// The value rules of the power strip. Positions are in reference pixels with y down, as every widget lays out, so
/// pulling the stick down is a positive movement.
/// </summary>
public static class PowerStrip
{
    /// <summary>
    /// The power after the finger moved <paramref name="downwardMovement"/> pixels: the strip's whole height is the
    /// full range at a drag speed of 1. A strip with no height has no scale, so the power stays.
    /// </summary>
    public static float ValueAfterDrag(float value, float downwardMovement, float dragSpeed, float backgroundHeight)
    {
        if (!(backgroundHeight > 0f))
            return value;
        return Math.Clamp(value + downwardMovement * dragSpeed / backgroundHeight, 0f, 1f);
    }

    /// <summary>Where the stick sits for a power: below its rest position by the travel that power takes.</summary>
    public static Vector2 StickPosition(Vector2 cueOffset, float value, float backgroundHeight, float draggableHeight) =>
        new(cueOffset.X, cueOffset.Y + value * backgroundHeight * draggableHeight);

    /// <summary>
    /// Alpha of the power glow: dim below the threshold, then rising from <paramref name="minAlphaActivated"/> to 1
    /// at full pull. At exactly the threshold the glow already lights although such a release fires no shot.
    /// </summary>
    public static float GlowAlpha(float value, float ignoreBelowValue, float alphaDeactivated, float minAlphaActivated) =>
        value < ignoreBelowValue ? alphaDeactivated : minAlphaActivated + (1f - minAlphaActivated) * value;
}
