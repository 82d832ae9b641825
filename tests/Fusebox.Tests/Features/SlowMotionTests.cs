/*
 * Compares game time with the player's clock while slow motion eases in, holds and eases out. The
 * world steps 60 frames for a second of the player's clock, and the slow-motion factor decides how
 * much game time each frame adds. The tests reach it in three ways: the space key, direct calls to
 * Hold and Release, and a press on the HUD button. Scenes depend on static choices in GlobalValue,
 * so the classes share one collection and don't run in parallel.
 */
using Fusebox.Engine;
using Fusebox.Engine.Input;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Features;

[Collection("GameState")]
public class SlowMotionTests
{
    /// <summary>
    /// Frames is the real time at 60 a second, GameFlicks the game time over the same span; Sounds
    /// holds the clips of the whole run, also those before the fuse.
    /// </summary>
    private sealed record Timeline(long Frames, long GameFlicks, string[] Sounds);

    // Lights bomb 4 by dragging the lighter onto it, then runs to the result panel; counts frames and
    // game time from the frame the fuse sound starts.
    private static Timeline LightAndRunToResult(bool slow)
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "4");
        run.Load(3);
        run.Frames(2);
        if (slow)
        {
            run.World.Input.QueueKey(Key.Space, true);
            // The key is never let go, and the ease-in must be over before the drag starts: only
            // at a constant factor can the frame counts be compared exactly.
            run.Frames(13);
            Assert.Equal(SlowMotion.SlowScale, run.World.SlowMotion.Factor);
        }
        // Dragged frame by frame, so the clock is read on the very frame the fuse starts.
        var from = run.ScreenOf(run.Get("Lighter"));
        var to = run.ScreenOf(run.Get("B4(Clone)"));
        bool Lit() => run.Recorder!.Plays("Sound/fuse_B4").Any();
        run.Press(from);
        // The loop stops at the first step where the fuse has sounded, at the latest when the
        // pointer is on the bomb (i = 30).
        for (var i = 1; i <= 30 && !Lit(); i++) run.Move(System.Numerics.Vector2.Lerp(from, to, i / 30f));
        Assert.True(Lit());
        var startFrame = run.Frame;
        var startFlicks = run.World.Time.TotalFlicks;
        run.Release(to);
        Assert.False(UiManager.isResult);
        Assert.True(run.Until(() => UiManager.isResult, 60 * 60));
        Assert.Empty(run.Errors());
        var sounds = run.Recorder!.Events.Where(e => e.Action == "play").Select(e => e.Clip).ToArray();
        return new Timeline(run.Frame - startFrame, run.World.Time.TotalFlicks - startFlicks, sounds);
    }

    [Fact]
    public void A_ground_bomb_in_slow_motion_reaches_its_result_after_four_times_the_real_time_and_the_same_game_time()
    {
        var normal = LightAndRunToResult(slow: false);
        var slow = LightAndRunToResult(slow: true);
        Assert.True(normal.Frames > 60, $"the bomb took {normal.Frames} frames");
        Assert.Equal(normal.GameFlicks, slow.GameFlicks);
        // With a quarter of the game time per frame, the same flicks take four times the frames.
        Assert.Equal(4 * normal.Frames, slow.Frames);
        Assert.Equal(normal.Sounds, slow.Sounds);
    }

    [Fact]
    public void Letting_go_returns_to_full_speed_within_a_fifth_of_a_second_eased_and_timers_keep_the_wall_clock()
    {
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = ContentPaths.FindContentRoot(), DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-slow-" + Guid.NewGuid().ToString("N")) });
        long timerFrame = -1;
        run.World.Timers.After(1f, () => timerFrame = run.World.Time.Frame);
        run.World.SlowMotion.Hold();
        run.Frames(12);                               // 0.2 s of the player's clock: all the way in
        Assert.Equal(SlowMotion.SlowScale, run.World.SlowMotion.Factor);
        var before = run.World.Time.TotalFlicks;
        run.Frames(1);
        // A full-speed frame adds FlicksPerSecond / 60; a quarter of that is FlicksPerSecond /
        // 240.
        Assert.Equal(Time.FlicksPerSecond / 240, run.World.Time.TotalFlicks - before);
        run.World.SlowMotion.Release();
        var factors = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            run.Frames(1);
            factors.Add(run.World.SlowMotion.Factor);
        }
        Assert.Equal(1f, factors[^1]);
        Assert.True(factors[^2] < 1f, "the return is eased, not a jump");
        Assert.All(factors.Zip(factors.Skip(1)), p => Assert.True(p.Second >= p.First));
        run.Frames(60);
        // By now 85 frames have run, the first 25 of them spent in slow motion or easing, and the
        // one-second timer still fired on frame 60.
        Assert.Equal(60, timerFrame);
    }
}

[Collection("GameState")]
public class SlowMotionButtonTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Holding_the_hud_button_slows_the_scene_until_the_press_ends_wherever_it_ends(int scene)
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "1");
        run.Load(scene);
        run.Frames(2);
        var button = run.Get("SlowMotionButton");
        var at = run.ScreenOf(button);
        run.Press(at);
        run.Frames(12);
        Assert.Equal(SlowMotion.SlowScale, run.World.SlowMotion.Factor);
        run.Move(at + new System.Numerics.Vector2(200, 300));
        Assert.Equal(SlowMotion.SlowScale, run.World.SlowMotion.Factor);
        run.Release(at + new System.Numerics.Vector2(200, 300));
        // Twelve frames are 0.2 s, the whole ease back to full speed.
        run.Frames(12);
        Assert.Equal(1f, run.World.SlowMotion.Factor);
        Assert.Null(run.Find("ResultPanel"));
        Assert.Empty(run.Errors());
    }
}
