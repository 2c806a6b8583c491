using System.Numerics;

namespace Velmo.Net.Poses;

/// <summary>
/// The receiving side of one object's pose stream. Snapshots arrive on an unreliable channel, so they may come
/// late, twice, out of order or not at all; the buffer keeps the useful ones in time order and shows the object
/// <see cref="InterpolationDelay"/> behind the server, between two snapshots it already holds. Position follows a
/// cubic Hermite curve through the snapshots' positions and velocities; rotation blends the turn carried forward
/// from one snapshot's angular velocity with the turn carried back from the next one's. When the next snapshot
/// is late the motion is carried on (last velocities, and their last change unless it was a collision) for at
/// most <see cref="MaxExtrapolation"/>; when the late data arrives, the difference from what was shown is blended
/// out over a short time instead of jumping.
/// Once the render time reaches a snapshot marked at rest, that pose is shown exactly as sent.
/// </summary>
public sealed class PoseBuffer
{
    /// <summary>
    /// 150 ms: at 20 snapshots a second the next one is due within 50 ms, and it may be up to 100 ms late; showing
    /// the object that far behind means the snapshot after the render time has nearly always arrived already.
    /// </summary>
    public const double DefaultInterpolationDelay = 0.15;

    /// <summary>How long the last motion is carried on when the stream runs dry (two snapshots at 20 Hz).</summary>
    public const double DefaultMaxExtrapolation = 0.1;

    /// <summary>About a second of snapshots at 30 Hz: far more than the delay needs, small enough to stay cheap.</summary>
    public const int DefaultCapacity = 32;

    /// <summary>
    /// The largest change of velocity, in m/s², that is carried on past the last snapshot: more than cloth friction
    /// gives a sliding or rolling ball. A larger one is a collision, whose direction cannot be carried on.
    /// </summary>
    public const float MaxCarriedAcceleration = 10f;

    /// <summary>Time constant, in seconds, of the blend that absorbs a correction.</summary>
    public const double CorrectionTimeConstant = 0.1;

    private readonly Snapshot[] snapshots;
    private int count;
    private bool changedSinceSample;
    private bool hasOutput;
    private bool showingStandIn;
    private double renderTime;
    private Pose lastOutput;
    private Vector3 positionCorrection;
    private Quaternion rotationCorrection = Quaternion.Identity;

    public PoseBuffer(double interpolationDelay = DefaultInterpolationDelay, double maxExtrapolation = DefaultMaxExtrapolation, int capacity = DefaultCapacity)
    {
        if (!double.IsFinite(interpolationDelay) || interpolationDelay < 0)
            throw new ArgumentOutOfRangeException(nameof(interpolationDelay), "The interpolation delay must be a finite number of seconds, not negative.");
        if (!double.IsFinite(maxExtrapolation) || maxExtrapolation < 0)
            throw new ArgumentOutOfRangeException(nameof(maxExtrapolation), "The extrapolation limit must be a finite number of seconds, not negative.");
        if (capacity < 2)
            throw new ArgumentOutOfRangeException(nameof(capacity), "A pose buffer needs room for at least two snapshots.");
        InterpolationDelay = interpolationDelay;
        MaxExtrapolation = maxExtrapolation;
        snapshots = new Snapshot[capacity];
    }

    public double InterpolationDelay { get; }
    public double MaxExtrapolation { get; }
    public int Capacity => snapshots.Length;
    public int Count => count;

    /// <summary>The server time the last <see cref="TrySample"/> showed; it never goes backwards.</summary>
    public double RenderTime => renderTime;

