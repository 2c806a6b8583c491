using System.Numerics;
using Velmo.Engine;
using VelmoPool.Core;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Where each ball of the triangle goes: the apex on the foot spot, the balls of a row side by side along z, the rows
/// behind one another along x. The ideal triangle has every ball touching its neighbours but for a hair of air (a
/// hundredth of a per cent of the spacing) so that the rack stands still until it is hit; the game racks as a hand does,
/// with small random gaps of a fraction of a millimetre that differ from rack to rack, so no two breaks are alike. The
/// gaps stay small enough that the blow still runs through every contact at once and spreads the whole rack (gaps of a
/// few millimetres would pass it from ball to ball and leave most of the rack standing). The eight goes in the middle
/// of the third row, one solid and one stripe in the back corners.
/// </summary>
public static class RackLayout
{
    public const int Rows = 5;

    /// <summary>Spacing of neighbouring centres in radii: two radii and the hair of air.</summary>
    public const float Spacing = 2f * 1.0001f;

    /// <summary>Distance between rows along x, in radii: a touching triangle's row height.</summary>
    public static readonly float RowSpacing = Spacing * MathF.Sqrt(3f) / 2f;

    /// <summary>The fifteen places, row by row, each row from +z to −z.</summary>
    public static IEnumerable<(int Row, int Place, Vector3 Position)> Places(Vector3 footSpot, float radius)
    {
        for (int k = 0; k < Rows; k++)
            for (int i = 0; i <= k; i++)
                yield return (k, i, new Vector3(
                    footSpot.X + RowSpacing * radius * k,
                    footSpot.Y,
                    footSpot.Z + Spacing / 2f * radius * k - i * Spacing * radius));
    }

    /// <summary>
    /// Widest gap, m, a hand leaves between two neighbouring balls of a rack. A good rack has most balls pressed
    /// together and a few small gaps that differ from rack to rack; they stay far under the gap at which the physics
    /// still counts balls as touching in one shared impact, so the blow still runs through the whole rack.
    /// </summary>
    public const float MaxGap = 0.2e-3f;

    /// <summary>Share of the contacts of a rack that are pressed together (the rest get a gap up to <see cref="MaxGap"/>).</summary>
    public const float PressedShare = 0.75f;

    private static float Gap(RandomSource random) => random.Value < PressedShare ? 0f : random.Range(0f, MaxGap);

    /// <summary>
    /// The places of <see cref="Places"/> as a hand racks them: the apex on the foot spot, each row's balls apart by
    /// two radii, the hair of air and a gap drawn from <paramref name="random"/> (none, or up to <see cref="MaxGap"/>), the row
    /// centred on the spot, and each ball as close behind the row in front as it goes plus another such gap.
    /// </summary>
    public static Vector3[] RackedPlaces(Vector3 footSpot, float radius, RandomSource random)
    {
        var places = new Vector3[Rows * (Rows + 1) / 2];
        float touch = Spacing * radius;
        places[0] = footSpot;
        int rowStart = 0;
        for (int k = 1; k < Rows; k++)
        {
            int previous = rowStart;
            rowStart += k;
            var z = new float[k + 1];
            for (int i = 1; i <= k; i++)
                z[i] = z[i - 1] - touch - Gap(random);
            float shift = footSpot.Z - z[k] / 2f;
            for (int i = 0; i <= k; i++)
            {
                float pz = z[i] + shift;
                float x = footSpot.X;
                for (int p = previous; p < rowStart; p++)
                {
                    float dz = pz - places[p].Z;
                    if (MathF.Abs(dz) < touch)
                        x = MathF.Max(x, places[p].X + MathF.Sqrt(touch * touch - dz * dz));
                }
                places[rowStart + i] = new Vector3(x + Gap(random), footSpot.Y, pz);
            }
        }
        return places;
    }

    /// <summary>Ball numbers for the places in <see cref="Places"/> order, drawn from <paramref name="random"/>.</summary>
    public static List<int> AssignBalls(RandomSource random)
    {
        bool solidCorner = random.Range(0, 2) == 1;
        int cornerA = solidCorner ? random.Range(1, 8) : random.Range(9, 16);
        int cornerB = solidCorner ? random.Range(9, 16) : random.Range(1, 8);
        var objectBalls = Enumerable.Range(1, 15).ToList();
        var fill = new Queue<int>(PoolUtils.Shuffle(objectBalls, random).Where(n => n != BallNumbers.EightBall && n != cornerA && n != cornerB));
        var order = new List<int>(15);
        foreach (var (row, place, _) in Places(Vector3.Zero, 1f))
        {
            order.Add((row, place) switch
            {
                (2, 1) => BallNumbers.EightBall,
                (4, 0) => cornerA,
                (4, 4) => cornerB,
                _ => fill.Dequeue(),
            });
        }
        return order;
    }
}
