/*
 * Tests how poses travel between a server and its clients over NetRig's simulated network with its
 * latency, jitter and loss. A test spawns an object, waits until the client can find it, moves one
 * side through its Transform while stepping the rig, then compares the two sides. The late-pose
 * test instead hands the client messages built byte by byte, which fixes their order exactly.
 */
using System.Numerics;
using Velmo.Net;
using Velmo.Net.Tests.Fixtures;

namespace Velmo.Net.Tests;

public class PoseSyncTests
{
    /// <summary>
    /// At t = 0 each ball is on its own spot. The last factor is -1, 0 or 1, so ball 0 drifts by
    /// -0.137 a second along z, ball 1 not at all and ball 2 by +0.137, while the sine swings each
    /// one along x at its own rate.
    /// </summary>
    private static Vector3 Path(int ball, double t) =>
        TableTemplates.Spot(ball) + new Vector3((float)Math.Sin(t * (1 + ball * 0.1)) * 0.3f, 0, (float)(t * 0.137 * (ball % 3 - 1)));

    private static Quaternion Roll(int ball, double t) => Quaternion.CreateFromYawPitchRoll((float)(t * 3.1), (float)(t * ball * 0.7), 0.2f);

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1)]
    [InlineData(0.05, 0.1, 0.2, 2)]
    [InlineData(0.15, 0.1, 0.5, 3)]
    public void Balls_rest_on_the_client_exactly_where_they_rest_on_the_server(double latency, double jitter, double loss, int seed)
    {
        using var rig = new NetRig(seed);
        // Set before Join, so joining and spawning also have to get through the bad network.
        rig.Network.Latency = latency;
        rig.Network.Jitter = jitter;
        rig.Network.LossRate = loss;
        var (client, _) = rig.Join();
        var balls = Enumerable.Range(0, 16).Select(i => rig.Server.Spawn(TableTemplates.Ball, position: TableTemplates.Spot(i))).ToArray();
        rig.RunUntil(() => client.Objects.Count == 16);
        rig.Run(0.5);
        Assert.DoesNotContain(rig.ServerTransport.Sent, s => s.Channel == NetworkChannel.Poses); // nothing moves, nothing is sent

        double start = rig.Network.Now;
        while (rig.Network.Now - start < 2)
        {
            double t = rig.Network.Now - start;
            for (int i = 0; i < balls.Length; i++)
            {
                // The motion simply ends with the last frame, mid-swing, so the final pose is one
                // the client cannot work out from a stop at a round position.
                balls[i].Transform.LocalPosition = Path(i, t);
                balls[i].Transform.LocalRotation = Roll(i, t);
            }
            rig.Step();
        }
        // Leaves time for late packets: 1 second on the perfect network, 1.5 seconds with latency
        // 0.15 and jitter 0.1.
        rig.Run(1 + 2 * (latency + jitter));
        // The same range must hold with no loss and with half the packets lost, so this counts
        // what the server sends, not what arrives.
        int movingPackets = rig.ServerTransport.Sent.Count(s => s.Channel == NetworkChannel.Poses);
        rig.Run(1);

        for (int i = 0; i < balls.Length; i++)
        {
            var copy = NetRig.On<TableBall>(client, balls[i].NetId).Transform;
            // Compared without a tolerance: at rest the copy must hold the server's very values,
            // not an interpolated neighbour.
            Assert.Equal(balls[i].Transform.LocalPosition, copy.LocalPosition);
            Assert.Equal(balls[i].Transform.LocalRotation, copy.LocalRotation);
        }
        // Twenty samples a second while moving (each carrying all sixteen balls), then one resting pose, then silence.
        Assert.InRange(movingPackets, 39, 42);
        // One message has to carry the resting poses of all sixteen balls.
        Assert.Single(rig.ServerTransport.SentOfType(NetworkMessageType.RestPoses));
        // The count was taken a second earlier, so equality proves that moving poses have stopped.
        Assert.Equal(movingPackets, rig.ServerTransport.Sent.Count(s => s.Channel == NetworkChannel.Poses));
    }

    [Fact]
    public void A_cue_moves_from_the_client_that_holds_it_and_only_that_client()
    {
        using var rig = new NetRig();
        rig.Network.Latency = 0.05;
        rig.Network.LossRate = 0.3;
        var (holder, holderConnection) = rig.Join();
        var (other, _) = rig.Join();
        var cue = rig.Server.Spawn(TableTemplates.Cue, holderConnection);
        rig.RunUntil(() => holder.TryFind(cue.NetId, out _) && other.TryFind(cue.NetId, out _));
        var mine = NetRig.On<TableBall>(holder, cue.NetId).Transform;
        var theirs = NetRig.On<TableBall>(other, cue.NetId).Transform;

        for (int frame = 0; frame < 60; frame++)
        {
            mine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.05f);
            theirs.LocalPosition = new Vector3(9, 9, 9); // the other client cannot move it for everyone
            rig.Step();
        }
        // Gives the holder's last rotation, 59 * 0.05 = 2.95 rad, time to get through 30 percent
        // loss.
        rig.Run(1);

        Assert.Equal(mine.LocalRotation, cue.Transform.LocalRotation);
        // The holder only turned the cue, so any offset here would have come from the other
        // client.
        Assert.Equal(Vector3.Zero, cue.Transform.LocalPosition);
        // Index 1 is the second client to join, the one that does not hold the cue.
        Assert.Empty(rig.ClientTransports[1].SentOfType(NetworkMessageType.Poses));
    }

    [Fact]
    public void A_late_pose_does_not_undo_the_resting_pose()
    {
        using var rig = new NetRig();
        var (client, _) = rig.Join();
        var ball = rig.Server.Spawn(TableTemplates.Ball);
        rig.RunUntil(() => client.TryFind(ball.NetId, out _));
        var copy = NetRig.On<NetworkPose>(client, ball.NetId);
        double now = rig.Network.Now;

        // The resting pose goes in first, then a moving pose stamped 50 ms earlier, as when an old
        // packet is overtaken on the way.
        client.Receive(Poses(NetworkMessageType.RestPoses, now, ball.NetId, new Vector3(1, 0, 0)));
        client.Receive(Poses(NetworkMessageType.Poses, now - 0.05, ball.NetId, new Vector3(2, 0, 0)));
        rig.Run(0.5);

        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void A_ball_rolling_steadily_moves_smoothly_on_the_client_through_a_tenth_of_a_second_of_jitter()
    {
        using var rig = new NetRig(seed: 5);
        rig.Network.Latency = 0.03;
        rig.Network.Jitter = 0.1;
        var (client, _) = rig.Join();
        var ball = rig.Server.Spawn(TableTemplates.Ball);
        rig.RunUntil(() => client.TryFind(ball.NetId, out _));
        var copy = NetRig.On<TableBall>(client, ball.NetId).Transform;
        const float speed = 0.6f; // metres per second along x
        var steps = new List<float>();
        float last = 0;

        for (int frame = 0; frame < 180; frame++)
        {
            ball.Transform.LocalPosition = new Vector3(speed * frame / 60f, 0, 0);
            rig.Step();
            // The first half second is skipped while the client starts to show motion. The
            // previous position is still tracked, so the first recorded step spans one frame.
            if (frame >= 30)
                steps.Add(copy.LocalPosition.X - last);
            last = copy.LocalPosition.X;
        }

        // Never backwards, and never a jump of several frames' travel at once.
        float perFrame = speed / 60;
        // One frame's travel is 0.6 / 60 = 0.01 m, so a step may reach 0.025 m; the tiny negative
        // bound only allows for rounding.
        Assert.All(steps, s => Assert.InRange(s, -1e-6f, 2.5f * perFrame));
        // A copy that stood still would pass the check above, so the average must also lie between
        // 0.008 and 0.012 m.
        Assert.InRange(steps.Average(), 0.8f * perFrame, 1.2f * perFrame);
    }

    /// <summary>
    /// Builds a message for one object with no rotation. The fields must stay in the order the
    /// client reads them, and End needs the start that Begin returned before the bytes are taken.
    /// </summary>
    internal static byte[] Poses(ushort type, double sentAt, uint netId, Vector3 position)
    {
        var w = new NetworkWriter();
        int start = MessageFrame.Begin(w, type);
        w.WriteDouble(sentAt);
        w.WriteByte(1);
        w.WritePackedUInt32(netId);
        w.WriteByte(0);
        w.WriteVector3(position);
        w.WriteQuaternion(Quaternion.Identity);
        MessageFrame.End(w, start);
        return w.ToArray();
    }
}
