namespace VelmoPool.Tests.Physics;

/// <summary>
/// What a loop allocates on this thread once it runs steadily: the least of a few rounds after one unmeasured round.
/// With other tests running, the runtime can put something of its own on the thread once (a method moving to its
/// optimised code); an allocation of the loop itself shows in every round.
/// </summary>
internal static class SteadyAllocation
{
    public static long Bytes(Action loop)
    {
        loop();
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
