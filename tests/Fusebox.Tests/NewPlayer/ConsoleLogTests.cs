/*
 * Checks where log lines end up and how the command line sets verbosity and language. The log's
 * console writers are replaced by string writers, so both streams can be read back beside the log
 * file.
 */
using Fusebox.Desktop.Options;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

public class ConsoleLogTests
{
    [Theory]
    [InlineData(false, "", "[warn] low|[error] broken")]
    [InlineData(true, "OnBomb", "[warn] low|[error] broken")]
    public void The_console_shows_warnings_and_errors_on_standard_error_and_the_rest_only_when_verbose(bool verbose, string expectedOut, string expectedErr)
    {
        // A fresh name for each run, so lines from an earlier run can't add to the count.
        var file = Path.Combine(Path.GetTempPath(), "fusebox-log-" + Guid.NewGuid().ToString("N") + ".log");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var log = new Log { ConsoleShowsAll = verbose, ConsoleOut = stdout, ConsoleError = stderr };
        log.AddFile(file);
        log.Line("OnBomb");
        log.Warn("low");
        log.Error("broken");
        // Trimming removes the carriage return of Windows line ends, and no output at all gives
        // "".
        Assert.Equal(expectedOut, string.Join("|", stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        Assert.Equal(expectedErr, string.Join("|", stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        // The file receives every line, in order, whether verbose or not.
        Assert.Equal(new[] { "OnBomb", "[warn] low", "[error] broken" }, File.ReadAllLines(file));
    }

    /// <summary>
    /// Without --lang the language stays null rather than taking a default here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--verbose" }, true, null)]
    [InlineData(new[] { "--lang", "zh" }, false, "zh")]
    [InlineData(new[] { "--lang", "en", "--verbose" }, true, "en")]
    public void Verbose_and_the_language_come_from_the_command_line(string[] args, bool verbose, string? lang)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Error);
        Assert.Equal(verbose, r.Settings!.Verbose);
        Assert.Equal(lang, r.Settings.Language);
    }

    [Fact]
    public void An_unknown_language_is_a_clear_error()
    {
        var r = CommandLine.Parse(new[] { "--lang", "fr" });
        Assert.Equal("--lang fr: expected en or zh", r.Error);
    }
}
