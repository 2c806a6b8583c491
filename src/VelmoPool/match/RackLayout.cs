using System.Numerics;
using Velmo.Engine;
using VelmoPool.Tables;

namespace VelmoPool.Match;

/// <summary>
/// Where each ball of the triangle goes: the apex on the foot spot, rows 1.8 radii apart along x, balls 2.1 radii
/// apart along z (a little air between them, so the rack stays still until it is hit), the eight in the middle of
/// the third row and one solid and one stripe in the back corners.
/// </summary>
public static class RackLayout
{
    public const int Rows = 5;

    /// <summary>The fifteen places, row by row, each row from +z to −z.</summary>
    public static IEnumerable<(int Row, int Place, Vector3 Position)> Places(Vector3 footSpot, float radius)
    {
        for (int k = 0; k < Rows; k++)
            for (int i = 0; i <= k; i++)
                yield return (k, i, new Vector3(
                    footSpot.X + 1.8f * radius * k,
                    footSpot.Y,
                    footSpot.Z + 1.05f * radius * k - i * 2.1f * radius));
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
