using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fusebox.Engine;

namespace Fusebox.Desktop.Session;

/// <summary>
/// --stats FILE: one CSV line per frame (update, draw and present times, managed bytes the game thread
/// allocated, live particles, draw calls, sounding voices) and, when the run ends, p50, p99 and max of
/// each column in FILE + ".summary". A frame runs from <see cref="BeginFrame"/> to <see cref="EndFrame"/>;
/// the line is written after the frame's allocation is read, so the statistics never count themselves.
/// </summary>
public sealed class FrameStats : IDisposable
{
    public const string Header = "frame,update_ms,draw_ms,present_ms,alloc_bytes,particles,draw_calls,voices";
    private static readonly string[] Columns = Header.Split(',');

    private struct Row
    {
        public double Update, Draw, Present;
        public long Alloc;
        public int Particles, DrawCalls, Voices;
    }

    private readonly StreamWriter csv;
    private readonly string summaryPath;
    private readonly List<Row> rows = new(4096);
    private readonly char[] line = new char[160];
    private long start, updated, drawn, allocStart;
    private int drawCalls;
    private bool open, closed, drew;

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
    public void BeginFrame()
    {
        if (open) return;
        open = true;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        start = updated = drawn = Stopwatch.GetTimestamp();
        drawCalls = 0;
        drew = false;
    }

    public void UpdateDone() => updated = drawn = Stopwatch.GetTimestamp();

    /// <summary>The frame's drawing is done (before present); drawCalls as the device counted them.</summary>
    public void DrawDone(long calls)
    {
        drawn = Stopwatch.GetTimestamp();
        drew = true;
        drawCalls = (int)Math.Min(calls, int.MaxValue);
    }

    /// <summary>The frame is over (after present): its line is written. A frame that drew nothing
    /// (headless) is all update.</summary>
    public void EndFrame(World world)
    {
        if (!open) return;
        var end = Stopwatch.GetTimestamp();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        open = false;
        if (!drew) updated = drawn = end;
        var row = new Row
        {
            Update = Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds,
            Draw = Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds,
            Present = Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds,
            Alloc = alloc,
            Particles = world.LiveParticles(),
            DrawCalls = drawCalls,
            Voices = world.Audio.VoicesPlaying(world.Time.Unscaled),
        };
        rows.Add(row);
        WriteLine(rows.Count - 1, row);
    }

    private void WriteLine(int frame, in Row r)
    {
        Span<char> s = line;
        var n = 0;
        Append(s, ref n, frame);
        Append(s, ref n, r.Update);
        Append(s, ref n, r.Draw);
        Append(s, ref n, r.Present);
        Append(s, ref n, r.Alloc);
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
        var columns = new Func<Row, double>[]
        {
            r => r.Update, r => r.Draw, r => r.Present, r => r.Alloc, r => r.Particles, r => r.DrawCalls, r => r.Voices,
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
        File.WriteAllText(summaryPath, text.ToString());
    }
}
