using Fusebox.Engine;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// Failures of the sound output, never hidden and never flooding the log: the first is logged with
/// its message, later ones are counted, and the count is logged when new ones came in, at most once
/// every so many seconds of output (ten unless told), and once more when the output closes.
/// </summary>
public sealed class FailureReport
{
    private readonly Log log;
    private readonly double every;
    private double lastReport;
    private long reported;

    public FailureReport(Log log, double every = 10)
    {
        this.log = log;
        this.every = every;
    }

    /// <summary>Failures so far.</summary>
    public long Count { get; private set; }

    /// <summary>One failure, at <paramref name="now"/> seconds of output.</summary>
    public void Failed(Exception ex, double now)
    {
        if (Count++ > 0) return;
        reported = 1;
        lastReport = now;
        log.Warn($"sound output failed: {ex.GetType().Name}: {ex.Message} (later failures are counted)");
    }

    /// <summary>Called as the output runs: logs the count if new failures came since the last report
    /// and the interval has passed since the last report.</summary>
    public void Tick(double now)
    {
        if (Count <= reported || now - lastReport < every) return;
        reported = Count;
        lastReport = now;
        log.Warn($"sound output failed {Count} times so far");
    }

    /// <summary>The output closes: the count, if any failure was not reported yet.</summary>
    public void Close()
    {
        if (Count <= reported) return;
        reported = Count;
        log.Warn($"sound output failed {Count} times in all");
    }
}
