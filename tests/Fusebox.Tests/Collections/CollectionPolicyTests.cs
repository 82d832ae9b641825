using Fusebox.Desktop.Options;
using Fusebox.Desktop.Session;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Collections;

/// <summary>
/// When the collector may run, on the real game headless: a ground bomb is lit, burns to its result
/// panel and is played again (the play scene loads anew). The collector is a fake that keeps a
/// budget as the runtime does, so the test can spend it at a chosen moment or refuse to pause.
/// </summary>
[Collection("GameState")]
public sealed class CollectionPolicyTests : IDisposable
{
    private const long Budget = 64L << 20, LargeBudget = 32L << 20;

    /// <summary>Pauses as the runtime's no-GC region does: it ends by itself once more than the budget is allocated.</summary>
    private sealed class FakeCollector : ICollector
    {
        private long pausedAt;
        private long budget;
        private bool on;

        public bool Refuse;
        public int Frame;
        public readonly List<string> Calls = new();

        public bool TryPause(long budget, long largeBudget, bool giveBack)
        {
            Assert.False(IsPaused, "a pause was asked for while one was on (the runtime throws)");
            Assert.Equal(Budget, budget);
            Assert.Equal(LargeBudget, largeBudget);
            Calls.Add($"pause at {Frame}{(giveBack ? ", giving memory back" : "")}");
            if (Refuse) return false;
            this.budget = budget;
            pausedAt = AllocatedBytes;
            on = true;
            return true;
        }

        public bool IsPaused => on && AllocatedBytes - pausedAt <= budget;

        public void EndPause()
        {
            if (!IsPaused) throw new InvalidOperationException("NoGCRegion mode must be set");
            on = false;
            Calls.Add($"end at {Frame}");
        }

        public long AllocatedBytes { get; private set; }

        public void Allocate(long bytes) => AllocatedBytes += bytes;
    }

    private readonly string folder = Path.Combine(Path.GetTempPath(), "fusebox-collections-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    public enum Spend { Nothing, WhilePlaying, InTheLoad, InTheFirstFrame }

    /// <summary>Runs the show with the policy over the fake; returns the policy, the frames on which the
    /// play scene was loaded anew (the frame whose step loaded it) and the fake's calls.</summary>
    private (CollectionPolicy Policy, int Reload, List<string> Calls) Play(Spend spend, bool refuse = false)
    {
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "steps.txt");
        File.WriteAllText(script, "wait 0.5\ndrag Lighter to B2(Clone)\nwait 4.5\ntap RetryButton\nwait 0.5\nquit\n");
        var settings = new DesktopSettings
        {
            Headless = true,
            ContentRoot = ContentPaths.FindContentRoot(),
            DataDirectory = Path.Combine(folder, "data"),
            Scene = 3,
            Width = 576,
            Height = 1024,
            ScriptFile = script,
            Sets = [new("SelBomb", "2")],
        };
        var log = new Log { ToConsole = false };
        log.AddSink(l => { lock (lines) lines.Add(l); });
        var session = GameSession.Start(settings, _ => new Fusebox.Engine.Audio.RecordingMixer(), null, new StringWriter(), out var code, log: log);
        Assert.True(session != null, $"the run did not start ({code})");
        var fake = new FakeCollector { Refuse = refuse };
        var policy = new CollectionPolicy(fake, log, Budget, LargeBudget);
        session.Collections = policy;
        var reload = -1;
        for (var frame = 0; session.ExitCode == null; frame++)
        {
            Assert.True(frame < 60 * 60, "the run did not end");
            fake.Frame = frame;
            var before = session.World.Scenes.ActiveScene;
            // In the middle of the fuse's burning: a worker makes more than the budget allows.
            if (spend == Spend.WhilePlaying && frame == 60) fake.Allocate(Budget + 1);
            session.Frame(HeadlessLoop.Step);
            if (spend == Spend.InTheFirstFrame && frame == reload + 1) fake.Allocate(Budget + 1);
            if (session.World.Scenes.ActiveScene == before) continue;
            Assert.Equal(-1, reload);
            reload = frame;
            if (spend == Spend.InTheLoad) fake.Allocate(Budget + 1);
        }
        fake.Frame = -1;
        session.Finish();
        Assert.Equal(GameSession.ExitOk, session.ExitCode);
        Assert.True(reload > 60 * 5, $"the retry loaded the scene at frame {reload}");
        return (policy, reload, fake.Calls);
    }