    /// <summary>
    /// Takes a snapshot stamped with the server time it describes. Returns false, keeping nothing, for a snapshot
    /// with non-finite values or a rotation that is not a unit quaternion, one whose time is already held, and one
    /// older than the snapshot the render time has passed (it can no longer be shown).
    /// </summary>
    public bool Add(double serverTime, in Pose pose)
    {
        if (!double.IsFinite(serverTime) || !IsFinite(pose.Position) || !IsFinite(pose.Velocity) || !IsFinite(pose.AngularVelocity) || !IsUnit(pose.Rotation))
            return false;
        int index = FirstAfter(serverTime);
        if (index > 0 && snapshots[index - 1].Time == serverTime)
            return false;
        if (hasOutput && index == 0 && count > 0 && snapshots[0].Time <= renderTime)
            return false;
        if (count == snapshots.Length)
        {
            if (index == 0)
                return false;
            Array.Copy(snapshots, 1, snapshots, 0, count - 1);
            count--;
            index--;
        }
        Array.Copy(snapshots, index, snapshots, index + 1, count - index);
        snapshots[index] = new Snapshot(serverTime, pose);
        count++;
        changedSinceSample = true;
        return true;
    }

    /// <summary>The snapshot with the latest server time held, whether or not it has been shown yet.</summary>
    public bool TryGetNewest(out double serverTime, out Pose pose)
    {
        if (count == 0)
        {
            serverTime = 0;
            pose = default;
            return false;
        }
        serverTime = snapshots[count - 1].Time;
        pose = snapshots[count - 1].Pose;
        return true;
    }

    /// <summary>
    /// The pose to draw when the server's clock reads <paramref name="serverNow"/>: the pose at
    /// <paramref name="serverNow"/> minus <see cref="InterpolationDelay"/>, or at the last render time if that is
    /// later. False while no snapshot has arrived.
    /// </summary>
    public bool TrySample(double serverNow, out Pose pose)
    {
        if (count == 0 || !double.IsFinite(serverNow))
        {
            pose = hasOutput ? lastOutput : default;
            return hasOutput;
        }
        double time = serverNow - InterpolationDelay;
        if (hasOutput && time < renderTime)
            time = renderTime;

        // Before the render time reaches the earliest snapshot, what was shown was only a stand-in: there is
        // nothing to blend from.
        if (hasOutput && changedSinceSample && !showingStandIn)
        {
            // New data may have changed what the previous frame should have shown; keep showing what it did
            // show and let the difference fade.
            Pose recomputed = Evaluate(renderTime);
            positionCorrection = lastOutput.Position - recomputed.Position;
            rotationCorrection = Quaternion.Normalize(lastOutput.Rotation * Quaternion.Inverse(recomputed.Rotation));
        }
        changedSinceSample = false;

        Pose raw = Evaluate(time);
        showingStandIn = time < snapshots[0].Time;
        if (raw.AtRest)
        {
            positionCorrection = Vector3.Zero;
            rotationCorrection = Quaternion.Identity;
            pose = raw;
        }
        else
        {
            float keep = hasOutput ? (float)Math.Exp(-(time - renderTime) / CorrectionTimeConstant) : 0f;
            positionCorrection *= keep;
            rotationCorrection = Quaternion.Slerp(Quaternion.Identity, rotationCorrection, keep);
            pose = raw with
            {
                Position = raw.Position + positionCorrection,
                Rotation = Quaternion.Normalize(rotationCorrection * raw.Rotation),
            };
        }
        renderTime = time;
        lastOutput = pose;
        hasOutput = true;
        DropBefore(time);
        return true;
    }

