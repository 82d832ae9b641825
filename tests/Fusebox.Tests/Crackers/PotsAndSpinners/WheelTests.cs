/*
 * Plays the three-wick wheel: each burned wick adds speed and lights one sparkle and one fire, and
 * the third starts a timed run of about 48 seconds that ends in the result. LightWicks drags the
 * lighter to vat1, vat2 and so on and returns the contact frames from which the tests count. The
 * wicks report through the static Vatanimdestroy.counter, and the wheel's speed is read from
 * RotateSpinner. The long test records speed, volume and routine count on each frame, then checks
 * the samples afterwards against a table of speed bands.
 */
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.TestKit;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Crackers.PotsAndSpinners.PlayKit;

namespace Fusebox.Tests.Crackers.PotsAndSpinners;

/// <summary>
/// Vatanimdestroy.counter is static and outlives a scene, so these tests must not run beside others
/// that use the game's state.
/// </summary>
[Collection("GameState")]
public class WheelTests
{
    private const int Burn = 168;   // a wick burns 2.8 s; then SpinerVat1, and its Part 3 frames later

    /// <summary>Lights the wicks one after another as a player would; returns each contact's frame
    /// (the wick's fuse sound starts on it; with music off the frame is read from the wick itself).</summary>
    private static long[] LightWicks(HeadlessRunner run, int wicks = 3)
    {
        var frames = new long[wicks];
        for (var i = 0; i < wicks; i++)
        {
            var wick = run.Get("vat" + (i + 1));
            var collider = wick.GetComponent<BoxCollider2D>()!;
            run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(wick));
            // The contact switches the wick's collider off, so the lighter passing over it again
            // cannot count the wick twice.
            Assert.False(collider.Enabled);
            var lit = wick.GetComponent<Fusebox.Engine.Animation.Animator>()!;
            // Works back to the contact: run.Frame is the next frame to run and the wick's
            // animation starts at 0 on the contact frame. With run.Frame at 200 and 0.1 s played,
            // that is 200 - 6 - 1 = 193.
            frames[i] = run.Frame - (long)Math.Round(lit.PlaybackTime * 60) - 1;
        }
        return frames;
    }

    private static RotateSpinner Wheel(HeadlessRunner run) => run.Get("Wheel").GetComponent<RotateSpinner>()!;

    [Fact]
    public void Each_wick_counts_once_speeds_the_wheel_and_lights_its_fire_and_the_lighter_goes_after_the_third()
    {
        var run = Scene("21");
        var lighter = run.World.FindWithTag("lighter")!;
        var wheel = Wheel(run);
        var sparkle = run.Get("Sparkle");
        var fire = run.Get("Fire");
        var lit = LightWicks(run);
        Assert.Equal(3, run.Recorder!.Plays("Sound/WickFuse").Count());
        Assert.All(run.Recorder.Plays("Sound/WickFuse"), p => Assert.Equal(1f, p.Volume));

        To(run, lit[2] + 18);
        Assert.False(lighter.IsRemoved);
        run.Frames(1);
        Assert.True(lighter.IsRemoved);                                    // 0.3 s after the third wick

        var expected = new[] { 25f, 50f, 75f };
        for (var i = 0; i < 3; i++)
        {
            // This goes back to the first wick's clock, so all three drags and the lighter's 0.3 s
            // must fit into the first 2.8 s burn, or To fails. Contacts must also lie at least 4
            // frames apart, because each pass ends at Burn + 4.
            To(run, lit[i] + Burn);
            // Each wick adds 25, so just before wick i burns out the wheel still has the speed
            // left by the wick before it, or 0 for the first.
            Assert.Equal(i == 0 ? 0f : expected[i - 1], wheel.speed);
            Assert.True(ChildEffect(run.Get("vat" + (i + 1)), 0).IsPlaying);
            run.Frames(1);
            Assert.Equal(expected[i], wheel.speed);
            Assert.Equal(i + 1, Vatanimdestroy.counter);
            Assert.False(ChildEffect(run.Get("vat" + (i + 1)), 0).IsPlaying);
            // Stops after frame Burn + 3 has run, the one on which the wick's sparkle and fire are
            // lit.
            To(run, lit[i] + Burn + 4);
            Assert.True(ChildEffect(sparkle, i).IsPlaying);
            Assert.True(ChildEffect(fire, i).IsPlaying);
            Assert.Equal(expected[i], wheel.speed);                        // the Part leaves the speed
            if (i < 2) Assert.False(ChildEffect(sparkle, i + 1).IsPlaying);
        }
        Assert.Equal(3, Vatanimdestroy.counter);
        Assert.True(wheel.Transform.LocalRotation > 0);                    // counter-clockwise
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_48_second_run_spins_up_smokes_fades_winds_down_and_asks_for_the_result_48_7_s_after_it_starts()
    {
        // Music is off so that the wick volumes stay at 0 until the fade writes to them, which
        // makes the fade's own values stand out.
        var run = Scene("21", music: false);
        var wheel = Wheel(run);
        var sparkle = run.Get("Sparkle");
        var fire = run.Get("Fire");
        var smoke = run.Get("Smoke");
        var wickSources = Enumerable.Range(1, 3).Select(i => run.Get("vat" + i).GetComponent<AudioSource>()!).ToList();
        var lit = LightWicks(run);
        var start = lit[2] + Burn + 1;                                      // the first frame that sees three burned wicks
        To(run, start);

        var speeds = new List<float>();
        var volumes = new List<float>();
        var routines = new List<int>();
        bool? smokeAt14 = null, smokeAt16 = null, fireAt29 = null, fireAt31 = null;
        string? pictureAt29 = null, pictureAt31 = null;
        var resultFrame = -1L;
        // 2940 frames are 49 s, a little past the 48.7 s at which the result is due. Sample k is
        // taken after frame start + k and stands for (k + 1) / 60 seconds of the run.
        for (var k = 0; k < 2940; k++)
        {
            run.Frames(1);
            speeds.Add(wheel.speed);
            volumes.Add(wickSources[0].Volume);
            routines.Add(run.World.Routines.Count);
            var t = (k + 1) / 60.0;
            if (k == 14 * 60) smokeAt14 = ChildEffect(smoke, 0).IsPlaying;
            if (k == 16 * 60) smokeAt16 = Enumerable.Range(0, 3).All(i => ChildEffect(smoke, i).IsPlaying);
            if (k == 29 * 60) { fireAt29 = ChildEffect(fire, 2).IsPlaying; pictureAt29 = wheel.GetComponent<SpriteRenderer>()!.Sprite!.Name; }
            if (k == 31 * 60)
            {
                fireAt31 = Enumerable.Range(0, 3).Any(i => ChildEffect(fire, i).IsPlaying || ChildEffect(sparkle, i).IsPlaying);
                pictureAt31 = wheel.GetComponent<SpriteRenderer>()!.Sprite!.Name;
            }
            // Keeps only the first frame on which the flag is seen, as it stays set afterwards.
            if (resultFrame < 0 && UiManager.isResult) resultFrame = start + k;
        }

        // The speed of each band, sampled in its middle; before 1 s the wheel keeps the wicks' 75.
        float SpeedAt(double s) => speeds[(int)Math.Round(s * 60) - 1];
        // Each pair is a time inside a band and the speed the whole band keeps. The wheel climbs
        // to 1200, then steps down to 0 at 48 s.
        var bands = new (double At, float Speed)[]
        {
            (0.5, 75), (2.5, 150), (5, 300), (8, 700), (12.5, 1000), (20, 1200), (26, 700), (28.5, 500), (31, 350),
            (33.5, 250), (36, 150), (38.5, 100), (41, 50), (43, 25), (45, 15), (47, 5), (48.5, 0),
        };
        Assert.Equal(bands.Select(b => b.Speed), bands.Select(b => SpeedAt(b.At)));
        // Band edges: each band starts on the frame the run's clock reaches it.
        Assert.Equal((150f, 75f), (SpeedAt(1), SpeedAt(59 / 60.0)));
        // Second 15 is sample 15 × 60 - 1 = 899 and already has 1200, while sample 898 still has
        // 1000.
        Assert.Equal((1200f, 1000f), (SpeedAt(15), SpeedAt(15 - 1 / 60.0)));
        Assert.Equal((0f, 5f), (SpeedAt(48), SpeedAt(48 - 1 / 60.0)));

        // The spinning sound starts once on each wick at 1 s; silent with music off until the fade
        // writes its volumes from 25 s on.
        var spins = run.Recorder!.Plays("Sound/Spinner").ToList();
        Assert.Equal(3, spins.Count);
        Assert.All(spins, p => Assert.Equal(start + 59, (long)Math.Round(p.Time * 60)));
        Assert.All(spins, p => Assert.Equal(0f, p.Volume));
        float VolumeAt(double s) => volumes[(int)Math.Round(s * 60) - 1];
        // The fade lowers the volume in steps from 0.7 to 0 and does not look at the music
        // setting: at 24.9 s the source is still silent, at 26 s it is at 0.7.
        Assert.Equal(new[] { 0f, 0f, 0.7f, 0.4f, 0.2f, 0.1f, 0f, 0f },
            new[] { 10, 24.9, 26, 28.5, 31, 33.5, 36, 48.5 }.Select(VolumeAt));

        Assert.Equal((false, true), (smokeAt14, smokeAt16));
        Assert.Equal((true, false), (fireAt29, fireAt31));
        Assert.Equal(("Sprites/Spinners/Wheel", "Sprites/Spinners/Wheels"), (pictureAt29, pictureAt31));
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(ChildEffect(smoke, i).IsPlaying));

        // start - 1 + 2922 is the frame of sample 2921, and 2922 / 60 = 48.7 s.
        Assert.Equal(start - 1 + 2922, resultFrame);                        // 48.7 s after the run starts
        // From 48 s on, the result is asked for once: no routine piles up frame after frame.
        Assert.Equal(routines[2885], routines[2915]);
        // Sample 2935 lies after the result and sample 2875 just before 48 s, so the routine that
        // asked for the result must have ended by then.
        Assert.True(routines[2935] <= routines[2875]);
        Assert.Empty(run.Errors());

        // The counter still holds 3 here. Without this reset the next run would begin with its
        // wicks already counted.
        GameState.ResetForNewRun();
        Assert.Equal(0, Vatanimdestroy.counter);
    }

    [Fact]
    public void With_fewer_than_three_burned_wicks_the_run_never_starts()
    {
        var run = Scene("21");
        var lighter = run.World.FindWithTag("lighter")!;
        LightWicks(run, 2);
        // Out of the way of the third wick as the wheel turns.
        lighter.Transform.WorldPosition = new System.Numerics.Vector3(2, 3, 0);
        // 55 s is longer than the whole run would take, so a run started by two wicks would have
        // raised the result by now.
        run.Seconds(55);
        Assert.Equal(50f, Wheel(run).speed);
        Assert.False(UiManager.isResult);
        // The lighter is removed only after the third wick, so it has to stay usable here.
        Assert.False(lighter.IsRemoved);
        Assert.Empty(run.Recorder!.Plays("Sound/Spinner"));
        Assert.False(ChildEffect(run.Get("Smoke"), 0).IsPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_wheels_Sparkle_Fire_and_Smoke_are_the_only_ones_of_their_names_whatever_the_lighter(int lighter)
    {
        var run = Scene("21", lighter: lighter);
        var wheel = run.Get("B21(Clone)");
        foreach (var name in new[] { "Sparkle", "Fire", "Smoke" })
        {
            // Inactive objects are counted too, since a hidden object of the same name would also
            // make the name ambiguous.
            var all = run.World.AllObjects(includeInactive: true).Where(o => o.Name == name).ToList();
            Assert.Single(all);
            Assert.Equal(wheel, all[0].Transform.Root.GameObject);
            // One child for each wick: the other tests reach the effect of wick i as child i.
            Assert.Equal(3, all[0].ChildCount);
        }
    }
}
