using Fusebox.Engine;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Performance;

/// <summary>The climax of a show reads and makes nothing: what a cracker's scripts load by path is in
/// the cache before the fuse is lit, so from the lighting to the result panel no frame parses a
/// template or synthesises a sound, and the loader names anything that still has to.</summary>
[Collection("GameState")]
public sealed class BurstFrameTests
{
    private static HeadlessRunner Lit(string bomb, string lit, string? content = null)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = bomb; GlobalValue.SelTheme = "3"; }, contentRoot: content);
        run.World.Strict = false;
        run.Load(3);
        run.Frames(2);
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get(lit)));
        return run;
    }

    [Theory]
    [InlineData("4", "B4(Clone)", "Sound/B1")]              // a ground bomb: one bang, its burst and debris
    [InlineData("15", "patibomb", "Sound/Rocket_launch")]   // a box bomb: shot after shot in random colours
    [InlineData("28", "B28(Clone)", "Sound/LoomSound")]     // a loom: its curtain of sparks
    [InlineData("31", "B31(Clone)", "Sound/Flowerpot")]     // a flower pot with a fountain of its own
    public void No_frame_from_the_lighting_to_the_result_panel_loads_anything(string bomb, string lit, string burstClip)
    {
        var run = Lit(bomb, lit);
        var loads = run.World.Resources.UncachedLoads;
        var burstFrames = new List<long>();
        var frameLoads = new List<(long Frame, int Loads)>();
        while (!UiManager.isResult && run.Frame < 60 * 40)
        {
            var before = run.World.Resources.UncachedLoads;
            var plays = run.Recorder!.Events.Count(e => e.Action == "play" && e.Clip == burstClip);
            run.Frames(1);
            if (run.Recorder!.Events.Count(e => e.Action == "play" && e.Clip == burstClip) > plays) burstFrames.Add(run.Frame);
            if (run.World.Resources.UncachedLoads != before) frameLoads.Add((run.Frame, run.World.Resources.UncachedLoads - before));
        }
        Assert.True(UiManager.isResult, "the show never asked for the result panel");
        Assert.NotEmpty(burstFrames);
        Assert.True(frameLoads.Count == 0, $"loads (frame, count): {string.Join(" ", frameLoads)}; bursts on frames {string.Join(" ", burstFrames)}");
        Assert.Equal(loads, run.World.Resources.UncachedLoads);
        Assert.Empty(run.World.Resources.LoadsWhilePlaying);
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("[warn] ", StringComparison.Ordinal) && l.Contains("was loaded while the scene played"));
    }

    [Fact]
    public void A_template_or_sound_loaded_on_a_playing_frame_is_named_once()
    {
        // The ground bomb family without its list of what its burst loads.
        var content = GameFixture.ContentWithStandIns();
        var family = Path.Combine(content, "resources", "Crackers", "GroundBomb.yaml");
        var yaml = File.ReadAllText(family);
        var start = yaml.IndexOf("  # What the burst loads", StringComparison.Ordinal);
        var end = yaml.IndexOf("children:", StringComparison.Ordinal);
        File.WriteAllText(family, yaml[..start] + yaml[end..]);

        var run = Lit("4", "B4(Clone)", content);
        Assert.True(run.Until(() => UiManager.isResult, 600));
        var late = run.LogLines.Where(l => l.Contains("was loaded while the scene played")).ToList();
        Assert.Equal(new[]
        {
            "[warn] \"Sound/B1\" was loaded while the scene played; its scene or template should prepare it",
            "[warn] \"Partycle/B1\" was loaded while the scene played; its scene or template should prepare it",
        }, late);
        Assert.Equal(new[] { "Sound/B1", "Partycle/B1" }, run.World.Resources.LoadsWhilePlaying.Order(StringComparer.Ordinal).Reverse());
        // A second load of the same path is a cache hit and says nothing more.
        run.Frames(60);
        Assert.Equal(2, run.LogLines.Count(l => l.Contains("was loaded while the scene played")));
    }
}
