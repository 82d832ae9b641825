/*
 * Sparklers 38 and 39 are tested from the drawn look to the result. SparklesScript draws a look i
 * from 0 to 6, and contact with the flame starts the spark child that belongs to it, together with
 * the tip (child 0), the crust (child 2) and the embers (child 7). The lighter goes 18 frames
 * after the contact, the effects stop when the burn is over, and the result flag follows 75 frames
 * later. Children are addressed by index, so their order in the content matters to these tests.
 */
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;
using Fusebox.TestKit;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

[Collection("GameState")]
public class SparklerTests
{
    private static ParticleSystem Effect(GameObject s, int child) => s.GetChild(child).GetComponent<ParticleSystem>()!;
    /// <summary>
    /// May return null, as a child need not have an animator; callers that rely on one use the
    /// null-forgiving mark.
    /// </summary>
    private static Animator? Anim(GameObject s, int child) => s.GetChild(child).GetComponent<Animator>();

    [Fact]
    public void Every_look_0_to_6_is_drawn_shown_and_logged_and_never_7()
    {
        var seen = new HashSet<int>();
        // Each seed gives one draw, so many runs are needed to meet all seven looks. The final
        // comparison fails if a look is missing as well as if one is out of range.
        for (var seed = 1; seed <= 40; seed++)
        {
            var run = BurnerKit.Play("39", seed);
            var sparkler = run.Get("B39(Clone)");
            var script = sparkler.GetComponent<SparklesScript>()!;
            Assert.InRange(script.i, 0, 6);
            Assert.Same(script.sparkale[script.i], sparkler.GetComponent<SpriteRenderer>()!.Sprite);
            // Exactly one log line may start with the marker, and it must carry the same number as
            // the script's field.
            Assert.Single(run.LogLines, l => l.StartsWith("==>"));
            Assert.Contains("==>" + script.i, run.LogLines);
            seen.Add(script.i);
        }
        Assert.Equal(Enumerable.Range(0, 7), seen.Order());
    }

