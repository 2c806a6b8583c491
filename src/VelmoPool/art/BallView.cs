using System.Numerics;

namespace VelmoPool.Art;

/// <summary>
/// The turn a ball is drawn with, from its true rotation. Seen from straight above, a ball shows its number disc
/// squarely only for a short moment of each roll, and a stripe ball with a white cap up looks like a second cue ball.
/// So the picture leans a little: the nearer number disc is drawn tilted towards the viewer, and on a stripe the white
/// cap nearest the viewer is drawn tilted away. Both leanings fade to nothing where the two discs (or the two caps)
/// are equally near, so the drawn turn follows the true one continuously and the ball still rolls as it moves.
/// </summary>
public static class BallView
{
    /// <summary>How far a number disc is drawn towards the viewer: its angle θ from straight up is drawn as θ − kθ(1 − θ/90°).</summary>
    public const float NumberLean = 0.6f;

    /// <summary>How far a stripe's white cap is drawn away from the viewer: its angle φ is drawn as φ + kφ(1 − φ/90°).</summary>
    public const float CapLean = 0.6f;

    private const float Quarter = MathF.PI / 2f;

    /// <summary>The drawn turn of ball <paramref name="number"/> (0 the cue ball, which is drawn as it truly is).</summary>
    public static Quaternion Shown(int number, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (number == 0)
            return q;
        q = Lean(q, Vector3.UnitY, -NumberLean);
        if (BallPalette.IsStripe(number))
            q = Lean(q, Vector3.UnitZ, CapLean);
        return q;
    }

    /// <summary>The angle from straight up (towards the viewer) of the nearer end of a ball axis, in radians.</summary>
    public static float AngleFromViewer(Quaternion rotation, Vector3 ballAxis)
    {
        var p = Vector3.Transform(ballAxis, rotation);
        return MathF.Acos(Math.Clamp(MathF.Abs(p.Y), 0f, 1f));
    }

    /// <summary>Turns the ball so that the nearer end of <paramref name="axis"/> moves from angle θ to θ + kθ(1 − θ/90°).</summary>
    private static Quaternion Lean(Quaternion q, Vector3 axis, float k)
    {
        var p = Vector3.Transform(axis, q);
        if (p.Y < 0)
            p = -p;
        float theta = MathF.Acos(Math.Clamp(p.Y, 0f, 1f));
        float turn = k * theta * (1f - theta / Quarter);
        // About p × up a positive turn brings p towards up; leaning away is the negative turn.
        var pivot = Vector3.Cross(p, Vector3.UnitY);
        float length = pivot.Length();
        if (length < 1e-6f || MathF.Abs(turn) < 1e-7f)
            return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(pivot / length, -turn) * q);
    }
}
