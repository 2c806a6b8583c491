using System.Numerics;

namespace Velmo.Net.Poses;

/// <summary>
/// Where a ball or cue is at one moment: position and velocity in metres and metres per second of the table's
/// space, rotation as a unit quaternion. <see cref="AtRest"/> marks the last pose of a motion: the receiver shows
/// it exactly as sent once its render time reaches it.
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool AtRest)
{
    public static Pose Resting(Vector3 position, Quaternion rotation) => new(position, rotation, Vector3.Zero, true);
}