    private Pose Evaluate(double time)
    {
        int next = FirstAfter(time);
        if (next == 0)
            return snapshots[0].Pose;
        ref readonly Snapshot a = ref snapshots[next - 1];
        if (next < count)
        {
            ref readonly Snapshot b = ref snapshots[next];
            if (!a.Pose.AtRest)
                return Interpolate(a, b, a.Time, time);
            if (b.Pose.AtRest)
                return a.Pose;
            // A rest carries no snapshots, so the motion that ends it started at most one send interval before
            // its first snapshot: the object stays put until then.
            double start = Math.Max(a.Time, b.Time - MaxExtrapolation);
            return time <= start ? a.Pose : Interpolate(a, b, start, time);
        }
        if (a.Pose.AtRest)
            return a.Pose;
        float ahead = (float)Math.Min(time - a.Time, MaxExtrapolation);
        Quaternion rotation = Turn(a.Pose.Rotation, a.Pose.AngularVelocity, ahead);
        Vector3 position = a.Pose.Position + a.Pose.Velocity * ahead;
        Vector3 velocity = a.Pose.Velocity;
        if (next >= 2)
        {
            ref readonly Snapshot before = ref snapshots[next - 2];
            float gap = (float)(a.Time - before.Time);
            Vector3 acceleration = (a.Pose.Velocity - before.Pose.Velocity) / gap;
            if (!before.Pose.AtRest && acceleration.LengthSquared() <= MaxCarriedAcceleration * MaxCarriedAcceleration)
            {
                // A slowing ball stops where its speed along its heading runs out instead of backing up.
                float slowing = Vector3.Dot(a.Pose.Velocity, acceleration);
                float span = slowing < 0 ? MathF.Min(ahead, a.Pose.Velocity.LengthSquared() / -slowing) : ahead;
                position = a.Pose.Position + a.Pose.Velocity * span + 0.5f * span * span * acceleration;
                velocity = a.Pose.Velocity + acceleration * span;
                Vector3 spinChange = (a.Pose.AngularVelocity - before.Pose.AngularVelocity) / gap;
                rotation = Turn(a.Pose.Rotation, a.Pose.AngularVelocity + 0.5f * span * spinChange, span);
            }
        }
        return new Pose(position, rotation, velocity, false, a.Pose.AngularVelocity);
    }

    private static Pose Interpolate(in Snapshot a, in Snapshot b, double start, double time)
    {
        double span = b.Time - start;
        float s = (float)((time - start) / span);
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        float dt = (float)span;
        Vector3 position = h00 * a.Pose.Position + h10 * dt * a.Pose.Velocity + h01 * b.Pose.Position + h11 * dt * b.Pose.Velocity;
        Vector3 velocity = ((6 * s2 - 6 * s) * a.Pose.Position + (3 * s2 - 4 * s + 1) * dt * a.Pose.Velocity
            + (-6 * s2 + 6 * s) * b.Pose.Position + (3 * s2 - 2 * s) * dt * b.Pose.Velocity) / dt;
        // Both carried turns land close to each other, so the blend between them cannot take the wrong way round.
        Quaternion fromStart = Turn(a.Pose.Rotation, a.Pose.AngularVelocity, (float)(time - start));
        Quaternion fromEnd = Turn(b.Pose.Rotation, b.Pose.AngularVelocity, (float)(time - b.Time));
        Quaternion rotation = Quaternion.Normalize(Quaternion.Slerp(fromStart, fromEnd, s));
        Vector3 angularVelocity = Vector3.Lerp(a.Pose.AngularVelocity, b.Pose.AngularVelocity, s);
        return new Pose(position, rotation, velocity, false, angularVelocity);
    }

    /// <summary><paramref name="rotation"/> turned for <paramref name="seconds"/> (negative: back) at <paramref name="angularVelocity"/>.</summary>
    private static Quaternion Turn(Quaternion rotation, Vector3 angularVelocity, float seconds)
    {
        float rate = angularVelocity.Length();
        if (rate * MathF.Abs(seconds) < 1e-7f)
            return rotation;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / rate, rate * seconds) * rotation);
    }

    /// <summary>
    /// Forgets what can no longer be shown: keeps the start of the segment at <paramref name="time"/>, the snapshot
    /// before it (extrapolating rotation needs two) and everything later.
    /// </summary>
    private void DropBefore(double time)
    {
        int keepFrom = FirstAfter(time) - 2;
        if (keepFrom <= 0)
            return;
        Array.Copy(snapshots, keepFrom, snapshots, 0, count - keepFrom);
        count -= keepFrom;
    }

    /// <summary>Index of the first snapshot later than <paramref name="time"/> (count when none is).</summary>
    private int FirstAfter(double time)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (snapshots[mid].Time <= time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsUnit(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && MathF.Abs(q.LengthSquared() - 1) < 1e-3f;

    private readonly record struct Snapshot(double Time, Pose Pose);
}
