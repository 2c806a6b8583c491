/*
 * Tests PoseBuffer, together with ServerClock, against a motion known by formula. PathAt gives the
 * exact pose at any server time, Stream turns it into packets that are lost, delayed and repeated,
 * and Render plays those at 60 frames a second and records what was shown and for which render
 * time. The theory then compares each frame with PathAt at that same time. The remaining tests add
 * poses straight to a buffer at chosen times; seeded randomness makes runs repeat.
 */
using System.Numerics;
using Velmo.Net.Poses;
using Xunit.Abstractions;

namespace Velmo.Net.Tests.Poses;

public class PoseBufferTests(ITestOutputHelper output)
{
    private const double FrameTime = 1.0 / 60;
    private const double BaseLatency = 0.04;

    // A ball sent rolling round a curve, slowing evenly to a stop at StopTime; it spins as it goes, up to 56 rad/s
    // (2.8 rad between two snapshots at 20 Hz, more when one is lost).
    private const double StopTime = 2.0;
    private const double Radius = 0.5;
    private const double StartSpeed = 1.6;
    private const float BallRadius = 0.028575f;

    /// <summary>
    /// Distance along the curve, the integral of a speed falling evenly to zero. At t = 1 it is 1.6
    /// * (1 - 0.25) = 1.2 m; from StopTime on, the clamp holds it at 1.6 m.
    /// </summary>
    private static double Travel(double t)
    {
        double u = Math.Clamp(t, 0, StopTime);
        return StartSpeed * (u - u * u / (2 * StopTime));
    }

    private static double Speed(double t) => t >= StopTime ? 0 : StartSpeed * (1 - Math.Max(t, 0) / StopTime);

