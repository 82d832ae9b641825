/*
 * Checks the ground spinners from the lighter's contact to standstill, in the headless play scene.
 * A lit spinner waits until its coil catches, then Chakriscript adds up turning time and turns the
 * spinner at a rate chosen by that time, until the show's end clears isroatatet. The timeline test
 * reaches this through the lighter and counts frames from the contact, while the rate tests call
 * chakriroatet or RateAt directly. Rotation goes negative as the spinner turns clockwise, so the
 * tests subtract the later angle from the earlier one.
 */
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Crackers.PotsAndSpinners.PlayKit;

namespace Fusebox.Tests.Crackers.PotsAndSpinners;

[Collection("GameState")]
public class SpinnerTests
{
    /// <summary>
    /// The two times are seconds after the contact: when the coil catches and when the powder is
    /// spent. For spinner 18 that is frame t0 + 90 and frame t0 + 150.
    /// </summary>
    [Theory]
    [InlineData(18, "Sound/Chakri_small", 1.5, 2.5)]
    [InlineData(19, "Sound/Chakri_large", 2.0, 4.0)]
    [InlineData(20, "Sound/Chakri_colour", 1.5, 3.5)]
    public void The_spinner_turns_clockwise_from_the_coil_catching_and_ends_7_2_s_after_the_powder_is_spent(int bomb, string sound, double catches, double spent)
    {
        var run = Scene(bomb.ToString());
        var spinner = run.Get($"B{bomb}(Clone)");
        var script = spinner.GetComponent<Chakriscript>()!;
        var lighter = run.World.FindWithTag("lighter")!;
        var t0 = Light(run, spinner, sound);
        Assert.True(spinner.GetComponent<Animator>()!.Enabled);
        Assert.True(ChildEffect(spinner, 0).IsPlaying);
        To(run, t0 + 19);
        Assert.True(lighter.IsRemoved);

        // Still until the fire reaches the coil.
        var catchFrame = t0 + (long)Math.Round(catches * 60);
        // The catch frame itself has run by now: it sets the flag but does not turn the spinner,
        // and the first turn comes one frame later.
        To(run, catchFrame + 1);
        Assert.Equal(0f, spinner.Transform.LocalRotation);
        Assert.True(script.isroatatet);
        run.Frames(1);
        Assert.True(spinner.Transform.LocalRotation < 0);                 // clockwise
        Assert.True(spinner.GetChild(0).GetChild(0).ActiveSelf);          // the jet sprays

        // 6.5 s after the powder is spent: the spent picture; 0.7 s later the result and stillness.
        var picture = spinner.GetComponent<SpriteRenderer>()!;
        var spentFrame = t0 + (long)Math.Round(spent * 60);
        // 6.5 s × 60 = 390 frames. The spent frame is rounded to a whole frame first, so the
        // offsets from it stay whole numbers.
        To(run, spentFrame + 390);
        Assert.Equal($"Sprites/Spinners/C{bomb}", picture.Sprite!.Name);
        run.Frames(1);
        Assert.Equal($"Sprites/Spinners/C{bomb}s", picture.Sprite!.Name);
        Assert.False(spinner.GetComponent<Animator>()!.Enabled);
        // 432 frames are 7.2 s, the 6.5 s to the spent picture plus 0.7 s.
        To(run, spentFrame + 432);
        Assert.False(UiManager.isResult);
        var before = spinner.Transform.LocalRotation;
        run.Frames(1);
        // 750 degrees a second is 12.5 degrees a frame, so the frame that raises the result still
        // makes a full turn step and the spinner does not slow down.
        Assert.Equal(750f / 60f, before - spinner.Transform.LocalRotation, 2);   // full speed to the end
        Assert.True(UiManager.isResult);
        Assert.False(script.isroatatet);
        Assert.False(ChildEffect(spinner, 0).IsPlaying);
        Assert.False(spinner.GetChild(0).GetChild(0).GetComponent<Fusebox.Engine.Particles.ParticleSystem>()!.IsPlaying);
        var still = spinner.Transform.LocalRotation;
        run.Frames(30);
        Assert.Equal(still, spinner.Transform.LocalRotation);
        // The whole-show sound was made to end with the spin.
        var clip = spinner.GetComponent<Fusebox.Engine.Audio.AudioSource>()!.Clip!;
        // For spinner 18 the clip must last 2.5 + 7.2 = 9.7 s, so changing the show's length means
        // changing the sound too.
        Assert.Equal(spent + 7.2, clip.LengthSeconds, 2);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_rate_steps_up_at_1_5_2_5_and_4_s_of_turning_and_turning_time_survives_a_stop()
    {
        var run = Scene("18");
        run.Step = 0.25;                      // turning time then lands exactly on the boundaries
        var spinner = run.Get("B18(Clone)");
        var script = spinner.GetComponent<Chakriscript>()!;
        run.Frames(4);
        Assert.Equal(0f, spinner.Transform.LocalRotation);                // not lit, not turning
        // Starts the turning directly, without lighter or animation, so turning time counts from
        // zero at a known frame.
        script.chakriroatet();
        var steps = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            var r = spinner.Transform.LocalRotation;
            run.Frames(1);
            // Old angle minus new angle gives the clockwise turn of one frame as a positive
            // number.
            steps.Add(r - spinner.Transform.LocalRotation);
        }
        // Turning time after each frame is 0.25, 0.5, ... 5.0 s; each frame turns rate × 0.25 degrees.
        var expected = Enumerable.Range(1, 20).Select(k => (k * 0.25f) switch
        {
            < 1.5f => 300f,
            < 2.5f => 500f,
            < 4f => 650f,
            _ => 750f,
        } * 0.25f).ToList();
        // Multiples of 0.25 and these rates are exact in binary floating point, so the lists can
        // be compared without a tolerance.
        Assert.Equal(expected, steps);
        // Index 5 is the sixth frame, with 6 × 0.25 = 1.5 s. The time is added before the rate is
        // looked up, so this frame already turns 500 × 0.25 = 125 degrees.
        Assert.Equal(125f, steps[5]);         // at exactly 1.5 s
        Assert.Equal(162.5f, steps[9]);       // at exactly 2.5 s
        Assert.Equal(187.5f, steps[15]);      // at exactly 4 s

        // Stopped (as at the end) and started again: no turning meanwhile, then on at the top rate.
        script.isroatatet = false;
        var held = spinner.Transform.LocalRotation;
        run.Frames(8);
        Assert.Equal(held, spinner.Transform.LocalRotation);
        Assert.Equal(5f, script.time);
        // Starting again must not reset the turning time: it goes on from 5 s to 5.25 s and the
        // spinner is at the top rate at once.
        script.chakriroatet();
        run.Frames(1);
        Assert.Equal(held - 187.5f, spinner.Transform.LocalRotation);
        Assert.Equal(5.25f, script.time);
    }

