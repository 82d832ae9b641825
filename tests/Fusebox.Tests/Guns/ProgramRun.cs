using System.Diagnostics;
using Xunit;

namespace Fusebox.Tests.Guns;

/// <summary>The real program, headless, driven by a script from a fresh data folder; a step that finds
/// nothing to press fails the run, so a script that gets to its end proves what it tapped was there.</summary>
internal static class ProgramRun
{
    public static string[] Run(string script, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-program-" + Guid.NewGuid().ToString("N"));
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
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        var log = File.Exists(Path.Combine(dir, "run.log")) ? File.ReadAllLines(Path.Combine(dir, "run.log")) : Array.Empty<string>();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}\n{string.Join("\n", log)}");
        Assert.DoesNotContain(log, l => l.StartsWith("[error] "));
        return log;
    }

    public static string Repeat(string step, int times) => string.Concat(Enumerable.Repeat(step + "\nwait 0.1\n", times));
}
