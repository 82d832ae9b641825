using System.Diagnostics;
using Xunit;

namespace Fusebox.Tests;

/// <summary>The real program, headless, driven by a script from a fresh data folder; a step that finds
/// nothing to press fails the run, so a script that gets to its end proves what it tapped was there.
/// Every run must end with exit code 0, under --strict, and log no "[error] " line.</summary>
internal static class ProgramRun
{
    public static string[] Run(string script, params string[] args) => RunIn(NewFolder(), script, args);

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "fusebox-program-" + Guid.NewGuid().ToString("N"));

    /// <summary>A run in a given folder, so a second run can start from what the first one saved.</summary>
    public static string[] RunIn(string dir, string script, params string[] args)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "steps.txt"), script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fusebox.dll"));
        foreach (var a in new[] { "--headless", "--strict", "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, "run.log"), "--script", Path.Combine(dir, "steps.txt") }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the program did not end");
        var log = File.Exists(Path.Combine(dir, "run.log")) ? File.ReadAllLines(Path.Combine(dir, "run.log")) : Array.Empty<string>();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}\n{string.Join("\n", log)}");
        Assert.DoesNotContain(log, l => l.StartsWith("[error] ", StringComparison.Ordinal));
        return log;
    }

    public static string Repeat(string step, int times) => string.Concat(Enumerable.Repeat(step + "\nwait 0.1\n", times));
}
