using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

/// <summary>The real program, headless, played to the result panel (its retry button must be there to tap).</summary>
public class BurnerProgramRunTests
{
    [Fact]
    public void A_new_run_at_the_play_scene_burns_sparkler_39_to_the_result_panel()
    {
        // No choice made: the drag finds the default sparkler, or the step fails the run.
        var log = ProgramRun.Run("wait 0.5\ndrag Lighter to B39(Clone)\nwait 10.5\ntap RetryButton\nwait 0.3\nquit\n", "--scene", "3");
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
        var log = ProgramRun.Run($"wait 0.3\n{pages}tap {bomb}\nwait 1.5\n{play}tap RetryButton\nwait 0.3\nquit\n", "--scene", "2");
        Assert.Contains("IsRetry", log);
    }
}
