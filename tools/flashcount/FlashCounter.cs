namespace Fusebox.FlashCount;

/// <summary>
/// Counts flashes in a series of luminance values, one per frame. A transition is a change of at least
/// <see cref="MinChange"/> between a turning point and the next, whose darker end is below
/// <see cref="DarkLimit"/>; a flash is a pair of opposing transitions. Turning points are found with that
/// same hysteresis, so flicker smaller than the threshold neither counts nor splits a larger swing.
/// </summary>
public static class FlashCounter
{
    public const double MinChange = 0.1;
    public const double DarkLimit = 0.8;
    /// <summary>One second at the fixed step.</summary>
    public const int DefaultWindow = 60;

    /// <summary>Flashes within the whole of <paramref name="series"/>.</summary>
    public static int Flashes(ReadOnlySpan<double> series) => Transitions(series) / 2;

    public static int Transitions(ReadOnlySpan<double> series)
    {
        if (series.Length < 2) return 0;
        var count = 0;
        double low = series[0], high = series[0];
        double anchor = 0, extreme = 0;
        var direction = 0;
        for (var i = 1; i < series.Length; i++)
        {
            var x = series[i];
            if (direction == 0)
            {
                low = Math.Min(low, x);
                high = Math.Max(high, x);
                if (x - low >= MinChange) (direction, anchor, extreme) = (1, low, x);
                else if (high - x >= MinChange) (direction, anchor, extreme) = (-1, high, x);
            }
            else if ((x - extreme) * direction > 0) extreme = x;
            else if (Math.Abs(extreme - x) >= MinChange)
            {
                if (Counts(anchor, extreme)) count++;
                (direction, anchor, extreme) = (-direction, extreme, x);
            }
        }
        if (direction != 0 && Counts(anchor, extreme)) count++;
        return count;
    }

    /// <summary>The most flashes in any <paramref name="window"/> consecutive frames, and the first frame of
    /// the first window that has them (0 for a series shorter than a window, which is counted whole).</summary>
    public static (int Flashes, int Start) Worst(ReadOnlySpan<double> series, int window = DefaultWindow)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(window, 2);
        if (series.Length <= window) return (Flashes(series), 0);
        (int flashes, int start) worst = (-1, 0);
        for (var s = 0; s + window <= series.Length; s++)
        {
            var f = Flashes(series.Slice(s, window));
            if (f > worst.flashes) worst = (f, s);
        }
        return worst;
    }

    private static bool Counts(double a, double b) => Math.Min(a, b) < DarkLimit;
}