    /// <summary>
    /// The pairs sit on both sides of each step and show that a boundary belongs to the faster
    /// band: 1.4999 gives 300 and 1.5 gives 500. Past 4 s the rate stays at 750.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f)]
    [InlineData(1.4999f, 300f)]
    [InlineData(1.5f, 500f)]
    [InlineData(2.4999f, 500f)]
    [InlineData(2.5f, 650f)]
    [InlineData(3.9999f, 650f)]
    [InlineData(4f, 750f)]
    [InlineData(60f, 750f)]
    public void Rate_table(float time, float rate) => Assert.Equal(rate, Chakriscript.RateAt(time));

    [Theory]
    [InlineData("lighter")]
    [InlineData("Flame")]
    public void A_contact_by_anything_not_named_Lighter_does_not_light_it(string name)
    {
        var run = Scene("20");
        var spinner = run.Get("B20(Clone)");
        var holder = Intruder(run, name, spinner.Transform.WorldPosition);
        // A lit spinner 20 catches at 1.5 s, so 3 s is enough for a wrong lighting to show as
        // rotation.
        run.Seconds(3);
        Assert.False(spinner.GetComponent<Animator>()!.Enabled);
        Assert.False(ChildEffect(spinner, 0).IsPlaying);
        Assert.Equal(0f, spinner.Transform.LocalRotation);
        Assert.False(holder.IsRemoved);
        Assert.Empty(run.Recorder!.Plays("Sound/Chakri_colour"));
    }

    [Fact]
    public void With_music_off_the_spinner_is_silent()
    {
        var run = Scene("19", music: false);
        Light(run, run.Get("B19(Clone)"), "Sound/Chakri_large");
        // Assert.All passes on an empty list, but Light has already failed the test if this sound
        // did not start.
        Assert.All(run.Recorder!.Plays("Sound/Chakri_large"), p => Assert.Equal(0f, p.Volume));
    }
}
