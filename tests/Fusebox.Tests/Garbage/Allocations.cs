namespace Fusebox.Tests.Garbage;

/// <summary>
/// Bytes the test thread allocates in a piece of work, as the fewest of a few rounds of it: garbage of
/// the work itself shows in every round, while the runtime's one-off work on the thread (a pool's
/// per-thread storage made again after a collection trimmed it, a method compiled at a higher tier)
/// cannot fail a test on its own.
/// </summary>
internal static class Allocations
{
    public static long Least(Action round, int rounds = 4)
    {
        var least = long.MaxValue;
        for (var i = 0; i < rounds && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
