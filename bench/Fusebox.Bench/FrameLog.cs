using System.Globalization;

namespace Fusebox.Bench;

/// <summary>One run's --stats CSV: a line per frame, the times in milliseconds.</summary>
public sealed class FrameLog
{
    public readonly record struct Frame(double Update, double Draw, double Present, long Alloc, int Particles,
        int DrawCalls, int Voices)
    {
        /// <summary>What the frame cost the game on the CPU: update and draw (present holds software GL's raster).</summary>
        public double Cpu => Update + Draw;
        public double Wall => Update + Draw + Present;
    }

    public const string Header = "frame,update_ms,draw_ms,present_ms,alloc_bytes,particles,draw_calls,voices";

    public IReadOnlyList<Frame> Frames { get; }
    /// <summary>The frames on which a collection of generation 1 (or 2) ran, from the run's summary.</summary>
    public IReadOnlySet<int> Gen1Frames { get; }
    public IReadOnlySet<int> Gen2Frames { get; }

    private FrameLog(List<Frame> frames, HashSet<int> gen1, HashSet<int> gen2)
    {
        Frames = frames;
        Gen1Frames = gen1;
        Gen2Frames = gen2;
    }

    public static FrameLog Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0] != Header)
            throw new InvalidDataException($"{path} does not start with the statistics header");
        var frames = new List<Frame>(lines.Length);
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(',');
            if (f.Length != 8) continue;
            frames.Add(new Frame(D(f[1]), D(f[2]), D(f[3]), long.Parse(f[4], CultureInfo.InvariantCulture),
                int.Parse(f[5], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture),
                int.Parse(f[7], CultureInfo.InvariantCulture)));
        }
        var gen1 = new HashSet<int>();
        var gen2 = new HashSet<int>();
        if (File.Exists(path + ".summary"))
            foreach (var line in File.ReadAllLines(path + ".summary"))
            {
                var f = line.Split(',');
                var into = f[0] switch { "gen1_frames" => gen1, "gen2_frames" => gen2, _ => null };
                foreach (var n in f.Skip(1)) into?.Add(int.Parse(n, CultureInfo.InvariantCulture));
            }
        return new FrameLog(frames, gen1, gen2);
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The frames after the first <paramref name="seconds"/> of wall time (the run's start-up and first load).</summary>
    public IReadOnlyList<Frame> After(double seconds) => Frames.Skip(FirstAfter(seconds)).ToList();

    /// <summary>The number of the first frame after <paramref name="seconds"/> of wall time.</summary>
    public int FirstAfter(double seconds)
    {
        var t = 0.0;
        var i = 0;
        while (i < Frames.Count && t < seconds) t += Frames[i++].Wall / 1000.0;
        return i;
    }

    /// <summary>
    /// The frames from game time <paramref name="seconds"/> on, as a script's waits count it: the window gives
    /// each step the frame's length, at most 1/20 s, so a long frame moves the clock by 1/20 s only.
    /// </summary>
    public IReadOnlyList<Frame> FromGameTime(double seconds)
    {
        var t = 0.0;
        var i = 0;
        while (i < Frames.Count && t < seconds) t += Math.Min(Frames[i++].Wall / 1000.0, 1.0 / 20.0);
        return Frames.Skip(i).ToList();
    }

    public static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return 0;
        var rank = (int)Math.Ceiling(q * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
