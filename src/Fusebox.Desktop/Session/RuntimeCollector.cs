using System.Runtime;

namespace Fusebox.Desktop.Session;

/// <summary>The process's own collector: a pause is a no-GC region of the runtime.</summary>
public sealed class RuntimeCollector : ICollector
{
    public bool TryPause(long budget, long largeBudget)
    {
        try
        {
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
