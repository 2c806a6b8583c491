namespace Velmo.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Makes this standalone world an exact copy of <paramref name="source"/>: material, collision matrix, bodies,
    /// shapes, touching pairs and trigger occupancy, so that stepping both gives the same result. Handles and user
    /// data of the source name the same things here. The computer opponent copies the game's world this way and
    /// simulates a candidate shot in the copy (have the engine sync its transforms into the game's world first if balls were
    /// moved by hand this frame). Allocates only while this world has less room than the source.
    /// </summary>
    public void CopyFrom(PhysicsWorld source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IsOwned)
            throw new InvalidOperationException("The engine's own world cannot be overwritten; copy it into a standalone world instead.");
        if (ReferenceEquals(source, this))
            return;
        material = source.material;
        Array.Copy(source.layerCollides, layerCollides, layerCollides.Length);

        CopySlots(source.bodies, source.bodyUser, source.bodyCount, ref bodies, ref bodyUser, bodyCount);
        bodyCount = source.bodyCount;
        CopyStack(source.freeBodies, freeBodies);
        bodiesVersion++;

        CopySlots(source.shapes, source.shapeUser, source.shapeCount, ref shapes, ref shapeUser, shapeCount);
        shapeCount = source.shapeCount;
        CopyStack(source.freeShapes, freeShapes);
        source.EnsureStatics();
        solidGrid.CopyFrom(source.solidGrid);
        triggerGrid.CopyFrom(source.triggerGrid);
        surfaces.Clear();
        surfaces.AddRange(source.surfaces);
        triggerTotal = source.triggerTotal;
        staticsDirty = false;
        staticsStamp = source.staticsStamp;

        CopyList(source.touching, touching);
        CopyList(source.inside, inside);
        resting.Clear();
        contactEvents.Clear();
        triggerEvents.Clear();
        SimulatedTime = source.SimulatedTime;
        // What the source knew about its quiet time ahead holds here too: the copy then steps exactly as the source.
        edits++;
        quietEdits = source.edits == source.quietEdits ? edits : edits - 1;
        quietUntil = source.quietUntil;
        quietHorizon = source.quietHorizon;
        restedLastStep = source.restedLastStep;
        LastStepEvents = 0;
    }

    /// <summary>
    /// Copies the first <paramref name="count"/> slots of a body or shape table and their user data, growing the
    /// target only when it is too small, and clears the target's slots beyond them.
    /// </summary>
    private static void CopySlots<T>(T[] from, object?[] fromUser, int count, ref T[] to, ref object?[] toUser, int toCount)
    {
        if (to.Length < count)
        {
            to = new T[from.Length];
            toUser = new object?[from.Length];
        }
        Array.Copy(from, to, count);
        Array.Copy(fromUser, toUser, count);
        Array.Clear(to, count, Math.Max(0, toCount - count));
        Array.Clear(toUser, count, Math.Max(0, toCount - count));
    }

    private static void CopyList<T>(List<T> from, List<T> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++)
            to.Add(from[i]);
    }

    private static void CopyStack(Stack<int> from, Stack<int> to)
    {
        to.Clear();
        // A stack enumerates from its top; push in reverse to keep the same order.
        int n = from.Count;
        if (n == 0)
            return;
        Span<int> items = n <= 256 ? stackalloc int[n] : new int[n];
        int k = 0;
        foreach (int v in from)
            items[k++] = v;
        for (int i = n - 1; i >= 0; i--)
            to.Push(items[i]);
    }
}
