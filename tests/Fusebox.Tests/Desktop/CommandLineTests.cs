/*
 * Checks how a command line becomes DesktopSettings, an error or a help request, without starting
 * a session. Good lines go through the local Parse helper, which insists on success before handing
 * over the settings. Bad lines go through CommandLine.Parse for the result and then through
 * Program.Run with the same arguments, so that the exit code and the split between stdout and
 * stderr are checked too. The expected messages are literal text, so rewording one in the parser
 * means changing its row here.
 */
using Fusebox.Desktop;
using Fusebox.Desktop.Options;
using Xunit;

namespace Fusebox.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Asserts the null error and zero exit code first, so a line that is wrongly refused fails
    /// with the parser's message and not with a null Settings.
    /// </summary>
    private static DesktopSettings Parse(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Error);
        Assert.Equal(0, r.ExitCode);
        return r.Settings!;
    }

    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var s = Parse();
        Assert.False(s.Headless);
        Assert.False(s.Strict);
        Assert.Equal((576, 1024, false), (s.Width, s.Height, s.SizeGiven));
        Assert.Equal(0, s.Scene);
        Assert.Null(s.ScriptFile);
        Assert.Null(s.LogFile);
        Assert.Empty(s.Sets);
        Assert.Equal("ClientIdeMessage", s.HostReceiver);
        // Only the ending and the rooted form are checked, because the folder above it depends on
        // the machine and user.
        Assert.EndsWith("fusebox", s.DataDirectory);
        Assert.True(Path.IsPathRooted(s.DataDirectory));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The repeats and odd forms are deliberate: an upper-case X in the size, --set pairs that
        // must keep their order, a second video value that replaces the first, and note=a=b, which
        // splits at its first equals sign only.
        var s = Parse("--headless", "--size", "320X480", "--data-dir", "/tmp/fb", "--log", "run.log", "--script", "s.txt",
            "--scene", "2", "--strict", "--set", "SelBomb=12", "--set", "SelLighter=-3", "--set", "IsMusic=False",
            "--host", "video=close", "--host", "receiver=Bridge", "--host", "video=manual", "--host", "note=a=b");
        Assert.True(s.Headless);
        Assert.True(s.Strict);
        Assert.Equal((320, 480, true), (s.Width, s.Height, s.SizeGiven));
        Assert.Equal(("/tmp/fb", "run.log", "s.txt", 2), (s.DataDirectory, s.LogFile, s.ScriptFile, s.Scene));
        Assert.Equal(new[] { "SelBomb=12", "SelLighter=-3", "IsMusic=False" }, s.Sets.Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal("manual", s.Host["video"]);
        Assert.Equal("a=b", s.Host["note"]);
        Assert.Equal("Bridge", s.HostReceiver);
    }

    /// <summary>
    /// An unknown option after --help must not turn the result into an error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --help --no-such-option")]
    public void HelpWinsAndExitsZero(string line)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.True(r.Help);
        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>
    /// Rows are split at single spaces, so no argument in them can contain one. The message is
    /// compared as a prefix, which lets a row stop early, as the GlobalValue row does partway
    /// through its field list.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--size", "--size needs a value")]
    [InlineData("--script --headless", "--script needs a value")]
    [InlineData("--size big", "--size big: expected WIDTHxHEIGHT, for example 576x1024")]
    [InlineData("--size 576x", "--size 576x: expected WIDTHxHEIGHT")]
    [InlineData("--size 10x1024", "--size 10x1024: each side must be 64 to 8192 pixels")]
    [InlineData("--scene -1", "--scene -1: expected a build index")]
    [InlineData("--scene one", "--scene one: expected a build index")]
    [InlineData("--set SelBomb", "--set SelBomb: expected Key=Value")]
    [InlineData("--set =5", "--set =5: expected Key=Value")]
    [InlineData("--set NoSuch=1", "--set NoSuch=1: GlobalValue has no field 'NoSuch' (fields: IsMusic, SelBomb")]
    [InlineData("--set SelLighter=two", "--set SelLighter=two: SelLighter is a whole number, not 'two'")]
    [InlineData("--set SelLighter=1.5", "--set SelLighter=1.5: SelLighter is a whole number, not '1.5'")]
    [InlineData("--set IsMusic=yes", "--set IsMusic=yes: IsMusic is true or false, not 'yes'")]
    [InlineData("--host video", "--host video: expected Key=Value")]
    [InlineData("--bench-draw 0", "--bench-draw 0: expected a number of particles")]
    [InlineData("--headless --bench-draw 100", "--bench-draw needs a window")]
    public void BadCommandLinesExitWithCode2AndSayWhy(string line, string message)
    {
        var args = line.Split(' ');
        var r = CommandLine.Parse(args);
        Assert.Equal(2, r.ExitCode);
        // A refused line yields no settings at all, so a caller cannot go on with half-read ones.
        Assert.Null(r.Settings);
        Assert.StartsWith(message, r.Error);

        // The program itself prints the message on stderr and nothing on stdout.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        Assert.Contains("fusebox: " + message, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void ProgramPrintsUsageForHelp()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, stdout, stderr));
        Assert.StartsWith("usage: fusebox [--headless]", stdout.ToString());
        Assert.Contains("screenshot FILE", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }
}
