using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Net.Poses;

namespace Velmo.Net;

/// <summary>An object's pose as it travels: local position and rotation of the object's root, and for balls its velocities.</summary>
public readonly record struct WirePose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity = default);

/// <summary>
/// Pose synchronisation of one networked object, configured on its template. The side with authority samples the
/// pose every <see cref="SendInterval"/> seconds and sends it only while it changes, then once more, reliably and
/// exactly, when it has stopped (so a ball comes to rest on the client precisely where it rests on the server). The
/// other side keeps what arrives in a <see cref="PoseBuffer"/> and shows the object a little behind the sender's
/// clock, interpolated between snapshots, and exactly at the resting pose once it reaches it.
/// </summary>
public sealed class NetworkPose : Component
{
    private WirePose lastSample;
    private WirePose lastSent;
    private bool restSent = true;
    private double nextSample = double.NegativeInfinity;
    private PoseBuffer? buffer;
    private Pose shown;
    // The newest resting pose received and not yet shown (with the sender's time it was taken at).
    private (double SentAt, WirePose Pose)? unshownRest;

    /// <summary>Seconds between two samples while the object moves.</summary>
    public double SendInterval { get; set; } = 1.0 / 20;

    /// <summary>Balls send their rigid body's velocity too; cues send only where they are.</summary>
    public bool SendVelocity { get; set; }

    /// <summary>A move smaller than this (metres) since the last pose sent is not worth a packet.</summary>
    public float PositionThreshold { get; set; } = 1e-4f;

    /// <summary>A turn smaller than this (radians) since the last pose sent is not worth a packet.</summary>
    public float RotationThreshold { get; set; } = 1e-3f;

    /// <summary>How far behind the sender's clock the receiver shows the object, seconds.</summary>
    public double InterpolationDelay { get; set; } = PoseBuffer.DefaultInterpolationDelay;

    /// <summary>The velocity of the pose shown last on the receiving side.</summary>
    public Vector3 ReceivedVelocity => shown.Velocity;

    /// <summary>
    /// The newest pose the authority side sent, shown or not: where the object was when the sender was last heard of.
    /// False when nothing has arrived since this side last sent or was given the object.
    /// </summary>
    public bool TryGetNewestReceived(out WirePose pose)
    {
        if (buffer == null || !buffer.TryGetNewest(out _, out var newest))
        {
            pose = default;
            return false;
        }
        pose = new WirePose(newest.Position, newest.Rotation, newest.AtRest ? Vector3.Zero : newest.Velocity, newest.AtRest ? Vector3.Zero : newest.AngularVelocity);
        return true;
    }

    /// <summary>Raised on the receiving side with each pose shown; <c>true</c> when it is the exact resting pose.</summary>
    public event Action<WirePose, bool>? PoseApplied;

    public WirePose Current
    {
        get
        {
            var body = SendVelocity ? GetComponent<Rigidbody>() : null;
            return new(Transform.LocalPosition, Transform.LocalRotation, body?.Velocity ?? Vector3.Zero, body?.AngularVelocity ?? Vector3.Zero);
        }
    }

    /// <summary>Starts the sender from the pose the object was spawned with: a resting object sends nothing.</summary>
    internal void ResetSender()
    {
        // The previous sender's last word is where the object rests, even if it had not been shown yet: this side
        // starts from it (a hand-over right after a ball stops must not start from an older, moving pose).
        if (unshownRest is { } rest)
        {
            Transform.LocalPosition = rest.Pose.Position;
            Transform.LocalRotation = rest.Pose.Rotation;
        }
        unshownRest = null;
        // Whoever sends from now on, the snapshots of the previous sender are no use.
        buffer = null;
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
            lastSent = pose = current with { Velocity = Vector3.Zero, AngularVelocity = Vector3.Zero };
            return PoseSample.Rest;
        }
        restSent = false;
        if (Vector3.Distance(current.Position, lastSent.Position) < PositionThreshold && Angle(current.Rotation, lastSent.Rotation) < RotationThreshold)
            return PoseSample.None;
        lastSent = pose = current;
        return PoseSample.Moving;
    }

    /// <summary>Keeps a pose the authority side sampled at <paramref name="sentAt"/> (its clock) for <see cref="Render"/>.</summary>
    internal bool Receive(double sentAt, in WirePose pose, bool atRest)
    {
        buffer ??= new PoseBuffer(InterpolationDelay);
        if (atRest && (unshownRest == null || sentAt >= unshownRest.Value.SentAt))
            unshownRest = (sentAt, pose);
        else if (!atRest && unshownRest is { } rest && sentAt > rest.SentAt)
            unshownRest = null;
        return buffer.Add(sentAt, new Pose(pose.Position, pose.Rotation, pose.Velocity, atRest, pose.AngularVelocity));
    }

    /// <summary>Shows the pose for the moment the sender's clock reads <paramref name="senderNow"/>.</summary>
    internal void Render(double senderNow)
    {
        if (buffer == null || !buffer.TrySample(senderNow, out var pose) || pose == shown)
            return;
        shown = pose;
        if (pose.AtRest)
            unshownRest = null;
        Transform.LocalPosition = pose.Position;
        Transform.LocalRotation = pose.Rotation;
        var wire = new WirePose(pose.Position, pose.Rotation, pose.Velocity, pose.AngularVelocity);
        // Should this side be given authority, its sampling starts from what it shows.
        lastSample = lastSent = wire;
        PoseApplied?.Invoke(wire, pose.AtRest);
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