    [Fact]
    public void Each_scene_collects_and_pauses_on_its_second_frame_and_the_pause_ends_with_it()
    {
        var (policy, reload, calls) = Play(Spend.Nothing);
        // Each scene on its second frame: after its load's frame and its first one, where its scripts
        // start; the last pause ends when the run finishes.
        Assert.Equal(new[] { "pause at 1", $"end at {reload + 2}", $"pause at {reload + 2}, giving memory back", "end at -1" }, calls);
        Assert.Equal((2, 0, 0), (policy.Paused, policy.RanOut, policy.Refused));
        Assert.Contains(lines, l => l.StartsWith("[desktop] play allocated 0 MiB with collections paused", StringComparison.Ordinal));
        Assert.Equal("[desktop] collections paused in 2 scenes: the budget ran out in 0, the runtime refused 0; a scene allocated at most 0 MiB of 64 MiB", lines[^1]);
    }

    [Theory]
    // Spent while the show plays: counted and said once; collections go on as usual until the next
    // scene, which pauses again (the spent pause is not ended twice).
    [InlineData(Spend.WhilePlaying, 1, "[desktop] play allocated more than its budget of 64 MiB (64 MiB): the runtime collects as usual until the next scene")]
    // Spent in the step that loads the next scene, or in that scene's first frame: collecting there is
    // what a scene change is for.
    [InlineData(Spend.InTheLoad, 0, null)]
    [InlineData(Spend.InTheFirstFrame, 0, null)]
    public void A_budget_that_runs_out_lets_the_runtime_collect_and_is_counted_only_while_a_scene_plays(Spend spend, int ranOut, string? said)
    {
        var (policy, reload, calls) = Play(spend);
        Assert.Equal(new[] { "pause at 1", $"pause at {reload + 2}, giving memory back", "end at -1" }, calls);
        Assert.Equal((2, ranOut, 0), (policy.Paused, policy.RanOut, policy.Refused));
        Assert.Equal(said == null ? 0 : 1, lines.Count(l => l.Contains("more than its budget", StringComparison.Ordinal)));
        if (said != null) Assert.Contains(said, lines);
        Assert.Equal(Budget + 1, policy.LargestUse);
        Assert.EndsWith($"the budget ran out in {ranOut}, the runtime refused 0; a scene allocated at most 64 MiB of 64 MiB", lines[^1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error] ", StringComparison.Ordinal) || l.StartsWith("[warn] ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runtime_that_will_not_pause_is_asked_again_at_the_next_scene_and_the_show_plays_on()
    {
        var (policy, reload, calls) = Play(Spend.Nothing, refuse: true);
        Assert.Equal(new[] { "pause at 1", $"pause at {reload + 2}, giving memory back" }, calls);
        Assert.Equal((0, 0, 2), (policy.Paused, policy.RanOut, policy.Refused));
        Assert.Equal(2, lines.Count(l => l == "[desktop] the runtime would not pause collections for play (a budget of 64 MiB): it collects as usual"));
        Assert.EndsWith("the runtime refused 2; a scene allocated at most 0 MiB of 64 MiB", lines[^1]);
    }

    [Fact]
    public void A_large_object_budget_beyond_the_whole_budget_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new CollectionPolicy(new FakeCollector(), new Log { ToConsole = false }, 10, 11));
    }
}
