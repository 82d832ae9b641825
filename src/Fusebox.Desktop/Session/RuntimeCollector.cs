using System.Runtime;

namespace Fusebox.Desktop.Session;

/// <summary>The process's own collector: a pause is a no-GC region of the runtime.</summary>
public sealed class RuntimeCollector : ICollector
{
    public bool TryPause(long budget, long largeBudget, bool giveBack)
    {
        try
        {
            // Left to the pause's own collection, the free space of earlier scenes stays with the process
            // and every visit of a scene adds a little to it.
            if (giveBack) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return GC.TryStartNoGCRegion(budget, largeBudget);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // Larger than the runtime can keep free, or a region is already on: collections simply go on as usual.
            return false;
        }
    }

    public bool IsPaused => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    public void EndPause()
    {
        try
        {
            if (IsPaused) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The region ended between the check and the call (its budget ran out): nothing is left to end.
        }
    }

    public long AllocatedBytes => GC.GetTotalAllocatedBytes(precise: false);
}
