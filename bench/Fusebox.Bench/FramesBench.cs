using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Fusebox.Bench;

/// <summary>
/// The standard cases in a real window: the real program (Release) run with --stats and a script for each,
/// an empty MonoGame window beside it for the start-up ratio, the mixer at a thousand triggers a second and
/// the particle step, judged in one table against the goals. Times are update + draw on the game thread
/// (present, which holds software GL's rasterising, is given beside them); ratios judge, not absolute times.
/// Needs a display (DISPLAY, e.g. Xvfb).
/// </summary>
public static partial class FramesBench
{
    private const string Size = "576x1024";
    private const string ToHub = "wait 1\ntap PlayButton\n";

    private sealed record Row(string Name, string Figure, string Goal, bool? Holds);

    private static string root = "";
    private static string work = "";
    private static string fusebox = "";

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frames needs a display: start Xvfb (Xvfb :63 -screen 0 1280x1024x24 &) and set DISPLAY=:63");
            return 2;
        }
        root = FindRoot();
        work = Path.Combine(Path.GetTempPath(), "fusebox-frames-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        Console.WriteLine($"frames: building the program and the empty window (Release); runs in {work}");
        if (!Build("src/Fusebox.Desktop") || !Build("bench/Fusebox.EmptyWindow")) return 1;
        fusebox = Path.Combine(root, "src/Fusebox.Desktop/bin/Release/net10.0/fusebox.dll");
        var empty = Path.Combine(root, "bench/Fusebox.EmptyWindow/bin/Release/net10.0/Fusebox.EmptyWindow.dll");

        var rows = new List<Row>();
        void Add(Row r)
        {
            rows.Add(r);
            Console.WriteLine($"  {r.Name}: {r.Figure}");
        }

        // Named cases run alone (startup menu hubplay hub shows memory sound particles); none named runs all.
        bool Wants(string name) => args.Length == 0 || args.Contains(name);
        if (Wants("startup")) StartUp(empty, Add);
        // Every case reaches the hub from the menu, as a player does.
        var menu = Wants("menu") ? Transition("menu → hub", "menu", ToHub + "wait 2.5\nquit\n", 0.9, Add) : null;
        if (Wants("hubplay"))
            Transition("hub → play", "hubplay", ToHub + "wait 1\ntap BombButton\nwait 0.6\ntap 1 in BombCanvas\nwait 3\nquit\n", 2.5, Add);
        var hub = Wants("hub") ? HubPaging(Add) : null;
        var shows = Wants("shows") ? Shows(Add) : null;
        if (menu != null && hub != null && shows != null) Allocation(menu, hub, shows, Add);
        if (shows != null) Collections(shows, Add);
        if (Wants("memory")) Memory(Add);
        if (Wants("sound")) Sound(Add);
        if (Wants("particles")) Particles(Add);

        Console.WriteLine();
        Console.WriteLine($"| row | figure | goal | holds |");
        Console.WriteLine($"|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Name} | {r.Figure} | {r.Goal} | {(r.Holds switch { true => "yes", false => "no", null => "—" })} |");
        return 0;
    }

    // ------------------------------------------------------------------ cases

    /// <summary>Process start to the first drawn frame, both programs timed by the picture their first frame
    /// saves; one warm-up launch, then the median of three. The picture is an uncompressed PPM: compressing
    /// a PNG of the game's detailed menu took about 150 ms here, one of the empty window's single colour
    /// next to nothing, and neither is part of drawing the frame.</summary>
    private static void StartUp(string empty, Action<Row> add)
    {
        var data = Path.Combine(work, "startup.data");
        double Game(int i)
        {
            var shot = Path.Combine(work, $"startup-{i}.ppm");
            var script = WriteScript($"startup-{i}", $"screenshot {shot}\nquit\n");
            return TimeToFile(shot, "dotnet", fusebox, "--size", Size, "--data-dir", data, "--script", script,
                "--log", Path.Combine(work, $"startup-{i}.log"));
        }
        double Empty(int i)
        {
            var shot = Path.Combine(work, $"empty-{i}.ppm");
            return TimeToFile(shot, "dotnet", empty, shot);
        }
        Game(0);
        Empty(0);
        var game = new List<double>();
        var bare = new List<double>();
        for (var i = 1; i <= 3; i++)
        {
            game.Add(Game(i));
            bare.Add(Empty(i));
        }
        var g = FrameLog.Percentile(game, 0.5);
        var e = FrameLog.Percentile(bare, 0.5);
        var ratio = g / e;
        add(new Row("process start → first drawn frame, vs an empty MonoGame window",
            $"{g:F2} s vs {e:F2} s: {ratio:F2}×", "≤ 1.5×", ratio <= 1.5));
    }

    /// <summary>A scene change from the menu, run twice on one data folder; the second (warm caches) is judged
    /// from game time <paramref name="from"/> on, just before the tap that changes the scene.</summary>
    private static FrameLog Transition(string name, string id, string script, double from, Action<Row> add)
    {
        var data = Path.Combine(work, id + ".data");
        var cold = Play($"{id}-cold", 1, null, script, data).FromGameTime(from).Max(f => f.Cpu);
        var log = Play(id, 1, null, script, data);
        var frames = log.FromGameTime(from);
        var longest = frames.MaxBy(f => f.Cpu);
        add(new Row($"{name}, longest frame (warm cache)",
            $"{longest.Cpu:F0} ms (present {longest.Present:F0} ms; cold first run {cold:F0} ms)", "≤ 100 ms", longest.Cpu <= 100));
        return log;
    }

    private static FrameLog HubPaging(Action<Row> add)
    {
        var script = new StringBuilder(ToHub + "wait 1\ntap BombButton\nwait 0.6\n");
        for (var i = 0; i < 12; i++) script.Append("tap NextPage in BombCanvas\nwait 0.35\n");
        script.Append("quit\n");
        var data = Path.Combine(work, "hub.data");
        Play("hub-cold", 1, null, script.ToString(), data);
        var log = Play("hub", 1, null, script.ToString(), data);
        var frames = log.FromGameTime(2.8);
        var calls = FrameLog.Percentile(frames.Select(f => (double)f.DrawCalls), 0.99);
        var cpu99 = FrameLog.Percentile(frames.Select(f => f.Cpu), 0.99);
        var present = FrameLog.Percentile(frames.Select(f => f.Present), 0.5);
        add(new Row("hub frame while paging, draw calls (p99)", $"{calls:F0}", "≤ 10", calls <= 10));
        add(new Row("hub frame while paging, update + draw p99",
            $"{cpu99:F1} ms (p50 {FrameLog.Percentile(frames.Select(f => f.Cpu), 0.5):F1} ms, present p50 {present:F1} ms)",
            "< 8 ms", cpu99 < 8));
        return log;
    }

    private sealed record Item(int Number, string Family);

    private const string Normal = "≤ 1.2× a normal frame (median of the 60 after it)";
    private const string NormalThree = "≤ 1.2× normal frames (dearest of three, median of the 60 such after it)";

    /// <summary>The median update + draw of the (up to) 60 frames after frame <paramref name="at"/>.</summary>
    private static double Following(IReadOnlyList<FrameLog.Frame> frames, int at) =>
        FrameLog.Percentile(frames.Skip(at + 1).Take(60).Select(f => f.Cpu), 0.5);

    /// <summary>
    /// Each cracker family's heaviest show: a headless pass over every cracker finds the one with the most live
    /// particles in each family, then the window lights it and watches to the result panel.
    /// </summary>
    private static List<FrameLog> Shows(Action<Row> add)
    {
        var items = Catalogue();
        var peaks = new (int Peak, double At)[items.Count];
        Parallel.For(0, items.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var n = items[i].Number;
            var data = Path.Combine(work, $"probe-B{n}.data");
            var log = Play($"probe-B{n}", 3, $"SelBomb={n}", Light(n) + "wait 40\nquit\n", data, headless: true);
            Forget(data);
            var peak = 0;
            var at = 0;
            for (var f = 0; f < log.Frames.Count; f++)
                if (log.Frames[f].Particles > peak) { peak = log.Frames[f].Particles; at = f; }
            peaks[i] = (peak, at / 60.0);
        });

        var logs = new List<FrameLog>();
        foreach (var family in items.Select(x => x.Family).Distinct())
        {
            var best = Enumerable.Range(0, items.Count).Where(i => items[i].Family == family).MaxBy(i => peaks[i].Peak);
            var n = items[best].Number;
            var wait = Math.Min(40, Math.Ceiling(peaks[best].At + 9));
            var bursts = new List<Moment>();
            var panels = new List<Moment>();
            for (var k = 1; k <= ShowPlays; k++)
            {
                // Each play on a data folder of its own: every one starts as the first play does, cold.
                var id = $"show-B{n}-{k}";
                var data = Path.Combine(work, id + ".data");
                var log = Play(id, 3, $"SelBomb={n}", Light(n) + $"wait {wait}\nquit\n", data);
                Forget(data);
                logs.Add(log);
                var (burst, panel) = Moments(log.After(1.0));
                if (burst is { } b) bursts.Add(b);
                if (panel is { } p) panels.Add(p);
            }
            if (bursts.Count == 0) { add(new Row($"show, {family} (B{n})", "too few frames", "", false)); continue; }
            add(new Row($"burst frame, {family} (B{n}, {peaks[best].Peak} particles)", Judged(bursts), Normal, Median(bursts).Ratio <= 1.2));
            add(panels.Count == 0
                ? new Row($"result panel opening, {family} (B{n})", "not seen (no rise in draw calls)", NormalThree, null)
                : new Row($"result panel opening, {family} (B{n})", Judged(panels), NormalThree, Median(panels).Ratio <= 1.2));
        }
        return logs;
    }

    /// <summary>How many times each show is played. One frame of one play is a noisy sample: a show's burst
    /// and panel are judged by the median of its plays (each figure is given beside it).</summary>
    private const int ShowPlays = 3;

    /// <summary>A moment of a show: its cost (update + draw, ms) and that of a normal frame around it.</summary>
    private readonly record struct Moment(double Cost, double Normal, double SingleNormal = 0)
    {
        public double Ratio => Cost / Normal;
    }

    private static Moment Median(List<Moment> moments) => moments.OrderBy(m => m.Ratio).ElementAt((moments.Count - 1) / 2);

    private static string Judged(List<Moment> moments)
    {
        var m = Median(moments);
        var each = string.Join(", ", moments.Select(x => $"{x.Ratio:F2}×"));
        // Against single frames too, where the normal is measured over three.
        var single = m.SingleNormal > 0 ? $"; {m.Cost / m.SingleNormal:F2}× a single frame's median" : "";
        return moments.Count == 1
            ? $"{m.Ratio:F2}× ({m.Cost:F1} ms vs {m.Normal:F1} ms{single})"
            : $"{m.Ratio:F2}× ({m.Cost:F1} ms vs {m.Normal:F1} ms{single}), median of {moments.Count} plays: {each}";
    }

    /// <summary>The burst (the largest rise in live particles) and the result panel's opening (the largest rise
    /// in draw calls after it) of a show's frames, each against the median of the 60 frames after it.</summary>
    private static (Moment? Burst, Moment? Panel) Moments(IReadOnlyList<FrameLog.Frame> frames)
    {
        if (frames.Count < 10) return (null, null);
        var burst = 1;
        for (var f = 1; f < frames.Count; f++)
            if (frames[f].Particles - frames[f - 1].Particles > frames[burst].Particles - frames[burst - 1].Particles) burst = f;
        // A normal frame is what the show costs around the moment: the median of the frames that follow,
        // which draw the same sky (a whole-show median would mostly be the quiet fuse frames).
        var b = new Moment(frames[burst].Cpu, Following(frames, burst));
        var panel = -1;
        for (var f = burst + 1; f < frames.Count; f++)
            if (frames[f].DrawCalls > frames[f - 1].DrawCalls &&
                (panel < 0 || frames[f].DrawCalls - frames[f - 1].DrawCalls > frames[panel].DrawCalls - frames[panel - 1].DrawCalls))
                panel = f;
        if (panel < 0) return (b, null);
        // Its cost can land on the frame before, which builds it, the frame that draws it, or the one
        // after, whose scripts start (the confetti). The dearest of three frames is measured against the
        // same on normal frames: the median of the dearest of each three after it (the dearest of any three
        // is above a single frame's median by itself, some 10 % on these machines).
        var cost = ThreeAt(frames, panel);
        return (b, new Moment(cost, FollowingThrees(frames, panel + 1), Following(frames, panel)));
    }

    /// <summary>The dearest update + draw of the frame before <paramref name="at"/>, it and the one after.</summary>
    private static double ThreeAt(IReadOnlyList<FrameLog.Frame> frames, int at)
    {
        var cost = Math.Max(frames[at].Cpu, frames[at - 1].Cpu);
        return at + 1 < frames.Count ? Math.Max(cost, frames[at + 1].Cpu) : cost;
    }

    /// <summary>The median of <see cref="ThreeAt"/> over the (up to) 60 windows of three frames wholly after frame <paramref name="at"/>.</summary>
    private static double FollowingThrees(IReadOnlyList<FrameLog.Frame> frames, int at) =>
        FrameLog.Percentile(Enumerable.Range(at + 2, Math.Max(0, Math.Min(60, frames.Count - 1 - (at + 2)))).Select(f => ThreeAt(frames, f)), 0.5);

    private static void Allocation(FrameLog menu, FrameLog hub, List<FrameLog> shows, Action<Row> add)
    {
        static (double P50, double Zero) Of(IEnumerable<FrameLog.Frame> frames)
        {
            var list = frames.ToList();
            return (FrameLog.Percentile(list.Select(f => (double)f.Alloc), 0.5),
                list.Count == 0 ? 0 : 100.0 * list.Count(f => f.Alloc == 0) / list.Count);
        }
        // The menu's frames before the tap that leaves it; the hub while paging; every show's frames.
        var m = Of(menu.After(0.3).Take(30));
        var h = Of(hub.FromGameTime(2.8));
        var s = Of(shows.SelectMany(l => l.After(1.0)));
        add(new Row("managed allocation per frame (p50; share of frames at 0 B): menu, hub, play",
            $"{m.P50:N0} B ({m.Zero:F0} %), {h.P50:N0} B ({h.Zero:F0} %), {s.P50:N0} B ({s.Zero:F0} %)",
            "0 B in every frame that instantiates nothing", m.P50 == 0 && h.P50 == 0 && s.P50 == 0));
    }

    /// <summary>Collections of the older generations while a show plays (its frames after the first second).</summary>
    private static void Collections(List<FrameLog> shows, Action<Row> add)
    {
        int gen1 = 0, gen2 = 0, showFrames = 0;
        foreach (var l in shows)
        {
            var first = l.FirstAfter(1.0);
            gen1 += l.Gen1Frames.Count(f => f >= first);
            gen2 += l.Gen2Frames.Count(f => f >= first);
            showFrames += l.Frames.Count - first;
        }
        add(new Row("garbage collections of generation 1 / 2 while a show plays",
            $"{gen1} / {gen2} in {showFrames:N0} frames of {shows.Count} plays of the shows", "none", gen1 == 0 && gen2 == 0));
    }

    /// <summary>Ten rounds of menu → hub → play → burst → menu with the resident set sampled; the last round's
    /// peak against the second's (the first warms every cache).</summary>
    private static void Memory(Action<Row> add)
    {
        const int rounds = 10;
        var round = "wait 1\ntap PlayButton\nwait 1.5\ntap BombButton\nwait 0.6\ntap 1 in BombCanvas\nwait 2.5\n" +
                    "drag Lighter to B1(Clone)\nwait 9\ntap HomeButton\nwait 1.5\n";
        var script = WriteScript("memory", string.Concat(Enumerable.Repeat(round, rounds)) + "quit\n");
        var samples = new List<(double T, long Rss)>();
        var code = RunProcess("memory", TimeSpan.FromMinutes(6), p =>
        {
            var clock = Stopwatch.StartNew();
            while (!p.HasExited)
            {
                var rss = Rss(p.Id);
                if (rss > 0) samples.Add((clock.Elapsed.TotalSeconds, rss));
                Thread.Sleep(100);
            }
        }, "dotnet", fusebox, "--size", Size, "--scene", "1", "--data-dir", Path.Combine(work, "memory.data"),
            "--script", script, "--log", Path.Combine(work, "memory.log"));
        if (code != 0 || samples.Count < rounds * 4)
        {
            add(new Row("peak memory over 10 rounds", $"run failed (exit {code}, see {work}/memory.log)", "flat", false));
            return;
        }
        var end = samples[^1].T;
        long PeakOf(int r) => samples.Where(x => x.T >= end * r / rounds && x.T < end * (r + 1) / rounds).Max(x => x.Rss);
        var second = PeakOf(1);
        var last = PeakOf(rounds - 1);
        var first = PeakOf(0);
        add(new Row("peak resident memory, menu → hub → play → burst → menu ×10",
            $"round 1 {first >> 20} MiB, round 2 {second >> 20} MiB, round 10 {last >> 20} MiB",
            "flat (round 10 ≤ round 2 + 10 %)", last <= second * 1.1));
    }

    private static void Sound(Action<Row> add)
    {
        var r = SoundTriggerBench.Run(5.0);
        add(new Row("1,000 sound triggers a second for 5 s (bench-side harness on the game's mixer)",
            $"{r.Mixer}: loud bang {(r.BangKept ? "kept" : "cut")} under quiet sparks; {r.BytesPerTrigger:N0} B a trigger; " +
            $"{r.Triggers:N0} triggers, at most {r.PeakVoices} voices; {r.ProblemLines} warning or error lines",
            "no cut of a loud sound by a quieter one, no allocation per trigger", r.BangKept && r.BytesPerTrigger < 1));
    }

    private static void Particles(Action<Row> add)
    {
        var (ratio, moved, triad) = ParticleBench.Headline(1.0);
        add(new Row("particle update, 100k alive, vs the bench's naive list of objects", $"{ratio:F1}×", "≥ 10×", ratio >= 10));
        add(new Row("particle update at 1M, share of a STREAM-like triad in the same run",
            $"{moved:F1} GB/s of {triad:F1} GB/s: {100 * moved / triad:F0} %", "≥ 50 %", moved >= 0.5 * triad));
    }

    // ------------------------------------------------------------------ running the program

    private static string Light(int n) => n switch
    {
        >= 7 and <= 12 => "wait 1\ndrag Lighter to K\n",
        13 or 14 => "wait 1\ndrag Lighter to Rocketbomb\n",
        15 or 16 => "wait 1\ndrag Lighter to patibomb\n",
        17 => "wait 1\ndrag Lighter to fog\n",
        21 => "wait 1\ndrag Lighter to vat1\nwait 0.2\ndrag Lighter to vat2\nwait 0.2\ndrag Lighter to vat3\n",
        >= 22 and <= 26 => "wait 1\ndrag Lighter to Rocket\n",
        37 => "wait 1\n", // the lanterns rise on their own
        _ => $"wait 1\ndrag Lighter to B{n}(Clone)\n",
    };

    /// <summary>The crackers of content/catalogue.yaml with their families, in order.</summary>
    private static List<Item> Catalogue()
    {
        var items = new List<Item>();
        foreach (var line in File.ReadLines(Path.Combine(root, "content/catalogue.yaml")))
        {
            var m = CrackerLine().Match(line);
            if (m.Success) items.Add(new Item(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value));
        }
        return items;
    }

    [GeneratedRegex("""\{Number: (\d+), .*Family: "([^"]+)", Template: B\d+""")]
    private static partial Regex CrackerLine();

    /// <summary>Runs the program on a script with --stats and returns its frames.</summary>
    private static FrameLog Play(string id, int scene, string? set, string script, string data, bool headless = false)
    {
        var stats = Path.Combine(work, id + ".csv");
        var args = new List<string> { fusebox, "--size", Size, "--scene", scene.ToString(CultureInfo.InvariantCulture),
            "--data-dir", data, "--script", WriteScript(id, script), "--stats", stats, "--log", Path.Combine(work, id + ".log") };
        if (headless) args.Insert(1, "--headless");
        if (set != null) { args.Add("--set"); args.Add(set); }
        var code = RunProcess(id, TimeSpan.FromMinutes(3), null, "dotnet", args.ToArray());
        if (code != 0) Console.WriteLine($"  ({id}: exit code {code}, see {work}/{id}.log)");
        return FrameLog.Read(stats);
    }

    /// <summary>Removes a run's data folder once its figures are read: every play fills an art cache of its own
    /// (~40 MB), and a whole run's would fill a small disk.</summary>
    private static void Forget(string data)
    {
        try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.WriteLine($"  (could not remove {data}: {ex.Message})"); }
    }

    private static string WriteScript(string id, string text)
    {
        var path = Path.Combine(work, id + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static int RunProcess(string id, TimeSpan timeout, Action<Process>? watch, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(info)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        watch?.Invoke(p);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.WaitForExit();
        lock (output) File.WriteAllText(Path.Combine(work, id + ".out"), output.ToString());
        return p.HasExited ? p.ExitCode : -1;
    }

    /// <summary>Seconds from starting the process to the moment the file appears.</summary>
    private static double TimeToFile(string path, string file, params string[] args)
    {
        File.Delete(path);
        var clock = Stopwatch.StartNew();
        var seen = double.NaN;
        RunProcess(Path.GetFileNameWithoutExtension(path), TimeSpan.FromMinutes(2), p =>
        {
            while (!File.Exists(path) && !p.HasExited) Thread.Sleep(2);
            if (File.Exists(path)) seen = clock.Elapsed.TotalSeconds;
        }, file, args);
        return seen;
    }

    private static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    private static bool Build(string project)
    {
        var code = RunProcess("build-" + Path.GetFileName(project), TimeSpan.FromMinutes(5), null, "dotnet", "build", "-c", "Release",
            "-v", "q", "-nologo", Path.Combine(root, project));
        if (code != 0) Console.Error.WriteLine($"frames: building {project} failed (see {work})");
        return code == 0;
    }

    private static string FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Fusebox.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("frames: run from inside the repository (no Fusebox.slnx above here)");
    }
}
