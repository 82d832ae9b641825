/*
 * Checks how the desktop program reacts to bad options, failing script steps, unwritable outputs,
 * very long text and a data folder already in use. Some tests run a session in this process
 * through DesktopRun, some call Log or TextLayout directly, and others start the built fusebox.dll
 * as a child process and judge it by exit code, stderr and log files. Both classes belong to one
 * xUnit collection, so their tests do not run in parallel with each other.
 */
using System.Diagnostics;
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Rendering;
using Fusebox.Desktop.Session;
using Fusebox.Engine;
using Fusebox.Engine.Store;
using Fusebox.Tests.Desktop;
using Xunit;

namespace Fusebox.Tests.Hardening;

/// <summary>Command lines, script steps and outputs that used to stop the program or say nothing
/// useful: each gives one clear line, on stderr and in the log.</summary>
[Collection("DesktopSessions")]
public class ProgramInputTests
{
    private static Func<DesktopSettings, DesktopSettings> With(Func<DesktopSettings, string, DesktopSettings> adjust, DesktopRun run) =>
        s => adjust(s, run.Folder);

    /// <summary>
    /// The first column is more than a label: the test switches on it to choose the script and the
    /// settings. A new row whose text matches no case there runs a plain "quit" with unchanged
    /// settings.
    /// </summary>
    public static TheoryData<string, int, string> CommandLines() => new()
    {
        { "script is a folder", GameSession.ExitBadCommandLine, "cannot read the script" },
        { "log is a folder", GameSession.ExitBadCommandLine, "is a folder, not a file" },
        { "log is a new folder", GameSession.ExitBadCommandLine, "is a folder, not a file" },
        { "unknown host callback", GameSession.ExitScriptFailed, "script line 1: host NoSuchMethod x: no script on 'Receiver' has a host callback named NoSuchMethod" },
        { "endless wait", GameSession.ExitScriptFailed, "script line 2: wait 1e308: 1e308 seconds is longer than the longest wait" },
        { "step fails", GameSession.ExitScriptFailed, "script line 1: tap Nobody: no active object named 'Nobody'" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_bad_option_or_step_gives_one_clear_line(string what, int code, string message)
    {
        using var run = new DesktopRun();
        var script = what switch
        {
            "unknown host callback" => "host NoSuchMethod x\n",
            "endless wait" => "wait 1 # fine\nwait 1e308\n",
            "step fails" => "tap Nobody\n",
            _ => "quit\n",
        };
        var got = run.StartAndRun(script, s => what switch
        {
            "script is a folder" => s with { ScriptFile = run.Folder },
            "log is a folder" => s with { LogFile = run.Folder },
            "log is a new folder" => s with { LogFile = Path.Combine(run.Folder, "newdir") + "/" },
            "unknown host callback" => s with { Host = new Dictionary<string, string> { ["receiver"] = "Receiver" } },
            _ => s,
        });
        Assert.Equal(code, got);
        // Expected to hold one line, "fusebox: " and the message. The log check below cuts that
        // prefix off and puts "[error] " in its place, so any further output on stderr would break
        // the match.
        var stderr = run.Stderr.ToString();
        Assert.Contains(message, stderr);
        // "denied" is the wording .NET uses when a folder is opened as a file; the user should see
        // the program's own message instead.
        Assert.DoesNotContain("denied", stderr);
        Assert.DoesNotContain("   at ", stderr); // no stack trace
        // The same line in the log, where there is one.
        if (what != "log is a folder" && what != "log is a new folder")
            Assert.Contains(run.LogLines, l => l == "[error] " + stderr.Trim()["fusebox: ".Length..]);
        // The "newdir/" path ends in a slash, which marks it as a folder although it does not
        // exist. Refusing it must not create it as a side effect.
        Assert.False(Directory.Exists(Path.Combine(run.Folder, "newdir")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_plays_from_memory_with_one_warning()
    {
        using var run = new DesktopRun();
        // A regular file used as the parent folder: creating "plain/data" fails whatever the
        // user's permissions are, so the test also works as root.
        var file = Path.Combine(run.Folder, "plain");
        File.WriteAllText(file, "");
        Assert.Equal(GameSession.ExitOk, run.StartAndRun("wait 0.2\nquit\n", s => s with { DataDirectory = Path.Combine(file, "data") }));
        Assert.Single(run.LogLines, l => l.StartsWith("[warn] saved data: ") && l.Contains("cannot be written"));
    }

    [Fact]
    public void A_log_output_that_fails_is_dropped_with_one_warning_and_the_rest_goes_on()
    {
        var errors = new StringWriter();
        var kept = new List<string>();
        var log = new Log { ToConsole = false, Errors = errors };
        // On Linux /dev/full can be opened, but writes to it fail as if the disk were full, so the
        // failure comes with the first line and not when the file is added.
        log.AddFile("/dev/full");
        log.AddSink(kept.Add);
        for (var i = 0; i < 5; i++) log.Line("line " + i);
        Assert.Equal(5, kept.Count);
        var warning = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("fusebox: [warn] the log /dev/full cannot be written", warning);
    }

    [Theory]
    [InlineData("--log", "/dev/full")]
    [InlineData(">", "/dev/full")]
    [InlineData(">&-", "")]
    public async Task The_real_program_plays_on_when_its_log_or_stdout_fails(string how, string target)
    {
        var dir = StoreHardeningTests.TempDir();
        File.WriteAllText(Path.Combine(dir, "steps.txt"), "wait 0.3\nquit\n");
        var fusebox = Path.Combine(AppContext.BaseDirectory, "fusebox.dll");
        var common = $"dotnet '{fusebox}' --headless --scene 1 --data-dir '{dir}/data' --script '{dir}/steps.txt'";
        // Without --verbose the console carries warnings and errors only (on stderr), so a full or closed
        // stdout is only written to, and can only fail, with it.
        var command = how == "--log" ? $"{common} --log {target} > /dev/null" : $"{common} --verbose {how}{target}";
        // A shell is needed because two of the cases are redirections: ">/dev/full" and ">&-",
        // which closes stdout before the program starts.
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        using var p = Process.Start(psi)!;
        // Stderr is read to its end before waiting for the exit; the other way round, a child that
        // filled the pipe would block and never exit. Each wait gives up after 60 seconds.
        var stderr = await p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        var warnings = stderr.Split('\n').Count(l => l.StartsWith("fusebox: [warn] ") && l.Contains("cannot be written"));
        // A closed stdout may fail at the first write or be dropped by .NET itself: at most one line.
        if (how == ">&-") Assert.InRange(warnings, 0, 1);
        else Assert.Equal(1, warnings);
    }

    [Fact]
    public void Console_lines_are_capped_with_a_note_and_the_log_file_keeps_them_whole()
    {
        // 4 characters plus 10 × 1,048,576, so 10,485,764 in all. The full-width colon takes three
        // bytes in UTF-8 but counts as one character, and the limit and the note below are both in
        // characters.
        var line = "err：" + new string('x', 10 << 20);
        var console = Log.ForConsole(line);
        // The extra 100 leaves room for the note that follows the cut text.
        Assert.True(console.Length < Log.ConsoleLineLimit + 100);
        Assert.StartsWith(line[..Log.ConsoleLineLimit], console);
        Assert.EndsWith($"({line.Length - Log.ConsoleLineLimit} more characters cut here; a --log file keeps the whole line)", console);

        var file = Path.Combine(StoreHardeningTests.TempDir(), "run.log");
        var log = new Log { ToConsole = false };
        log.AddFile(file);
        log.Line(line);
        Assert.Equal(line + "\n", File.ReadAllText(file));
        Assert.Equal("short", Log.ForConsole("short"));
    }

    [Theory]
    [InlineData(240_000)]
    [InlineData(1 << 20)]
    public void Wrapping_is_linear_in_the_length_of_the_text(int length)
    {
        // Measuring costs its length, as a real font's does: the characters measured are the work.
        long measured = 0;
        // An "i" is 3 wide and other characters 7, so the width depends on the text and not only
        // on its length. At the limit of 300 used below, the unbroken text fits 45 characters to a
        // line.
        float Measure(string s)
        {
            measured += s.Length;
            var w = 0f;
            foreach (var c in s) w += c == 'i' ? 3 : 7;
            return w;
        }
        // One text without a single break point and one with many. Integer division can leave them
        // a little short of the length asked for (1,048,570 and 1,048,572 for 1 << 20), which is
        // why the bounds use text.Length.
        var unbroken = string.Concat(Enumerable.Repeat("abcdefghij", length / 10));
        var words = string.Concat(Enumerable.Repeat("lorem ipsum dolor ", length / 18));
        foreach (var text in new[] { unbroken, words })
        {
            measured = 0;
            var clock = Stopwatch.StartNew();
            var lines = TextLayout.Wrap(text, 300, Measure);
            clock.Stop();
            // Each character may be measured four times on average. Measuring the whole remainder
            // again for each line would need about 640 million for 240,000 characters in some
            // 5,300 lines, against 960,000 allowed here.
            Assert.True(measured <= 4L * text.Length, $"{text.Length} characters needed {measured} measured");
            // A loose bound for a busy machine; alone, 240k characters take a few milliseconds.
            Assert.True(clock.ElapsedMilliseconds < 1000, $"{text.Length} characters took {clock.ElapsedMilliseconds} ms");
            // This calls Measure again and so adds to the counter; it has to come after the check
            // on measured.
            Assert.All(lines, l => Assert.True(Measure(l) <= 300, l));
            // A break may swallow the space it falls on, so spaces are ignored; other characters
            // must all be there, once and in order.
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }
}

/// <summary>Two running programs on one data folder: the first owns it, the second says so and writes nothing.</summary>
[Collection("DesktopSessions")]
public class TwoInstancesTests
{
    /// <summary>
    /// Gives each instance its own script and log, named after it, while both share the "data"
    /// folder below dir. That shared folder is what the two compete for.
    /// </summary>
    private static Process Start(string dir, string name, string script)
    {
        File.WriteAllText(Path.Combine(dir, name + ".txt"), script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fusebox.dll"));
        foreach (var a in new[] { "--headless", "--scene", "1", "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, name + ".log"), "--script", Path.Combine(dir, name + ".txt") })
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        var p = Process.Start(psi)!;
        // Nobody awaits these reads. They keep the redirected pipes drained, so that a talkative
        // child does not block on a full one.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    [Fact]
    public void The_second_instance_runs_read_only_and_the_first_ones_choice_is_kept()
    {
        var dir = StoreHardeningTests.TempDir();
        const string open = "wait 0.3\ntap PlayButton\nwait 0.5\ntap LighterButton\nwait 0.3\n";
        // The owner plays on (an hour of game time) until the second has run; then it is killed.
        using var first = Start(dir, "first", open + "tap 3\nwait 3600\nquit\n");
        var firstLog = Path.Combine(dir, "first.log");
        // Polls for up to 15 seconds (300 × 50 ms) until the first log shows the selection screen.
        // By then the first instance has opened the data folder, so the second cannot become its
        // owner by starting faster.
        for (var i = 0; i < 300 && !(File.Exists(firstLog) && File.ReadAllText(firstLog).Contains("OnLighterSelection")); i++) Thread.Sleep(50);
        using var second = Start(dir, "second", open + "tap 2\nwait 0.3\nquit\n");
        Assert.True(second.WaitForExit(60_000) && second.ExitCode == 0, "the second instance did not end cleanly");
        // If the first had already exited, the second would not have met a live owner and the
        // checks below would mean nothing.
        Assert.False(first.HasExited, "the first instance ended before the second had run");
        first.Kill();
        first.WaitForExit();

        var secondLines = File.ReadAllLines(Path.Combine(dir, "second.log"));
        Assert.Single(secondLines, l => l.StartsWith("[warn] saved data: another running instance", StringComparison.Ordinal));
        Assert.Contains("OnLighterSelection", secondLines);
        // The first tapped 3 and the second tapped 2, so 3 on disk means the second wrote nothing.
        // The first was killed rather than closed, so its choice must have been saved while it was
        // running.
        Assert.Equal(3, StoreFile.Peek(Path.Combine(dir, "data")).Ints["ls"]);
    }
}
