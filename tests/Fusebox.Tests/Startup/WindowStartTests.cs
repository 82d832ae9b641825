using System.Diagnostics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Xunit;

namespace Fusebox.Tests.Startup;

/// <summary>
/// The real program in a window (under its own Xvfb): the game starts beside the window, its first frame
/// stepped before the window's device is ready and everything but the first scene's needs made after.
/// What the player gets must not change: the first frame is the finished menu whether the caches are
/// empty or full, and what was left for later (the hub's art) is there when the hub opens.
/// </summary>
[Collection("WindowRuns")]
public sealed class WindowStartTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-windowstart-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string InDir(string name) => Path.Combine(dir, name);

    private static string Program => Fusebox.Tests.Startup.ProgramBuild.Path;

    /// <summary>Runs the program in a 576x1024 window with this script on the test's data folder; returns its log.</summary>
    private string[] RunWindow(string name, string script, params string[] args)
    {
        File.WriteAllText(InDir(name + ".txt"), script);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Program,
            "--strict", "--size", "576x1024", "--data-dir", InDir("data"), "--log", InDir(name + ".log"), "--script", InDir(name + ".txt") }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run (package xvfb) is needed for the window tests");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the program did not end");
        var log = File.Exists(InDir(name + ".log")) ? File.ReadAllLines(InDir(name + ".log")) : [];
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}\n{string.Join("\n", log)}");
        Assert.DoesNotContain(log, l => l.StartsWith("[error] ", StringComparison.Ordinal));
        return log;
    }

    private static Image<Rgba32> Picture(string path)
    {
        Assert.True(File.Exists(path), $"no picture {path}");
        return Image.Load<Rgba32>(path);
    }

    private static int Colours(Image<Rgba32> image)
    {
        var seen = new HashSet<Rgba32>();
        image.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < rows.Height; y++)
                foreach (var px in rows.GetRowSpan(y)) seen.Add(px);
        });
        return seen.Count;
    }

    private static int Differing(Image<Rgba32> a, Image<Rgba32> b, Rectangle area)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    private static readonly Rectangle Whole = new(0, 0, 576, 1024);
    // The play button's label and the options button: still parts of the menu, which a frame without
    // its text or its art would lack.
    private static readonly Rectangle PlayLabel = new(130, 555, 315, 50);
    private static readonly Rectangle OptionsButton = new(360, 820, 120, 110);

    [Fact]
    public void The_first_frame_is_the_finished_menu_from_empty_caches_as_from_full_ones_and_the_hub_finds_its_art()
    {
        string Script(string run) =>
            $"screenshot {InDir(run + "-first.png")}\nwait 0.5\nscreenshot {InDir(run + "-later.png")}\n" +
            $"tap PlayButton\nwait 2\nscreenshot {InDir(run + "-hub.png")}\nquit\n";
        var coldLog = RunWindow("cold", Script("cold"));
        Assert.True(Directory.EnumerateFiles(Path.Combine(InDir("data"), "caches", "art"), "*.raster").Any(), "the cold run kept no art");
        var warmLog = RunWindow("warm", Script("warm"));

        using var coldFirst = Picture(InDir("cold-first.png"));
        using var warmFirst = Picture(InDir("warm-first.png"));
        using var coldLater = Picture(InDir("cold-later.png"));
        Assert.True(Colours(coldFirst) >= 200, "the first frame looks blank");
        Assert.Equal(0, Differing(coldFirst, warmFirst, Whole));
        Assert.Equal(0, Differing(coldFirst, coldLater, PlayLabel));
        Assert.Equal(0, Differing(coldFirst, coldLater, OptionsButton));

        foreach (var (run, log) in new[] { ("cold", coldLog), ("warm", warmLog) })
        {
            using var hub = Picture(InDir(run + "-hub.png"));
            Assert.True(Colours(hub) >= 200, $"the {run} run's hub looks blank");
            Assert.Contains(log, l => l.StartsWith("art of hub: ", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("could not be drawn", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_window_run_writes_its_frames_to_the_folder_it_is_given()
    {
        var frames = InDir("frames");
        RunWindow("frames", "wait 0.2\nquit\n", "--frames", frames);
        var written = Directory.EnumerateFiles(frames, "frame-*.ppm").Order(StringComparer.Ordinal).ToList();
        // At the fixed step of a sixtieth of a second, a dozen frames from the first on.
        Assert.InRange(written.Count, 10, 20);
        Assert.Equal("frame-000000.ppm", Path.GetFileName(written[0]));
    }
}
