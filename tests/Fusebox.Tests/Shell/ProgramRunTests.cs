using Xunit;

namespace Fusebox.Tests.Shell;

/// <summary>The real program, headless, driven by a script from a fresh data folder.</summary>
public class ProgramRunTests
{
    private static int IndexOf(string[] log, Func<string, bool> match, int from = 0)
    {
        for (int i = from; i < log.Length; i++) if (match(log[i])) return i;
        return -1;
    }

    [Fact]
    public void From_a_fresh_start_play_opens_the_hub_and_retry_replays_the_cracker()
    {
        var log = ProgramRun.Run("wait 0.5\ntap PlayButton\nwait 0.5\nquit\n");
        int first = IndexOf(log, l => l.Contains("Cell: ADShowNative , parame: 108"));
        int second = IndexOf(log, l => l.Contains("Cell: TestADShowNative , parame: 101"), first + 1);
        int played = IndexOf(log, l => l == "IsPlay", second + 1);
        Assert.True(first >= 0 && second > first && played > second, string.Join("\n", log));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));

        // After the retry a new lighter stands beside a new cracker: the second drag finds them, where
        // the first lighter is gone with its fuse (a step that finds nothing fails the run).
        var play = ProgramRun.Run("wait 0.5\ndrag Lighter to B2(Clone)\nwait 4.5\ntap RetryButton\nwait 0.5\ndrag Lighter to B2(Clone)\nwait 0.2\nquit\n",
            "--scene", "3", "--set", "SelBomb=2");
        int retry = IndexOf(play, l => l == "IsRetry");
        Assert.True(retry >= 0, string.Join("\n", play));
        Assert.DoesNotContain(play, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void The_back_key_on_the_plain_menu_ends_the_program_cleanly()
    {
        // Were the quit not carried out, the run would go on to a step that fails.
        var log = ProgramRun.Run("wait 0.3\nkey back\nwait 1\ntap NoSuchButton\n", "--scene", "1");
        Assert.Contains("exit", log);
    }

    [Fact]
    public void From_the_menu_a_cracker_chosen_in_the_hub_opens_its_play_scene()
    {
        // The drag finds the second cracker only if its play scene opened.
        var log = ProgramRun.Run("wait 0.3\ntap PlayButton\nwait 0.5\ntap BombButton\nwait 0.3\ntap NextPage\nwait 1\n" +
                                  "tap 2\nwait 1\ndrag Lighter to B2(Clone)\nwait 0.2\nquit\n", "--scene", "1");
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_lighter_chosen_in_the_hub_keeps_its_check_mark_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-program-" + Guid.NewGuid().ToString("N"));
        const string open = "wait 0.3\ntap PlayButton\nwait 0.5\ntap LighterButton\nwait 0.3\n";
        ProgramRun.RunIn(dir, open + "tap 3\nwait 0.3\nquit\n", "--scene", "1");
        var log = ProgramRun.RunIn(dir, open + "quit\n", "--scene", "1");
        // The chosen tile shows its mark when the list opens and logs the saved choice; no other does.
        Assert.Contains("3", log);
        Assert.Contains("\"ls\": 3", File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
    }
}
