using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Tables;

public static class PoolUtils
{
    /// <summary>A new list with the same elements in random order; the input is left as it was.</summary>
    public static List<T> Shuffle<T>(IReadOnlyList<T> list, RandomSource random)
    {
        var copy = new List<T>(list);
        var result = new List<T>(copy.Count);
        while (copy.Count > 0)
        {
            int i = random.Range(0, copy.Count);
            result.Add(copy[i]);
            copy.RemoveAt(i);
        }
        return result;
    }

    public static List<T> Shuffle<T>(IReadOnlyList<T> list) => Shuffle(list, Engine.Current.Random);

    public static bool IsPointInBounds(Bounds bounds, Vector3 point) => bounds.Contains(point);

    public static Vector3 NearestPointOnBounds(Bounds bounds, Vector3 referencePoint) => bounds.ClosestPoint(referencePoint);
}
