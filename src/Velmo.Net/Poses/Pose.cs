using System.Numerics;

namespace Velmo.Net.Poses;

/// <summary>
/// Where a ball or cue is at one moment: position and velocity in metres and metres per second of the table's
/// space, rotation as a unit quaternion, angular velocity in radians per second about the table's axes.
/// <see cref="AtRest"/> marks the last pose of a motion: the receiver shows it exactly as sent once its render
/// time reaches it. A ball needs its angular velocity: at 20 snapshots a second, one rolling faster than about
/// 1.8 m/s turns more than half a turn between two of them, and the rotations alone would show it turning the
/// shorter way back. A cue leaves it zero.
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool AtRest, Vector3 AngularVelocity = default)
{
    public static Pose Resting(Vector3 position, Quaternion rotation) => new(position, rotation, Vector3.Zero, true);
}
