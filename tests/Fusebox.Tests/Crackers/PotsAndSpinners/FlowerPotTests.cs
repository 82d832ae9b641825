/*
 * Plays the flower pot crackers in the headless play scene and checks what a lit pot shows, sounds
 * and removes on given frames. Scene loads the chosen pot, Light drags the lighter onto it and
 * returns the contact frame t0, and every later moment is counted from t0 at 60 frames a second.
 * To(run, t0 + n) stops with frame t0 + n still to run, so an assert before the next run.Frames(1)
 * sees the old state and one after it sees the change. To cannot go back, so the checks must stay
 * in time order.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Crackers.PotsAndSpinners.PlayKit;

namespace Fusebox.Tests.Crackers.PotsAndSpinners;

/// <summary>
/// The tests write static state such as GlobalValue and UiManager.isResult. xUnit runs classes of
/// one collection one after another, which keeps them from overwriting each other's values.
/// </summary>
[Collection("GameState")]
public class FlowerPotTests
{
    [Fact]
    public void The_flower_pot_timeline_runs_to_the_frame()
    {
        var run = Scene("34");
        var pot = run.Get("B34(Clone)");
        var lighter = run.World.FindWithTag("lighter")!;
        var t0 = Light(run, pot, "Sound/PotFuse");
        Assert.Contains("34", run.LogLines);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(ChildEffect(pot, i).IsPlaying));
        Assert.False(lighter.IsRemoved);
        // 18 frames at 60 a second are 0.3 s. Frame t0 + 18 is still to run here, so the removal
        // is tied to the single step that follows.
        To(run, t0 + 18);
        run.Frames(1);
        Assert.True(lighter.IsRemoved);                                    // 0.3 s after the contact

        To(run, t0 + 120);
        Assert.Equal(new Vector3(0.18f, 0.18f, 1), pot.Transform.LocalScale);
        run.Frames(1);                                                     // 2.0 s: the fuse ends
        Assert.Equal(new Vector3(0.15f, 0.15f, 1), pot.Transform.LocalScale);
        Assert.Equal(new Vector3(-0.161f, -3.36f, 0), pot.Transform.WorldPosition);
        Assert.False(ChildEffect(pot, 1).IsPlaying);
        Assert.False(ChildEffect(pot, 2).IsPlaying);
        Assert.True(ChildEffect(pot, 0).IsPlaying);

        // 168 / 60 = 2.8 s. The fountain must be absent just before this frame runs, which catches
        // a spawn that comes one frame early.
        To(run, t0 + 168);
        Assert.Null(run.Find("Flowerpot(Clone)"));
        run.Frames(1);                                                     // 2.8 s: the fountain
        var fountain = run.Get("Flowerpot(Clone)");
        Assert.Equal(new Vector3(0.048f, -3.166f, pot.Transform.WorldPosition.Z), fountain.Transform.WorldPosition);
        // The fountain's sound is the newest play event at this point, so Last picks it out
        // without searching by clip name.
        var hiss = run.Recorder!.Events.Last(e => e.Action == "play");
        Assert.Equal(("Sound/Flowerpot", true, 1f), (hiss.Clip, hiss.Loop, hiss.Volume));
        Assert.Contains(run.Recorder.Events, e => e.Action == "stop" && e.Clip == "Sound/PotFuse");
        Assert.True(fountain.GetComponentsInChildren<Fusebox.Engine.Particles.ParticleSystem>().All(p => p.IsPlaying));

        var picture = pot.GetComponent<SpriteRenderer>()!;
        To(run, t0 + 630);
        Assert.Equal("Sprites/Pots/P34", picture.Sprite!.Name);
        run.Frames(1);                                                     // 10.5 s: spent
        Assert.Equal("Sprites/Pots/P34s", picture.Sprite!.Name);

        // 13.5 s × 60 = 810. Having no volume event up to here proves that the mute falls on the
        // very next frame.
        To(run, t0 + 810);
        Assert.DoesNotContain(run.Recorder.Events, e => e.Action == "volume" && e.Clip == "Sound/Flowerpot");
        run.Frames(1);                                                     // 13.5 s: muted, not stopped
        Assert.Contains(run.Recorder.Events, e => e.Action == "volume" && e.Clip == "Sound/Flowerpot" && e.Volume == 0);

        To(run, t0 + 840);
        Assert.False(UiManager.isResult);
        run.Frames(1);                                                     // 14.0 s: the result
        Assert.True(UiManager.isResult);
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
        // The fountain's sound is only turned down to 0, so even with the result panel up there
        // must be no stop event for it.
        Assert.DoesNotContain(run.Recorder.Events, e => e.Action == "stop" && e.Clip == "Sound/Flowerpot");
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// The number must match exactly to pick a special fountain: 31 gives Flowerpotr and 32 gives
    /// Flowerpotp, while 310 and 31 with a leading space both fall to the plain Flowerpot.
    /// </summary>
    [Theory]
    [InlineData("31", "31", "Flowerpotr(Clone)")]
    [InlineData("32", "32", "Flowerpotp(Clone)")]
    [InlineData("33", "33", "Flowerpot(Clone)")]
    [InlineData("36", "36", "Flowerpot(Clone)")]
    [InlineData("33", "", "Flowerpot(Clone)")]
    [InlineData("33", "310", "Flowerpot(Clone)")]
    [InlineData("33", " 31", "Flowerpot(Clone)")]
    public void The_selected_bomb_number_picks_the_fountain_placed_at_the_nozzle_whatever_the_pot(string bomb, string number, string fountain)
    {
        var run = Scene(bomb);
        var pot = run.Get($"B{bomb}(Clone)");
        // Overwrites the private field by reflection, so the number can differ from the pot that
        // stands in the scene. Renaming the field breaks this lookup at run time, not at compile
        // time.
        SetPrivate(pot.GetComponent<FlowerPotscript>()!, "sambhu", number);
        pot.Transform.WorldPosition = new Vector3(1.2f, -2.5f, 0.5f);     // stands elsewhere
        // The fuse clip differs between pots, so its name is read from the pot's own audio source.
        Light(run, pot, pot.GetComponent<Fusebox.Engine.Audio.AudioSource>()!.Clip!.Name);
        run.Seconds(3);
        // Collects every object whose name begins with Flowerpot, so a wrong fountain or a second
        // one fails the comparison below.
        var spawned = run.World.AllObjects().Where(o => o.Name.StartsWith("Flowerpot")).Select(o => o.Name).ToList();
        Assert.Equal(new[] { fountain }, spawned);
        Assert.Equal(new Vector3(0.048f, -3.166f, 0f), run.Get(fountain).Transform.WorldPosition);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void With_music_off_the_fuse_and_the_fountain_are_silent()
    {
        var run = Scene("35", music: false);
        Light(run, run.Get("B35(Clone)"), "Sound/PotFuse2");
        run.Seconds(3.5);
        // The or joins the two clip patterns inside the is test, so the play condition applies to
        // both clips.
        var plays = run.Recorder!.Events.Where(e => e.Action == "play" && e.Clip is "Sound/PotFuse2" or "Sound/Flowerpot").ToList();
        Assert.Equal(new[] { "Sound/PotFuse2", "Sound/Flowerpot" }, plays.Select(p => p.Clip));
        // Music off does not skip the sounds: both play events are still recorded, at volume 0.
        Assert.All(plays, p => Assert.Equal(0f, p.Volume));
    }

    [Theory]
    [InlineData("lighter")]
    [InlineData("Flame")]
    public void A_contact_by_anything_not_named_Lighter_does_nothing(string name)
    {
        var run = Scene("31");
        var pot = run.Get("B31(Clone)");
        var lighter = run.World.FindWithTag("lighter")!;
        var holder = Intruder(run, name, pot.Transform.WorldPosition);
        // 3.5 s is longer than the 2.8 s a lit pot needs to raise its fountain, so a wrongly lit
        // pot would show by now.
        run.Seconds(3.5);
        Assert.Null(run.Find("Flowerpotr(Clone)"));
        Assert.False(ChildEffect(pot, 0).IsPlaying);
        Assert.False(lighter.IsRemoved);
        Assert.False(holder.IsRemoved);
        // The prefix covers both PotFuse and PotFuse2, whichever this pot uses.
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Action == "play" && e.Clip.StartsWith("Sound/PotFuse"));
    }

    [Fact]
    public void A_second_contact_before_the_lighter_is_gone_starts_a_second_overlapping_show()
    {
        var run = Scene("32");
        var pot = run.Get("B32(Clone)");
        var t0 = Light(run, pot, "Sound/PotFuse2");
        var lighter = run.World.FindWithTag("lighter")!;
        // Out of the pot's trigger and back in, before the lighter is gone.
        var home = lighter.Transform.WorldPosition;
        // A new contact needs the lighter to leave the trigger first, so one frame has to run
        // while it is away.
        lighter.Transform.WorldPosition = home + new Vector3(4, 4, 0);
        run.Frames(1);
        lighter.Transform.WorldPosition = home;
        run.Frames(2);
        var fuses = run.Recorder!.Plays("Sound/PotFuse2").ToList();
        Assert.Equal(2, fuses.Count);
        var t1 = (long)Math.Round(fuses[1].Time * 60);
        Assert.InRange(t1 - t0, 1, 17);                                    // within the lighter's 0.3 s

        // Frame t0 + 168 has run and t1 + 168 has not, since t1 is at least one frame after t0.
        // Only the first show's fountain can be there.
        To(run, t0 + 169);
        Assert.Single(run.World.AllObjects(), o => o.Name == "Flowerpotp(Clone)");
        To(run, t1 + 169);
        Assert.Equal(2, run.World.AllObjects().Count(o => o.Name == "Flowerpotp(Clone)"));
        To(run, t0 + 841);
        Assert.True(UiManager.isResult);
        UiManager.isResult = false;           // the HUD clears it as it shows the panel
        To(run, t1 + 841);
        Assert.True(UiManager.isResult);      // set again by the second show: the same panel
        Assert.Empty(run.Errors());
    }
}
