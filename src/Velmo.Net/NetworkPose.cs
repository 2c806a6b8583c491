using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;

namespace Velmo.Net;

/// <summary>An object's pose as it travels: local position and rotation of the object's root, and for balls the velocity.</summary>
public readonly record struct WirePose(Vector3 Position, Quaternion Rotation, Vector3 Velocity);

/// <summary>
/// Pose synchronisation of one networked object, configured on its template. The side with authority samples the
/// pose every <see cref="SendInterval"/> seconds and sends it only while it changes, then once more, reliably and
/// exactly, when it has stopped (so a ball comes to rest on the client precisely where it rests on the server). The
/// other side applies what arrives, newest first, ignoring anything older than what it already has.
/// </summary>
public sealed class NetworkPose : Component
{
    private WirePose lastSample;
    private WirePose lastSent;
    private bool restSent = true;
    private double nextSample = double.NegativeInfinity;
    private double newestReceived = double.NegativeInfinity;

    /// <summary>Seconds between two samples while the object moves.</summary>
    public double SendInterval { get; set; } = 1.0 / 20;

    /// <summary>Balls send their rigid body's velocity too; cues send only where they are.</summary>
    public bool SendVelocity { get; set; }

    /// <summary>A move smaller than this (metres) since the last pose sent is not worth a packet.</summary>
    public float PositionThreshold { get; set; } = 1e-4f;

    /// <summary>A turn smaller than this (radians) since the last pose sent is not worth a packet.</summary>
    public float RotationThreshold { get; set; } = 1e-3f;

    /// <summary>The velocity that came with the newest pose received.</summary>
    public Vector3 ReceivedVelocity { get; private set; }

    /// <summary>Raised on the receiving side with each pose applied; <c>true</c> when it is the exact resting pose.</summary>
    public event Action<WirePose, bool>? PoseApplied;

    public WirePose Current => new(Transform.LocalPosition, Transform.LocalRotation,
        SendVelocity && GetComponent<Rigidbody>() is { } body ? body.Velocity : Vector3.Zero);

    /// <summary>Starts the sender from the pose the object was spawned with: a resting object sends nothing.</summary>
    internal void ResetSender()
    {
        lastSample = lastSent = Current;
        restSent = true;
        nextSample = double.NegativeInfinity;
    }

    /// <summary>Whether a pose is due at <paramref name="now"/>: a moving one, or the resting one once.</summary>
    internal PoseSample Sample(double now, out WirePose pose)
    {
        pose = default;
        if (now + 1e-9 < nextSample)
            return PoseSample.None;
        // Keep to the rate on average, whatever the frame times; after a pause start again from now.
        nextSample = now - nextSample > SendInterval ? now + SendInterval : nextSample + SendInterval;
        var current = Current;
        bool still = current.Position == lastSample.Position && current.Rotation == lastSample.Rotation;
        lastSample = current;
        if (still)
        {
            if (restSent)
                return PoseSample.None;
            restSent = true;
            lastSent = pose = current with { Velocity = Vector3.Zero };
            return PoseSample.Rest;
        }
        restSent = false;
        if (Vector3.Distance(current.Position, lastSent.Position) < PositionThreshold && Angle(current.Rotation, lastSent.Rotation) < RotationThreshold)
            return PoseSample.None;
        lastSent = pose = current;
        return PoseSample.Moving;
    }

    /// <summary>Applies a pose the authority side sampled at <paramref name="sentAt"/> (its clock); older ones are ignored.</summary>
    internal bool Receive(double sentAt, in WirePose pose, bool atRest)
    {
        if (sentAt <= newestReceived)
            return false;
        newestReceived = sentAt;
        Transform.LocalPosition = pose.Position;
        Transform.LocalRotation = pose.Rotation;
        ReceivedVelocity = pose.Velocity;
        // What arrives is what the authority side has: the sender's own sampling starts from it.
        lastSample = lastSent = pose;
        PoseApplied?.Invoke(pose, atRest);
        return true;
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot);
    }
}

internal enum PoseSample
{
    None,
    Moving,
    Rest,
}
