/*
 * Sorts static shapes into the cells of a horizontal X/Z grid, so that a box query tests just the
 * shapes listed in the cells it touches. Build lays the grid over the included shapes' bounds and
 * stores shape indexes, not copies, so Query must be given an array in which those indexes still
 * mean the same shapes. Query leaves its result in Found, which the next call overwrites. CopyFrom
 * duplicates a built grid into this one without visiting the shapes again.
 */
namespace Velmo.Physics;

/// <summary>
/// Broad phase for static shapes: a uniform grid over the horizontal plane, rebuilt when shapes are added or
/// removed. A ball in the middle of the table looks at a few empty cells instead of every cushion.
/// </summary>
internal sealed class StaticGrid
{
    private const double CellSize = 0.1;
    private const int MaxCellsPerAxis = 128;

    private double originX, originZ;
    private int nx, nz;
    /// <summary>
    /// The shapes of cell c are items[cellStart[c]] up to, but not including, items[cellStart[c +
    /// 1]]; hence one more entry than there are cells.
    /// </summary>
    private int[] cellStart = new int[1];
    private int[] items = Array.Empty<int>();
    /// <summary>
    /// Holds, per shape index, the number of the query that last met it, so a shape spanning
    /// several cells is tested once without clearing the array each time.
    /// </summary>
    private int[] stamps = Array.Empty<int>();
    private int stamp;
    private int count;

    public List<int> Found { get; } = new(64);

    /// <summary>
    /// The include callback runs twice per living shape and must answer the same both times, or the
    /// fill would not match the counted room.
    /// </summary>
    public void Build(ShapeData[] shapes, int shapeCount, Func<ShapeData, bool> include)
    {
        double minX = double.MaxValue, minZ = double.MaxValue, maxX = double.MinValue, maxZ = double.MinValue;
        count = 0;
        for (int i = 0; i < shapeCount; i++)
        {
            if (!shapes[i].Alive || !include(shapes[i]))
                continue;
            count++;
            ref readonly var b = ref shapes[i].Bounds;
            minX = Math.Min(minX, b.MinX);
            minZ = Math.Min(minZ, b.MinZ);
            maxX = Math.Max(maxX, b.MaxX);
            maxZ = Math.Max(maxZ, b.MaxZ);
        }
        if (stamps.Length < shapeCount)
            stamps = new int[Math.Max(shapeCount, 16)];
        if (count == 0)
        {
            nx = nz = 0;
            return;
        }
        originX = minX;
        originZ = minZ;
        // An extent of 2.54 gives 26 cells of about 0.098; an extent of 20 is capped at 128 cells
        // of about 0.156.
        nx = Math.Clamp((int)Math.Ceiling((maxX - minX) / CellSize), 1, MaxCellsPerAxis);
        nz = Math.Clamp((int)Math.Ceiling((maxZ - minZ) / CellSize), 1, MaxCellsPerAxis);
        // The floor keeps CellRange from dividing by zero when the bounds have no extent on an
        // axis.
        cellSizeX = Math.Max((maxX - minX) / nx, 1e-9);
        cellSizeZ = Math.Max((maxZ - minZ) / nz, 1e-9);

        var counts = new int[nx * nz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < shapeCount; i++)
            {
                if (!shapes[i].Alive || !include(shapes[i]))
                    continue;
                CellRange(shapes[i].Bounds, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * nx + x;
                        if (pass == 0)
                            counts[c + 1]++;
                        else
                            items[cursor[c]++] = i;
                    }
            }
            if (pass == 0)
            {
                // Counts sit one place to the right, so the running sum turns them into starts:
                // cells holding 2, 0 and 3 give 0, 2, 2, 5.
                for (int c = 0; c < nx * nz; c++)
                    counts[c + 1] += counts[c];
                cellStart = counts;
                items = new int[counts[nx * nz]];
                cursor = new int[nx * nz];
                // The fill advances these copies, leaving the starts in cellStart intact.
                Array.Copy(counts, cursor, nx * nz);
            }
        }
    }

    private double cellSizeX = CellSize, cellSizeZ = CellSize;
    private int[] cursor = Array.Empty<int>();

    private void CellRange(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)Math.Floor((b.MinX - originX) / cellSizeX), 0, nx - 1);
        z0 = Math.Clamp((int)Math.Floor((b.MinZ - originZ) / cellSizeZ), 0, nz - 1);
        // A box ending on the grid's far edge computes to nx, which the clamp brings back to the
        // last cell.
        x1 = Math.Clamp((int)Math.Floor((b.MaxX - originX) / cellSizeX), 0, nx - 1);
        z1 = Math.Clamp((int)Math.Floor((b.MaxZ - originZ) / cellSizeZ), 0, nz - 1);
    }

    /// <summary>Fills <see cref="Found"/> with the shapes whose bounds overlap the box, each once.</summary>
    public void Query(in Aabb box, ShapeData[] shapes)
    {
        Found.Clear();
        if (count == 0)
            return;
        if (box.MaxX < originX || box.MaxZ < originZ || box.MinX > originX + nx * cellSizeX || box.MinZ > originZ + nz * cellSizeZ)
            return;
        // Stamps restart at 1 because 0 marks a shape not yet met.
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        CellRange(box, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * nx + x;
                for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    int s = items[k];
                    if (stamps[s] == stamp)
                        continue;
                    stamps[s] = stamp;
                    // Cells ignore height and are coarser than the bounds, so the full overlap
                    // test decides.
                    if (shapes[s].Bounds.Overlaps(box))
                        Found.Add(s);
                }
            }
    }

    public void CopyFrom(StaticGrid other)
    {
        originX = other.originX;
        originZ = other.originZ;
        nx = other.nx;
        nz = other.nz;
        count = other.count;
        cellSizeX = other.cellSizeX;
        cellSizeZ = other.cellSizeZ;
        if (cellStart.Length != other.cellStart.Length)
            cellStart = new int[other.cellStart.Length];
        Array.Copy(other.cellStart, cellStart, cellStart.Length);
        if (items.Length != other.items.Length)
            items = new int[other.items.Length];
        Array.Copy(other.items, items, items.Length);
        // Marks are not copied: they only have meaning against this grid's own stamp.
        if (stamps.Length < other.stamps.Length)
            stamps = new int[other.stamps.Length];
    }
}
