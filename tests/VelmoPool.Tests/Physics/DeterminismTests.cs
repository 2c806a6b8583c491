using System.Numerics;
using System.Security.Cryptography;
using Velmo.Engine;
using Velmo.Engine.Physics;
using Velmo.Physics;
using Velmo.Physics.Tests;
using VelmoPool.Tables;

namespace VelmoPool.Tests.Physics;

/// <summary>
/// The physics' result pinned bit for bit: a seeded break (a rack with small gaps, an aim and spin off the straight)
/// is run to rest and its final state hashed. A change to the physics that changes any result changes this hash; one
/// that is meant to do so updates <see cref="BreakHash"/> in the same commit and says why.
/// </summary>
public class DeterminismTests
{
    /// <summary>SHA-256 of the seeded break's final state (see <see cref="FinalState"/>).</summary>
    private const string BreakHash = "6FAD9FA75F860753C56D76A1932D348AB8FD77ADE08B6DB37F55ED56EF0A4776";

    [Fact]
    public void A_seeded_break_ends_in_the_committed_state()
    {
        var (bytes, pocketed, moved) = FinalState(seed: 13);
        // The break did something worth pinning: balls left the rack and some dropped.
        Assert.True(moved >= 10, $"only {moved} balls moved");
        Assert.True(pocketed >= 1, "nothing was pocketed");
        Assert.Equal(BreakHash, Convert.ToHexString(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// Racks fifteen balls with gaps of up to a few hundredths of a millimetre drawn from <paramref name="seed"/>, breaks
    /// at 11 m/s with an aim and side spin from the same draw, steps at the engine's step until everything rests
    /// (pocketed balls leave the world), and returns every ball's position, velocity and spin as raw bits.
    /// </summary>
    private static (byte[] State, int Pocketed, int Moved) FinalState(int seed)
    {
        var random = new Random(seed);
        var t = new TableWorld();
        var table = PoolTableBuilder.AddTo(t.World);
        double r = t.R;
        var head = table.Layout.HeadSpot;
        var foot = table.Layout.FootSpot;
        var balls = new BodyId[16];
        var start = new Vector3[16];
        balls[0] = t.Ball(head.X, head.Z);
        const double spacing = 2 * 1.002;
        int k = 1;
        for (int row = 0; row < 5; row++)
        {
            for (int j = 0; j <= row; j++)
            {
                double jitterX = (random.NextDouble() - 0.5) * 3e-5, jitterZ = (random.NextDouble() - 0.5) * 3e-5;
                balls[k++] = t.Ball(foot.X + spacing * Math.Sqrt(3) / 2 * r * row + jitterX, (j - row / 2.0) * spacing * r + jitterZ);
            }
        }
        for (int i = 0; i < 16; i++)
            start[i] = t.World.GetPosition(balls[i]);
        double aim = (random.NextDouble() - 0.5) * 0.01;
        t.World.SetVelocity(balls[0], new Vector3(11 * (float)Math.Cos(aim), 0, 11 * (float)Math.Sin(aim)));
        t.World.SetAngularVelocity(balls[0], new Vector3(0, (float)((random.NextDouble() - 0.5) * 20), 0));

        int pocketed = 0;
        for (int step = 0; step < 120 * 60 && t.World.AwakeBodyCount > 0; step++)
        {
            t.World.Step(TableWorld.Step);
            foreach (var e in t.World.TriggerEvents)
            {
                if (table.PocketTriggers.Contains(e.Trigger) && t.World.IsValid(e.Body))
                {
                    t.World.DestroyBody(e.Body);
                    pocketed++;
                }
            }
        }
        Assert.Equal(0, t.World.AwakeBodyCount);

        var bytes = new List<byte>();
        int moved = 0;
        for (int i = 0; i < 16; i++)
        {
            bool alive = t.World.IsValid(balls[i]);
            bytes.Add(alive ? (byte)1 : (byte)0);
            if (!alive)
                continue;
            ref readonly var b = ref t.State(balls[i]);
            foreach (var v in new[] { b.Position, b.Velocity, b.AngularVelocity })
            {
                bytes.AddRange(BitConverter.GetBytes(v.X));
                bytes.AddRange(BitConverter.GetBytes(v.Y));
                bytes.AddRange(BitConverter.GetBytes(v.Z));
            }
            if (Vector3.Distance(t.World.GetPosition(balls[i]), start[i]) > 0.01f)
                moved++;
        }
        return (bytes.ToArray(), pocketed, moved + pocketed);
    }
}
