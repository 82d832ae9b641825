using Xunit;

namespace Fusebox.Tests.Crackers.Rockets;

public class RocketProgramRunTests
{
    [Theory]
    [InlineData(22)]
    [InlineData(26)]   // behind its advert lock in the hub
    public void A_rocket_is_lit_bursts_and_retry_stands_a_new_one_on_its_bottle(int rocket)
    {
        // RetryButton is only there with the result panel up; the second drag needs a new lighter and wick.
        var log = ProgramRun.Run("wait 0.3\ndrag Lighter to Rocket\nwait 9\ntap RetryButton\nwait 1\ndrag Lighter to Rocket\nwait 0.2\nquit\n",
            "--scene", "3", "--set", $"SelBomb={rocket}");
        Assert.Contains("IsRetry", log);
    }
}
