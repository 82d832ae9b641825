/*
 * Plays scenes headless and checks what a press of Enter does in them: it carries the lighter to
 * the bomb, taps the gun, or does nothing. The callback given to GameFixture.Run sets the static
 * GlobalValue choices before Load builds the scene, and two frames run before any input. Results
 * are read from the recorded sounds, the state of components and the static UiManager.isResult.
 * Because that state is static, both classes share one xUnit collection, whose tests don't run in
 * parallel.
 */
using Fusebox.Engine.Input;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Features;

[Collection("GameState")]
public class OneButtonLightingTests
{
    /// <summary>
    /// Leaves the release queued, so the caller must run at least one more frame for the key to
    /// come up before it is pressed again.
    /// </summary>
    private static void Enter(HeadlessRunner run)
    {
        run.World.Input.QueueKey(Key.Enter, true);
        run.Frames(1);
        run.World.Input.QueueKey(Key.Enter, false);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(2, 4)]
    public void Enter_carries_the_lighter_onto_the_bomb_in_half_a_second_with_its_flame_and_sound_and_the_show_runs_to_the_result(int bomb, int lighter)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = bomb.ToString(); GlobalValue.SelLighter = lighter; });
        run.Load(3);
        run.Frames(2);
        var root = run.World.FindWithTag("lighter")!;
        // Read before the press, so the count includes the frame that Enter itself runs.
        var start = run.Frame;
        Enter(run);
        run.Frames(1);
        Assert.Single(run.Recorder!.Plays($"Sound/Lighter{lighter}"));   // picked up as a hand does
        Assert.Contains(root.SelfAndDescendants(), o => o.GetComponent<ParticleSystem>() is { IsPlaying: true });
        Assert.True(run.Until(() => run.Recorder!.Plays($"Sound/fuse_B{bomb}").Any(), 60));
        var lit = run.Frame - start;
        Assert.InRange(lit, 5, 33);                    // on the way, within the half second (and its two frames of hand-off)
        Assert.True(run.Until(() => UiManager.isResult, 60 * 20));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Enter_does_nothing_while_the_pointer_is_held_or_after_the_lighter_is_gone()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "4");
        run.Load(3);
        run.Frames(2);
        run.Press(new System.Numerics.Vector2(20, 900));
        Enter(run);
        run.Frames(40);
        Assert.Empty(run.Recorder!.Plays("Sound/fuse_B4"));
        run.Release(new System.Numerics.Vector2(20, 900));
        // The same press now lights the fuse, which shows that the held pointer stopped the first
        // one.
        Enter(run);
        Assert.True(run.Until(() => run.Recorder!.Plays("Sound/fuse_B4").Any(), 60));
        Assert.True(run.Until(() => run.World.FindWithTag("lighter") == null, 60));
        // Counted only once the lighter is gone; another sound starting in the next 40 frames,
        // from whatever source, would fail the comparison.
        var plays = run.Recorder!.Events.Count(e => e.Action == "play");
        Enter(run);
        run.Frames(40);
        Assert.Equal(plays, run.Recorder!.Events.Count(e => e.Action == "play"));
    }

    [Fact]
    public void Enter_does_nothing_for_a_cracker_shown_without_a_lighter()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "37", contentRoot: GameFixture.ContentWithStandIns("B37"));
        run.Load(3);
        run.Frames(2);
        Enter(run);
        run.Frames(40);
        // A press made up for Enter would show here, as a pointer left down or as a recorded
        // target.
        Assert.False(run.World.Input.PointerHeld);
        Assert.Null(run.World.Input.LastPressTarget);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Enter_in_the_gun_scene_taps_the_gun()
    {
        var run = GameFixture.Run(() => GlobalValue.SelGun = "2");
        run.Load(4);
        run.Frames(2);
        var gun = run.Get("G2(Clone)");
        Enter(run);
        run.Frames(2);
        Assert.Equal(1, gun.GetComponent<GunFire>()!.count);
        Assert.Single(run.Recorder!.Plays("Sound/G2shot"));
        Enter(run);
        run.Frames(2);
        Assert.Equal(2, gun.GetComponent<GunFire>()!.count);
    }
}

[Collection("GameState")]
public class OneButtonWheelTests
{
    [Fact]
    public void Each_enter_lights_the_next_unlit_wick_of_the_wheel_and_the_third_takes_the_lighter()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "21");
        run.Load(3);
        run.Frames(2);
        var wicks = new[] { "vat1", "vat2", "vat3" }.Select(n => run.Get(n).GetComponent<Fusebox.Engine.Physics.BoxCollider2D>()!).ToArray();
        for (var i = 0; i < 3; i++)
        {
            run.World.Input.QueueKey(Key.Enter, true);
            run.Frames(1);
            run.World.Input.QueueKey(Key.Enter, false);
            // A wick counts as lit when its collider is switched off; the later ones must still be
            // on, which proves the order.
            Assert.True(run.Until(() => !wicks[i].Enabled, 45), $"wick {i + 1} was not lit");
            Assert.All(wicks.Skip(i + 1), w => Assert.True(w.Enabled));
            run.Frames(20);
        }
        Assert.True(run.Until(() => run.World.FindWithTag("lighter") == null, 30));
        Assert.True(run.Until(() => UiManager.isResult, 60 * 60));   // the wheel's show runs for most of a minute
        Assert.Empty(run.Errors());
    }
}
