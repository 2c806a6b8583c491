using Velmo.Engine;

namespace VelmoPool.Cue;

/// <summary>
/// Aiming from the keyboard and the mouse wheel, for players at a desk: the left and right arrows turn the aim finely
/// while held, coarsely with Shift; each wheel notch turns it finely. Left and the wheel away from the player turn
/// the aim counter-clockwise on screen (to the shooter's left), right and the wheel towards the player clockwise.
/// </summary>
public static class DesktopAim
{
    /// <summary>Degrees per second while an arrow is held: a tap of one frame nudges the aim by a few hundredths.</summary>
    public const float FineDegreesPerSecond = 4f;

    /// <summary>Degrees per second while an arrow is held with Shift: round the table in under ten seconds.</summary>
    public const float CoarseDegreesPerSecond = 40f;

    /// <summary>Degrees per notch of the mouse wheel.</summary>
    public const float DegreesPerWheelNotch = 0.2f;

    /// <summary>The degrees this frame's keys and wheel ask for over <paramref name="deltaTime"/> seconds; positive is counter-clockwise.</summary>
    public static float Degrees(InputState input, float deltaTime)
    {
        float held = (input.GetKey(Key.Left) ? 1f : 0f) - (input.GetKey(Key.Right) ? 1f : 0f);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        return held * (shift ? CoarseDegreesPerSecond : FineDegreesPerSecond) * deltaTime + input.WheelDelta * DegreesPerWheelNotch;
    }
}
