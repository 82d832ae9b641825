using Fusebox.Engine.Input;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Fusebox.Game.Shell;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Flash;

/// <summary>The real content played headless with the player's reduced-flash setting saved.</summary>
[Collection("GameState")]
public class ReducedFlashPlayTests
{
    private static void Enter(HeadlessRunner run)
    {
        run.World.Input.QueueKey(Key.Enter, true);
        run.Frames(1);
        run.World.Input.QueueKey(Key.Enter, false);
    }

    // The most any light effect's particle (a burst set off by a shell too) adds to a channel this
    // frame, as the renderer blends it, and how many light particles are drawn.
    private static (float most, int count) Lights(HeadlessRunner run, ref ParticleVertex[] draw)
    {
        var most = 0f;
        var count = 0;
        foreach (var ps in run.World.FindObjectsOfType<ParticleSystem>())
            if (ps.Simulation is { } sim && ps.IsActiveAndEnabled) Measure(sim, ref draw, ref most, ref count);
        return (most, count);
    }

    private static void Measure(ParticleSimulation sim, ref ParticleVertex[] draw, ref float most, ref int count)
    {
        foreach (var sub in sim.SubEmitters) Measure(sub, ref draw, ref most, ref count);
        if (!FlashLimiter.IsLight(sim.Settings)) return;
        if (draw.Length < sim.Capacity) draw = new ParticleVertex[sim.Capacity];
        var n = sim.GetDrawData(draw);
        for (var i = 0; i < n; i++)
        {
            var c = draw[i].Color;
            var a = Math.Clamp(c.A, 0f, 1f);
            most = Math.Max(most, Math.Min(1f, Math.Max(c.R, Math.Max(c.G, c.B)) * a));
        }
        count += n;
    }

    [Theory]
    [InlineData(3, "1", true)]     // ground bomb
    [InlineData(3, "10", true)]    // multi-effect
    [InlineData(3, "11", true)]    // string of 555s: many flashes in a row
    [InlineData(3, "12", true)]    // sutli
    [InlineData(3, "14", true)]    // rocket bomb, three bursts
    [InlineData(3, "16", true)]    // box bomb
    [InlineData(3, "21", true)]    // three-wick wheel
    [InlineData(3, "26", true)]    // rocket
    [InlineData(3, "30", true)]    // loom
    [InlineData(3, "35", true)]    // flower pot
    [InlineData(3, "37", true)]    // lanterns, which light themselves
    [InlineData(3, "39", true)]    // sparklers
    [InlineData(4, "5", true)]     // cap gun
    [InlineData(3, "1", false)]
    [InlineData(3, "26", false)]
    public void With_the_mode_on_no_light_of_a_show_is_brighter_than_the_cap_and_the_show_still_ends_in_its_result(int scene, string item, bool on)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = scene == 3 ? item : GlobalValue.SelBomb; GlobalValue.SelGun = scene == 4 ? item : GlobalValue.SelGun; });
        run.World.Store.SetInt(FlashSettings.Key, on ? 1 : 0);
        run.Load(scene);
        run.Frames(2);
        Assert.Equal(on, run.World.Flashes.Enabled);
        var draw = Array.Empty<ParticleVertex>();
        var brightest = 0f;
        var drawn = 0;
        for (var f = 0; f < 60 * 70 && !UiManager.isResult; f++)
        {
            if (f == 5 && item == "21" && scene == 3)
                for (var w = 1; w <= 3; w++) run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get("vat" + w)));
            else if (f == 5) Enter(run);
            else run.Frames(1);
            var (most, count) = Lights(run, ref draw);
            brightest = Math.Max(brightest, most);
            drawn += count;
        }
        Assert.True(UiManager.isResult, "the show reaches its result panel");
        Assert.True(drawn > 0, "the show has light effects to limit");
        if (on) Assert.True(brightest <= FlashLimiter.MaxLight + 0.002f, $"a light reached {brightest}");
        else Assert.True(brightest > FlashLimiter.MaxLight, $"the content's own lights reach {brightest}, above the cap");
        Assert.Empty(run.Errors());
    }
}