    /// <summary>
    /// Velocity and spin are the true derivatives of position and rotation, so a buffer that uses
    /// them to fill gaps can be held to the exact curve. The whole path turns 1.6 / 0.5 = 3.2 rad,
    /// a little over half a circle.
    /// </summary>
    private static Pose PathAt(double t)
    {
        double angle = Travel(t) / Radius;
        var position = new Vector3((float)(Radius * Math.Cos(angle)), BallRadius, (float)(Radius * Math.Sin(angle)));
        double speed = Speed(t);
        var velocity = new Vector3((float)(-speed * Math.Sin(angle)), 0, (float)(speed * Math.Cos(angle)));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Travel(t) / BallRadius));
        var spin = Vector3.UnitY * (float)(speed / BallRadius);
        return new Pose(position, rotation, velocity, t >= StopTime, spin);
    }

    /// <summary>
    /// Both times are on the server's scale; Render shifts Arrival to the local clock.
    /// </summary>
    private readonly record struct Packet(double Arrival, double ServerTime, Pose Pose);

    /// <summary>
    /// What the server sends: a snapshot every 1/rate seconds while the ball moves and the rest pose three times
    /// after it stops; each packet is lost with the given chance, delivered after the base latency plus up to
    /// maxJitter (so later packets overtake earlier ones), and sometimes delivered twice.
    /// </summary>
    private static List<Packet> Stream(int rate, double maxJitter, double loss, int seed)
    {
        var random = new Random(seed);
        var packets = new List<Packet>();
        void Send(double time, Pose pose)
        {
            if (random.NextDouble() < loss)
                return;
            // A repeated packet draws its own delay, so the second copy may arrive before the
            // first.
            packets.Add(new Packet(time + BaseLatency + random.NextDouble() * maxJitter, time, pose));
            if (random.NextDouble() < 0.05)
                packets.Add(new Packet(time + BaseLatency + random.NextDouble() * maxJitter, time, pose));
        }
        // At 20 Hz this gives 40 snapshots, the last at 1.95 s, so the pose at StopTime is sent
        // only by the loop for the rest poses.
        int moving = (int)Math.Ceiling(StopTime * rate);
        for (int i = 0; i < moving; i++)
            Send((double)i / rate, PathAt((double)i / rate));
        // The same rest pose goes out at 2.00, 2.05 and 2.10 s for 20 Hz, so losing one or two
        // still leaves the exact end.
        for (int i = 0; i < 3; i++)
            Send(StopTime + (double)i / rate, PathAt(StopTime));
        // Render walks the list with a single index and needs it in order of arrival, not of
        // sending.
        packets.Sort((x, y) => x.Arrival.CompareTo(y.Arrival));
        return packets;
    }

    private sealed record Run(List<(double RenderTime, Pose Shown)> Frames, double FirstSnapshotTime);

    /// <summary>Renders at 60 fps on a local clock far from the server's, feeding packets as they arrive.</summary>
    private static Run Render(List<Packet> packets, double until)
    {
        // With this offset, local time used directly as server time would be wrong by over twenty
        // minutes, so the result depends on the clock's estimate.
        const double localOffset = 1234.567;
        var clock = new ServerClock();
        var buffer = new PoseBuffer();
        var frames = new List<(double, Pose)>();
        int next = 0;
        for (double now = localOffset; now < localOffset + until; now += FrameTime)
        {
            // Everything that has arrived by this frame goes in before sampling. Repeated packets
            // are fed too, and the refusal by Add is simply ignored.
            for (; next < packets.Count && packets[next].Arrival + localOffset <= now; next++)
            {
                clock.Observe(packets[next].ServerTime, packets[next].Arrival + localOffset);
                buffer.Add(packets[next].ServerTime, packets[next].Pose);
            }
            // Frames before the clock is synchronised or a pose is available are left out, so the
            // list can start later than the loop. RenderTime is read after sampling, as it tells
            // which moment was shown.
            if (clock.IsSynchronised && buffer.TrySample(clock.ServerTimeAt(now), out var shown))
                frames.Add((buffer.RenderTime, shown));
        }
        // The earliest sending time among the packets that survived, which need not belong to the
        // first to arrive.
        return new Run(frames, packets.Min(p => p.ServerTime));
    }

    /// <summary>
    /// Columns are rate, greatest jitter, loss and seed. A jitter of 0.1 s is twice the 50 ms
    /// between packets at 20 Hz, so packets overtake each other.
    /// </summary>
    public static TheoryData<int, double, double, int> Networks => new()
    {
        { 20, 0.0, 0.0, 1 },
        { 20, 0.1, 0.0, 2 },
        { 20, 0.1, 0.1, 3 },
        { 30, 0.1, 0.1, 4 },
        { 30, 0.1, 0.05, 5 },
        { 25, 0.05, 0.1, 6 },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_rolling_ball_is_shown_close_to_its_path_smoothly_and_ends_exactly_where_the_server_stopped_it(int rate, double maxJitter, double loss, int seed)
    {
        // The last packet is sent by 2.10 s and arrives by 2.24 s at the latest, so a second past
        // the stop leaves time to settle.
        var run = Render(Stream(rate, maxJitter, loss, seed), until: StopTime + 1.0);
        var frames = run.Frames;
        Assert.NotEmpty(frames);

        double worstError = 0, worstAcceleration = 0, worstTurn = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var (time, shown) = frames[i];
            if (i > 0)
            {
                Assert.True(time >= frames[i - 1].RenderTime, $"render time stepped back at frame {i}");
                var heading = PathAt(time).Velocity;
                // At rest the heading is zero and normalising it would give NaN, so the
                // rolling-back check applies only while the ball moves.
                if (heading != Vector3.Zero && frames[i - 1].RenderTime >= run.FirstSnapshotTime)
                {
                    float along = Vector3.Dot(shown.Position - frames[i - 1].Shown.Position, Vector3.Normalize(heading));
                    Assert.True(along > -1e-5f, $"the ball rolled back {-along * 1000:F3} mm at frame {i}");
                }
            }
            // Before the first snapshot that arrived, the buffer can only hold the earliest pose it has.
            if (time >= run.FirstSnapshotTime)
            {
                worstError = Math.Max(worstError, Vector3.Distance(shown.Position, PathAt(time).Position));
                worstTurn = Math.Max(worstTurn, AngleBetween(shown.Rotation, PathAt(time).Rotation));
            }
            // The strike itself is a jump in speed; smoothness is asked of the motion after it.
            if (i >= 2 && frames[i - 2].RenderTime >= run.FirstSnapshotTime)
            {
                // The second difference of three frames over the frame time squared is an
                // acceleration. A single 1 mm hitch shows up as 0.001 * 3600 = 3.6 m/s², so jerks
                // too small for the error limit are still caught.
                var d2 = shown.Position - 2 * frames[i - 1].Shown.Position + frames[i - 2].Shown.Position;
                worstAcceleration = Math.Max(worstAcceleration, d2.Length() / (FrameTime * FrameTime));
            }
        }
        // A ball is 57 mm across; the path's own acceleration peaks at 5.1 m/s² (round the curve at full speed).
        output.WriteLine($"error {worstError * 1000:F3} mm, acceleration {worstAcceleration:F2}, turn {worstTurn:F4} rad");
        Assert.True(worstError < 0.005, $"worst position error {worstError * 1000:F2} mm");
        Assert.True(worstTurn < 0.1, $"worst rotation error {worstTurn:F3} rad");
        Assert.True(worstAcceleration < 12, $"worst frame-to-frame acceleration {worstAcceleration:F1} m/s²");

        var final = frames[^1].Shown;
        var rest = PathAt(StopTime);
        Assert.True(final.AtRest);
        // Compared bit by bit: the final pose must be the sent one itself, not a result that
        // merely rounds close to it.
        Assert.Equal(Bits(rest.Position), Bits(final.Position));
        Assert.Equal(Bits(rest.Rotation), Bits(final.Rotation));
    }

    [Fact]
    public void Late_twice_sent_and_broken_snapshots_are_refused_and_the_buffer_stays_bounded()
    {
        var buffer = new PoseBuffer(interpolationDelay: 0.1, capacity: 4);
        var pose = PathAt(0.5);
        // Only the first of these is accepted. The rest fail for a repeated time, a time or vector
        // that is not finite, or a rotation that is not of unit length.
        Assert.True(buffer.Add(1.0, pose));
        Assert.False(buffer.Add(1.0, pose));
        Assert.False(buffer.Add(double.NaN, pose));
        Assert.False(buffer.Add(1.1, pose with { Position = new Vector3(float.PositiveInfinity, 0, 0) }));
        Assert.False(buffer.Add(1.1, pose with { AngularVelocity = new Vector3(0, float.NaN, 0) }));
        Assert.False(buffer.Add(1.1, pose with { Rotation = new Quaternion(0, 0, 0, 2) }));

        // The times run from 1.05 to 1.30. 1.1 must be accepted now, which shows that the refused
        // poses with that time left nothing behind.
        for (int i = 1; i <= 6; i++)
            Assert.True(buffer.Add(1.0 + i * 0.05, PathAt(0.5 + i * 0.05)));
        // Seven snapshots were accepted in all, but the capacity is 4.
        Assert.Equal(4, buffer.Count);

        // Sampling at 1.3 with a delay of 0.1 moves the render time to 1.2, and 1.05 lies behind
        // that.
        Assert.True(buffer.TrySample(1.3, out _));
        Assert.False(buffer.Add(1.05, pose), "older than everything the render time has passed");
    }

    [Fact]
    public void A_stream_that_stops_mid_motion_is_carried_on_along_the_curve_only_briefly_then_held()
    {
        var buffer = new PoseBuffer();
        buffer.Add(0.45, PathAt(0.45));
        buffer.Add(0.5, PathAt(0.5));

        // The buffer shows the moment one delay before the time asked for, so adding the delay
        // makes this render time 0.55, 50 ms past the newest snapshot.
        Assert.True(buffer.TrySample(0.5 + buffer.InterpolationDelay + 0.05, out var briefly));
        Assert.True(buffer.TrySample(0.5 + buffer.InterpolationDelay + 5, out var later));
        Assert.True(buffer.TrySample(0.5 + buffer.InterpolationDelay + 6, out var muchLater));

        Assert.True(Vector3.Distance(PathAt(0.55).Position, briefly.Position) < 0.001, "carried on along the curve");
        // The ball covers about 60 mm in 50 ms here, so these bounds tell the limit from any other stopping point.
        Assert.True(Vector3.Distance(PathAt(0.5 + buffer.MaxExtrapolation).Position, later.Position) < 0.003, "carried on no further than the limit");
        // Another second changes nothing, not even by rounding: the ball is held, not creeping.
        Assert.Equal(later.Position, muchLater.Position);
    }

    [Fact]
    public void A_ball_struck_again_after_resting_leaves_its_rest_pose_only_when_the_new_motion_starts()
    {
        var buffer = new PoseBuffer();
        var rest = Pose.Resting(new Vector3(0.3f, BallRadius, -0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f));
        // The copy keeps the rest pose's rotation, so AtRest has to be cleared by hand to make it
        // a moving pose.
        var moving = rest with { Position = rest.Position + new Vector3(0.05f, 0, 0), Velocity = new Vector3(1, 0, 0), AtRest = false };
        buffer.Add(1.0, rest);
        buffer.Add(9.0, moving);
        buffer.Add(9.05, moving with { Position = moving.Position + new Vector3(0.05f, 0, 0) });

        double delay = buffer.InterpolationDelay;
        // Plain interpolation over the 8 second gap would have covered 7.9 / 8 of the way by 8.9,
        // showing the ball sliding long before the strike. It must still equal the rest pose in
        // every field.
        Assert.True(buffer.TrySample(8.9 + delay, out var beforeStrike));
        Assert.Equal(rest, beforeStrike);
        // In the last 50 ms before the new motion the ball may already be on its way, so only the
        // bounds are checked.
        Assert.True(buffer.TrySample(8.95 + delay, out var duringStrike));
        Assert.InRange(duringStrike.Position.X, rest.Position.X, moving.Position.X);
        Assert.True(buffer.TrySample(9.0 + delay, out var atFirstSnapshot));
        Assert.Equal(moving.Position.X, atFirstSnapshot.Position.X, 5);
    }

    [Fact]
    public void The_newest_snapshot_is_the_latest_sent_not_the_latest_shown_whatever_the_order_of_arrival()
    {
        var buffer = new PoseBuffer();
        // An empty buffer has no newest snapshot and must say so through its result.
        Assert.False(buffer.TryGetNewest(out _, out _));
        buffer.Add(1.10, PathAt(0.10));
        buffer.Add(1.20, PathAt(0.20));
        // Added last but sent before 1.20, so taking the latest arrival would give the wrong
        // answer.
        buffer.Add(1.15, PathAt(0.15));
        // Shown a little behind, between the first two: the newest is still the one sent last.
        Assert.True(buffer.TrySample(1.12 + buffer.InterpolationDelay, out _));
        Assert.True(buffer.TryGetNewest(out double time, out var newest));
        Assert.Equal(1.20, time);
        Assert.Equal(PathAt(0.20), newest);
    }

    /// <summary>
    /// A rotation's quaternion holds half its angle, hence the factor 2. The absolute value treats
    /// q and -q as the same rotation, and Min keeps a dot product rounded above 1 from making Acos
    /// return NaN.
    /// </summary>
    private static double AngleBetween(Quaternion a, Quaternion b) => 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(a, b))));

    /// <summary>
    /// Comparing raw bits allows no tolerance and even tells 0 from -0, which float equality treats
    /// as the same.
    /// </summary>
    private static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];

    private static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
}