    /// <summary>
    /// Seven looks share four spark children: 0 uses child 3, 1 and 6 use 4, 2 and 5 use 5, and 3
    /// and 4 use 6. The last row repeats look 6 on sparkler 38 to show that the same mapping holds
    /// there.
    /// </summary>
    [Theory]
    [InlineData("39", 0, 3)]
    [InlineData("39", 1, 4)]
    [InlineData("39", 2, 5)]
    [InlineData("39", 3, 6)]
    [InlineData("39", 4, 6)]
    [InlineData("39", 5, 5)]
    [InlineData("39", 6, 4)]
    [InlineData("38", 6, 4)]
    public void Each_look_starts_its_own_spark_child_with_the_tip_the_crust_and_the_embers(string bomb, int look, int child)
    {
        var run = BurnerKit.Play(bomb);
        var sparkler = run.Get($"B{bomb}(Clone)");
        // Overrides the drawn look before the contact. This works because the spark child is
        // chosen from i when the sparkler is lit.
        sparkler.GetComponent<SparklesScript>()!.i = look;
        var lighter = run.World.FindWithTag("lighter")!;
        BurnerKit.PlaceFlameOn(run, sparkler);
        run.Frames(1);

        // All four spark children are checked, so a look that starts a second one by mistake fails
        // too.
        for (var k = 3; k <= 6; k++)
        {
            Assert.Equal(k == child, Effect(sparkler, k).IsPlaying);
            Assert.Equal(k == child, Anim(sparkler, k)!.Enabled);
            // The twin sparklers' second wire burns with the first.
            foreach (var copy in sparkler.GetChild(k).GetComponentsInChildren<ParticleSystem>().Skip(1))
                Assert.Equal(k == child, copy.IsPlaying);
        }
        Assert.True(Effect(sparkler, 0).IsPlaying);
        Assert.True(Effect(sparkler, 7).IsPlaying);
        Assert.True(Anim(sparkler, 0)!.Enabled && Anim(sparkler, 2)!.Enabled && Anim(sparkler, 7)!.Enabled);
        Assert.Null(sparkler.GetChild(1).GetComponent<ParticleSystem>());

        // The lighter goes 0.3 s after the contact, not before.
        run.Frames(17);
        Assert.False(lighter.IsRemoved);
        run.Frames(1);
        Assert.True(lighter.IsRemoved);
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// The burn is in seconds from the contact: 12 s is 720 frames for sparkler 38, and 9 s is 540
    /// for sparkler 39.
    /// </summary>
    [Theory]
    [InlineData("38", 12.0, "Sound/SparklerGold")]
    [InlineData("39", 9.0, "Sound/SparklerTwin")]
    public void The_burn_stops_itself_and_the_result_comes_1_25_s_after_the_coating_is_gone(string bomb, double burn, string sound)
    {
        var run = BurnerKit.Play(bomb);
        var sparkler = run.Get($"B{bomb}(Clone)");
        var tip = Effect(sparkler, 0);
        var t0 = BurnerKit.DragOnto(run, sparkler, () => tip.IsPlaying);
        // The look was left as drawn, so the array maps it to its spark child: look 4, for
        // example, gives child 6. It must agree with the rows of the look test above.
        var spark = Effect(sparkler, new[] { 3, 4, 5, 6, 6, 5, 4 }[sparkler.GetComponent<SparklesScript>()!.i]);
        var burning = run.Recorder!.Plays(sound).Single();
        Assert.Equal((1f, true), (burning.Volume, burning.Loop));

        var end = t0 + (long)Math.Round(burn * 60);
        run.Until(() => run.Frame == end - 1);
        // On the last frame of the burn the three effects still play and no stop is recorded; one
        // frame later they are all off and the sound is stopped.
        Assert.True(tip.IsPlaying && spark.IsPlaying && Effect(sparkler, 7).IsPlaying);
        Assert.DoesNotContain(run.Recorder.Events, e => e.Action == "stop" && e.Clip == sound);
        run.Frames(1);
        Assert.False(tip.IsPlaying || spark.IsPlaying || Effect(sparkler, 7).IsPlaying);
        Assert.Contains(run.Recorder.Events, e => e.Action == "stop" && e.Clip == sound);

        // 74 frames after the end the flag must still be clear, and the 75th sets it (1.25 s).
        run.Until(() => run.Frame == end + 74);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void With_music_off_the_sparkler_plays_no_sound_at_all()
    {
        var run = BurnerKit.Play("39", music: false);
        var sparkler = run.Get("B39(Clone)");
        BurnerKit.DragOnto(run, sparkler, () => Effect(sparkler, 0).IsPlaying);
        BurnerKit.ResultFrame(run);
        // The prefix covers both sparkler sounds. Unlike the looms, which play at volume 0, a
        // sparkler with music off must record no event for them at all.
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Clip.StartsWith("Sound/Sparkler"));
    }

    [Fact]
    public void A_second_contact_before_the_lighter_is_gone_runs_the_ignition_again_harmlessly()
    {
        var run = BurnerKit.Play("39");
        var sparkler = run.Get("B39(Clone)");
        var lighter = run.World.FindWithTag("lighter")!;
        BurnerKit.PlaceFlameOn(run, sparkler);
        run.Frames(1);
        var t0 = run.Frame;
        run.Frames(3);
        // The flame has to leave the collider before it can enter again and cause a second
        // contact.
        BurnerKit.MoveLighterAway(run);
        run.Frames(3);
        BurnerKit.PlaceFlameOn(run, sparkler);
        run.Frames(1);                                             // second contact, 0.12 s in

        Assert.Equal(2, run.Recorder!.Plays("Sound/SparklerTwin").Count());
        var tipClock = Anim(sparkler, 0)!.PlaybackTime;
        // The second contact falls 3 + 3 + 1 = 7 frames after the first. A clip clock of 7/60 s
        // therefore still counts from the first contact, whereas a restart would put it back near
        // zero.
        Assert.Equal(7 / 60.0, tipClock, 6);                       // the clips were not restarted
        run.Until(() => run.Frame == t0 + 18);
        Assert.True(lighter.IsRemoved);                            // still 0.3 s after the first contact

        // The burn of 540 frames and the 75 to the result are also counted from the first contact,
        // so 615 frames in all.
        Assert.Equal(t0 + 540 + 75, BurnerKit.ResultFrame(run));
        Assert.Empty(run.Errors());
    }
}
