using Xunit;

namespace Fusebox.Tests.Crackers.PotsAndSpinners;

/// <summary>The real program, headless, lighting a pot, a spinner and the wheel as a player would.</summary>
public class PotAndSpinnerProgramRunTests
{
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
        var log = ProgramRun.Run(script, "--scene", "3", "--set", "SelBomb=" + bomb);
        Assert.Contains("IsRetry", log);
    }
}
