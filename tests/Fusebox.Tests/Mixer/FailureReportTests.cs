/*
 * Replays short scripts of failures, ticks and a close against a FailureReport and compares the
 * lines its Log passes to a sink. Time is handed in with each step, so ten seconds cost no
 * waiting.
 */
using Fusebox.Desktop.Audio;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Mixer;

/// <summary>Sound output failures are never hidden: the first with its message, the rest by count.</summary>
public sealed class FailureReportTests
{
    /// <summary>
    /// In the fourth run the failure at 1 is reported by the tick at 10. The one at 12 waits past
    /// the tick at 15, only five seconds on, until 20, and the one at 21 is left for the close.
    /// </summary>
    public static TheoryData<string, string[]> Runs => new()
    {
        // f = a failure, t = a tick of the output, each at the second given; c = the output closes
        { "f0 t1 t11 c", new[] { "first" } },
        { "f0 f1 f2 t5 t10 c", new[] { "first", "[warn] sound output failed 3 times so far" } },
        { "f0 f1 t5 c", new[] { "first", "[warn] sound output failed 2 times in all" } },
        { "f0 f1 t10 f12 t15 t20 f21 c", new[] { "first", "[warn] sound output failed 2 times so far", "[warn] sound output failed 3 times so far", "[warn] sound output failed 4 times in all" } },
        { "t1 t20 c", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_first_failure_is_logged_and_later_ones_are_counted_every_ten_seconds_and_at_close(string steps, string[] expected)
    {
        var log = new Log { ToConsole = false };
        var lines = new List<string>();
        log.AddSink(lines.Add);
        var report = new FailureReport(log);
        var failures = 0;
        foreach (var step in steps.Split(' '))
        {
            // The close step has no number; its 0 is not used.
            var at = step.Length > 1 ? double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) : 0;
            if (step[0] == 'f') report.Failed(new InvalidOperationException("buffer " + ++failures), at);
            else if (step[0] == 't') report.Tick(at);
            else report.Close();
        }
        var first = "[warn] sound output failed: InvalidOperationException: buffer 1 (later failures are counted)";
        Assert.Equal(expected.Select(e => e == "first" ? first : e), lines);
        Assert.Equal(failures, report.Count);
    }
}
