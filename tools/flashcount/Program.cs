/*
 * Runs the flash count from the command line: it parses the arguments, feeds the frames in name
 * order to a QuadrantSeries, then prints the worst window per quadrant. The exit code is 0 for a
 * pass, 1 for a limit exceeded and 2 for bad arguments or unreadable frames, so a script can tell
 * a failed check from a failed run.
 */
using System.Globalization;

namespace Fusebox.FlashCount;

/// <summary>
/// flashcount DIR [--window N] [--max N]: counts the flashes in each quadrant of the frames the program's
/// --frames wrote into DIR and prints the worst window of each. With --max, exits 1 when any quadrant
/// has more flashes than that in one window.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dir = null;
        int window = FlashCounter.DefaultWindow;
        int? max = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing or malformed value fails the guard and falls through to the usage
                // error. The minimum of 2 matches what FlashCounter.Worst accepts.
                case "--window" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w >= 2:
                    window = w;
                    i++;
                    break;
                case "--max" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var m):
                    max = m;
                    i++;
                    break;
                // Takes the first plain argument as the folder; a second one ends in the usage
                // error.
                case var a when !a.StartsWith('-') && dir == null:
                    dir = a;
                    break;
                default:
                    return Usage($"unexpected argument '{args[i]}'");
            }
        }
        if (dir == null) return Usage("no folder given");
        if (!Directory.Exists(dir)) return Usage($"no folder {dir}");
        var files = Directory.GetFiles(dir, "*.ppm");
        // GetFiles promises no order, yet flashes depend on the sequence of frames. Ordinal
        // sorting puts 10 before 2, so frame numbers in the names need leading zeros.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) return Usage($"no .ppm frames in {dir}");
        var series = new QuadrantSeries();
        try
        {
            foreach (var f in files)
            {
                var (rgb, w, h) = Ppm.Read(f);
                series.Add(rgb, w, h);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException)
        {
            // One bad frame stops the run, as skipping it would join two frames that were not
            // neighbours.
            Console.Error.WriteLine($"flashcount: {ex.Message}");
            return 2;
        }
        var worst = 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{series.Frames} frames, windows of {window}"));
        foreach (var (q, flashes, start) in series.Worst(window))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{q,-12} {flashes,3} flashes at most (first in frames {start}-{start + window - 1}), sharpest step {series.SharpestStep(q):0.000}"));
            worst = Math.Max(worst, flashes);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst {worst}"));
        // The limit itself still passes: with --max 3, three flashes give 0 and four give 1.
        // Without --max the result is 0 whatever was counted.
        return max != null && worst > max ? 1 : 0;
    }

    private static int Usage(string error)
    {
        Console.Error.WriteLine($"flashcount: {error}");
        Console.Error.WriteLine("usage: flashcount DIR [--window FRAMES] [--max FLASHES]");
        return 2;
    }
}
