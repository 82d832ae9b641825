/*
 * Checks the frame statistics at three depths: a whole headless run that writes its CSV and
 * summary, a writer fed by hand, and the percentile function alone. The run test reads the CSV
 * into rows first, then recomputes each column's maximum from them and holds the summary to it.
 * The hand-fed test supplies garbage collection counts that a real run could not promise. A last
 * test asks the program for its help text.
 */
using System.Globalization;
using Fusebox.Desktop;
using Fusebox.Desktop.Session;
using Xunit;

namespace Fusebox.Tests.Performance;

/// <summary>--stats: the real program, headless, lights a ground bomb to its result panel and writes a
/// line per frame and a summary that agrees with the lines.</summary>
public sealed class FrameStatsTests
{
    [Fact]
    public void A_headless_run_writes_one_line_per_frame_and_a_summary_of_them()
    {
        var dir = ProgramRun.NewFolder();
        var file = Path.Combine(dir, "stats", "frames.csv");
        // The waits add up to 0.5 + 4.5 + 0.2 = 5.2 s, which the row count below relies on. RunIn
        // itself asserts a clean exit, so the file is read only after the program has ended.
        ProgramRun.RunIn(dir, "wait 0.5\ndrag Lighter to B2(Clone)\nwait 4.5\ntap RetryButton\nwait 0.2\nquit\n",
            "--scene", "3", "--set", "SelBomb=2", "--stats", file);

        var lines = File.ReadAllLines(file);
        Assert.Equal(FrameStats.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // 5.2 s of script at 60 frames a second, plus the drag's own frames.
        Assert.InRange(rows.Count, 5.2 * 60, 5.2 * 60 + 120);
        for (var i = 0; i < rows.Count; i++)
        {
            // The first column is the frame number counted from 0, so a skipped or repeated frame
            // breaks the match with the row's index.
            var r = rows[i];
            Assert.Equal(8, r.Length);
            Assert.Equal(i, r[0]);
            Assert.True(r[1] >= 0 && r[4] >= 0, lines[i + 1]);
            Assert.True(r[2] == 0 && r[3] == 0 && r[6] == 0, $"headless frames draw nothing: {lines[i + 1]}");
        }
        // Nothing burns before the drag; the burst fills the sky and sounds.
        Assert.Equal(0, rows[0][5]);
        Assert.Contains(rows, r => r[5] > 0);
        Assert.Contains(rows, r => r[7] > 0);

        var summary = File.ReadAllLines(file + ".summary");
        Assert.Equal($"frames,{rows.Count}", summary[0]);
        Assert.Equal("column,p50,p99,max", summary[1]);
        var columns = FrameStats.Header.Split(',').Skip(1).ToArray();
        Assert.Equal(columns, summary.Skip(2).Take(columns.Length).Select(l => l.Split(',')[0]));
        Assert.StartsWith("collections,", summary[columns.Length + 2]);
        // The summary has two lines before its columns and a CSV row has the frame number before
        // its figures. Column c is therefore summary line c + 2 but row field c + 1.
        for (var c = 0; c < columns.Length; c++)
        {
            var v = summary[c + 2].Split(',').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            var max = rows.Max(r => r[c + 1]);
            Assert.True(v[0] <= v[1] && v[1] <= v[2], summary[c + 2]);
            Assert.Equal(max, v[2], 3);
        }
    }

    [Fact]
    public void The_summary_counts_collections_and_names_the_frames_of_the_older_generations()
    {
        var file = Path.Combine(ProgramRun.NewFolder(), "gc.csv");
        // The summary is read only after this block, once the writer has been disposed.
        using (var stats = FrameStats.Open(file))
        {
            var plain = new FrameFigures(1, 2, 3, 0, 0, 0, 0);
            stats.Add(plain);
            stats.Add(plain with { Gen0 = 2 });
            stats.Add(plain with { Gen0 = 1, Gen1 = 1 });
            stats.Add(plain);
            stats.Add(plain with { Gen0 = 1, Gen1 = 1, Gen2 = 1 });
        }
        var summary = File.ReadAllLines(file + ".summary");
        // The five frames give 2 + 1 + 1 = 4 collections of generation 0, two of generation 1 and
        // one of generation 2. Frames count from 0, so the third and fifth are named 2 and 4.
        Assert.Equal(new[] { "collections,4,2,1", "gen1_frames,2,4", "gen2_frames,4" }, summary[^3..]);
        // The CSV keeps its columns: collections are the summary's alone.
        Assert.All(File.ReadAllLines(file).Skip(1), l => Assert.Equal(8, l.Split(',').Length));
    }

    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.0, 100)]
    [InlineData(0.001, 1)]
    public void Percentiles_take_the_nearest_rank(double q, double expected)
    {
        // The values equal their own ranks, 1 to 100, so the result shows the rank picked: 0.001 ×
        // 100 = 0.1 rounds up to rank 1.
        var values = Enumerable.Range(1, 100).Select(i => (double)i).ToList();
        Assert.Equal(expected, FrameStats.Percentile(values, q));
    }

    [Fact]
    public void Help_lists_the_statistics_option()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, stdout, new StringWriter()));
        Assert.Contains("--stats FILE", stdout.ToString());
        Assert.Contains("FILE.summary", stdout.ToString());
    }
}
