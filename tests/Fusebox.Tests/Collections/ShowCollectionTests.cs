using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Fusebox.Tests.Collections;

/// <summary>
/// The real program in a window (under its own Xvfb), from an empty data folder: the play scene's art
/// and sounds are made while the bomb is lit and bursts, and the collector runs once, at the scene's
/// start, and never while the show plays; the log's last word on collections says the budget held.
/// </summary>
[Collection("WindowRuns")]
public sealed class ShowCollectionTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-showgc-" + Guid.NewGuid().ToString("N"));

    public ShowCollectionTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string InDir(string name) => Path.Combine(dir, name);

    private static string Program => Fusebox.Tests.Startup.ProgramBuild.Path;

    [Fact]
    public async Task A_show_from_a_cold_start_collects_only_at_its_scenes_start()
    {
        File.WriteAllText(InDir("steps.txt"), "wait 0.5\ndrag Lighter to B2(Clone)\nwait 5.5\nquit\n");
        var stats = InDir("frames.csv");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Program, "--strict", "--size", "576x1024",
            "--scene", "3", "--set", "SelBomb=2", "--data-dir", InDir("data"), "--log", InDir("run.log"), "--script", InDir("steps.txt"), "--stats", stats })
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run (package xvfb) is needed for the window tests");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the program did not end");
        var log = File.Exists(InDir("run.log")) ? File.ReadAllLines(InDir("run.log")) : [];
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}{await stdout}\n{string.Join("\n", log)}");
        Assert.DoesNotContain(log, l => l.StartsWith("[error] ", StringComparison.Ordinal));

        // The show was there: its particles filled the sky.
        var frames = File.ReadAllLines(stats).Skip(1).Select(l => l.Split(',')).ToList();
        Assert.True(frames.Count > 300, $"{frames.Count} frames");
        Assert.Contains(frames, f => int.Parse(f[5], CultureInfo.InvariantCulture) > 100);
        // The scene's own collection falls on its second frame, which is stepped before the window opens
        // (with the first); after it, while the window plays, not even the youngest generation, whatever
        // the show's workers make (left to itself, the runtime collects on other frames).
        var summary = File.ReadAllLines(stats + ".summary")[^3..];
        Assert.Equal("collections,0,0,0", summary[0]);
        Assert.Equal("gen1_frames", summary[1]);
        Assert.Equal("gen2_frames", summary[2]);
        Assert.Contains(log, l => l.StartsWith("[desktop] collections paused in 1 scene: the budget ran out in 0, the runtime refused 0", StringComparison.Ordinal));
    }
}
