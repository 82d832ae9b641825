namespace Fusebox.Desktop.Session;

/// <summary>The runtime's garbage collector as <see cref="CollectionPolicy"/> uses it (tests give a fake).</summary>
public interface ICollector
{
    /// <summary>Collects now, then collects nothing more until <paramref name="budget"/> bytes have been
    /// allocated, <paramref name="largeBudget"/> of them in large objects. False when the runtime refuses
    /// (it cannot keep that much free, or a pause is already on).</summary>
    /// <param name="giveBack">The collection compacts every generation and returns the memory it frees to
    /// the system, at the cost of a few milliseconds more.</param>
    bool TryPause(long budget, long largeBudget, bool giveBack);

    /// <summary>Whether the pause is still on: the runtime ends it by itself once the budget is spent.</summary>
    bool IsPaused { get; }

    /// <summary>Ends a pause that is on.</summary>
    void EndPause();

    /// <summary>Managed bytes allocated by every thread since the process started.</summary>
    long AllocatedBytes { get; }
}
