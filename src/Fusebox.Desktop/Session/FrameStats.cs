using System.Globalization;
using System.Text;
using Fusebox.Engine;

namespace Fusebox.Desktop.Session;

/// <summary>
/// --stats FILE: one CSV line per frame (update, draw and present times, managed bytes the game thread
/// allocated, live particles, draw calls, sounding voices) and, when the run ends, p50, p99 and max of
/// each column in FILE + ".summary". A frame runs from <see cref="BeginFrame"/> to <see cref="EndFrame"/>
/// (or is measured elsewhere and handed to <see cref="Add"/>); the line is written after the frame's
/// allocation is read, so the statistics never count themselves.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string Header = "frame,update_ms,draw_ms,present_ms,alloc_bytes,particles,draw_calls,voices";
    private static readonly string[] Columns = Header.Split(',');

    private readonly StreamWriter csv;
    private readonly string summaryPath;
    private readonly List<FrameFigures> rows = new(4096);
    private readonly char[] line = new char[160];
    private readonly FrameClock clock = new();
    private bool closed;

    private FrameStats(StreamWriter csv, string summaryPath)
    {
        this.csv = csv;
        this.summaryPath = summaryPath;
        csv.WriteLine(Header);
    }

    /// <summary>Creates FILE (and its folder); throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static FrameStats Open(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(full, false, new UTF8Encoding(false)) { NewLine = "\n" };
        return new FrameStats(writer, full + ".summary");
    }

    public int FrameCount => rows.Count;

    /// <summary>The frame starts. An update whose draw was skipped folds into the next frame.</summary>
    public void BeginFrame() => clock.BeginFrame();

    /// <summary>The frame is over (after present): its line is written. A frame that drew nothing
    /// (headless) is all update.</summary>
    public void EndFrame(World world)
    {
        if (clock.EndFrame(world)) Add(clock.Last);
    }

    /// <summary>A frame measured by the caller's own clock (the window's, which the F3 overlay reads too).</summary>
    public void Add(in FrameFigures row)
    {
        rows.Add(row);
        WriteLine(rows.Count - 1, row);
    }

    private void WriteLine(int frame, in FrameFigures r)
    {
        Span<char> s = line;
        var n = 0;
        Append(s, ref n, frame);
        Append(s, ref n, r.UpdateMs);
        Append(s, ref n, r.DrawMs);
        Append(s, ref n, r.PresentMs);
        Append(s, ref n, r.AllocBytes);
        Append(s, ref n, r.Particles);
        Append(s, ref n, r.DrawCalls);
        Append(s, ref n, r.Voices);
        csv.Write(s[..(n - 1)]);
        csv.Write('\n');
    }

    private static void Append(Span<char> s, ref int n, long value)
    {
        value.TryFormat(s[n..], out var w, default, CultureInfo.InvariantCulture);
        n += w;
        s[n++] = ',';
    }

    private static void Append(Span<char> s, ref int n, double value)
    {
        value.TryFormat(s[n..], out var w, "0.###", CultureInfo.InvariantCulture);
        n += w;
        s[n++] = ',';
    }

    private IEnumerable<string> FramesWith(Func<FrameFigures, bool> test) =>
        rows.Select((r, i) => (r, i)).Where(x => test(x.r)).Select(x => "," + x.i.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value at quantile q (nearest rank) of an ascending list.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        var rank = (int)Math.Ceiling(q * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>Closes the CSV and writes the summary; a second call does nothing.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        csv.Dispose();
        var columns = new Func<FrameFigures, double>[]
        {
            r => r.UpdateMs, r => r.DrawMs, r => r.PresentMs, r => r.AllocBytes, r => r.Particles, r => r.DrawCalls, r => r.Voices,
        };
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"frames,{rows.Count}\n");
        text.Append("column,p50,p99,max\n");
        for (var c = 0; c < columns.Length; c++)
        {
            var sorted = rows.Select(columns[c]).Order().ToList();
            var max = sorted.Count > 0 ? sorted[^1] : 0;
            text.Append(CultureInfo.InvariantCulture,
                $"{Columns[c + 1]},{Percentile(sorted, 0.5):0.###},{Percentile(sorted, 0.99):0.###},{max:0.###}\n");
        }
        // Which frames a collection of generation 1 or 2 ran on, so a reader can tell whether one fell
        // inside a stretch it cares about (a show, a scene change).
        text.Append(CultureInfo.InvariantCulture,
            $"collections,{rows.Sum(r => (long)r.Gen0)},{rows.Sum(r => (long)r.Gen1)},{rows.Sum(r => (long)r.Gen2)}\n");
        text.Append("gen1_frames").AppendJoin("", FramesWith(r => r.Gen1 > 0)).Append('\n');
        text.Append("gen2_frames").AppendJoin("", FramesWith(r => r.Gen2 > 0)).Append('\n');
        File.WriteAllText(summaryPath, text.ToString());
    }
}
