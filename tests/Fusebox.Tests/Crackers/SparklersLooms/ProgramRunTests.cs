using System.Diagnostics;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

/// <summary>The real program, headless, played to the result panel (its retry button must be there to tap).</summary>
public class BurnerProgramRunTests
{
    private static string[] RunProgram(string script, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-burners-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "steps.txt"), script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fusebox.dll"));
        foreach (var a in new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, "run.log"), "--script", Path.Combine(dir, "steps.txt") }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        var log = File.Exists(Path.Combine(dir, "run.log")) ? File.ReadAllLines(Path.Combine(dir, "run.log")) : Array.Empty<string>();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}\n{string.Join("\n", log)}");
        Assert.DoesNotContain(log, l => l.StartsWith("[error] "));
        return log;
    }

    [Fact]
    public void A_new_run_at_the_play_scene_burns_sparkler_39_to_the_result_panel()
    {
        // No choice made: the drag finds the default sparkler, or the step fails the run.
        var log = RunProgram("wait 0.5\ndrag Lighter to B39(Clone)\nwait 10.5\ntap RetryButton\nwait 0.3\nquit\n", "--scene", "3");
        var retry = Array.IndexOf(log, "IsRetry");
        Assert.True(retry > 0, string.Join("\n", log));
        Assert.Single(log[..retry], l => l.StartsWith("==>") && int.Parse(l[3..]) is >= 0 and <= 6);
    }

    [Theory]
    [InlineData(38, "drag Lighter to B38(Clone)\nwait 13.5\n")]
    [InlineData(29, "drag Lighter to B29(Clone)\nwait 13\n")]
    [InlineData(37, "wait 9\n")]
    public void Chosen_in_the_hub_each_plays_to_its_result_panel(int bomb, string play)
    {
        var pages = string.Concat(Enumerable.Repeat("tap NextPage\nwait 0.35\n", bomb - 1));
        var log = RunProgram($"wait 0.3\n{pages}tap {bomb}\nwait 1.5\n{play}tap RetryButton\nwait 0.3\nquit\n", "--scene", "2");
        Assert.Contains("IsRetry", log);
    }
}
