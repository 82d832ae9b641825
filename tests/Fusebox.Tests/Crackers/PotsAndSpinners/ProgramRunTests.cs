using System.Diagnostics;
using Xunit;

namespace Fusebox.Tests.Crackers.PotsAndSpinners;

/// <summary>The real program, headless, lighting a pot, a spinner and the wheel as a player would.</summary>
public class PotAndSpinnerProgramRunTests
{
    private static string[] RunProgram(string bomb, string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-pots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "steps.txt"), script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fusebox.dll"));
        foreach (var a in new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, "run.log"),
                     "--script", Path.Combine(dir, "steps.txt"), "--scene", "3", "--set", "SelBomb=" + bomb })
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the program did not end");
        var log = File.ReadAllLines(Path.Combine(dir, "run.log"));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}\n{string.Join("\n", log)}");
        return log;
    }

    // Each run lights the cracker, waits for the result panel, retries, and lights the new one: the
    // second drag finds a lighter and a cracker again, or the step (and the run) fails.
    [Theory]
    [InlineData("33", "drag Lighter to B33(Clone)", 14.5)]
    [InlineData("18", "drag Lighter to B18(Clone)", 10.2)]
    [InlineData("21", "drag Lighter to vat1\ndrag Lighter to vat2\ndrag Lighter to vat3", 54.5)]
    public void Lit_to_the_result_panel_and_lit_again_after_retry(string bomb, string light, double show)
    {
        var script = $"wait 0.5\n{light}\nwait {show.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" +
                     $"tap RetryButton\nwait 0.5\n{light.Split('\n')[0]}\nwait 0.5\nquit\n";
        var log = RunProgram(bomb, script);
        Assert.Contains("IsRetry", log);
        Assert.DoesNotContain(log, l => l.StartsWith("[error] "));
    }
}
