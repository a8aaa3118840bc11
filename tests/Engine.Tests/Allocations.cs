namespace Artillery.Engine.Tests;

/// <summary>What the calling thread allocates while some warm work runs.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by <paramref name="run"/>, taken from the first of a few repeats that
    /// allocates nothing (or the last). Work that allocates every time fails every repeat; what does not recur
    /// is not a steady cost: a buffer that grows once to a new high, the runtime's own one-off work, or a
    /// collection another test's thread sets off meanwhile, which retires this thread's allocation buffer so
    /// that it counts a few KB it never asked for.
    /// </summary>
    public static long Of(Action run, int attempts = 5)
    {
        var bytes = 0L;
        for (var i = 0; i < attempts; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
                return 0;
        }
        return bytes;
    }
}
