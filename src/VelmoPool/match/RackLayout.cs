using System.Numerics;
using Velmo.Engine;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Where each ball of the triangle goes: the apex on the foot spot, the balls of a row side by side along z, the rows
/// behind one another along x, every ball touching its neighbours but for a hair of air (a hundredth of a per cent of
/// the spacing) so that the rack stands still until it is hit. A tight rack matters for the break: the blow then runs
/// through every contact at once and spreads the whole rack, where gaps would pass it from ball to ball and leave most
/// of the rack standing. The eight goes in the middle of the third row, one solid and one stripe in the back corners.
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
