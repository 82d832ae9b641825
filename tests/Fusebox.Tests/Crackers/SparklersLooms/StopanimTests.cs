/*
 * The three methods of Stopanim are called directly here, without waiting for the clips that
 * normally call them. Burning supplies a lit sparkler 39, and each test calls a stopper on one of
 * its children and checks particles, recorded stop events and the result flag. Stopsound, despite
 * its name, stops no sound: it sets UiManager.isResult after 75 frames. CallOn makes such calls
 * inside a frame's updates, so that the delay can be counted exactly.
 */
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Fusebox.TestKit;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

/// <summary>The effect stoppers, called as the animations call them, on a burning sparkler's children.</summary>
[Collection("GameState")]
public class StopanimTests
{
    /// <summary>
    /// The first frame makes the contact, and the single recorded play proves the sparkler is lit
    /// and sounding before a test touches its stoppers.
    /// </summary>
    private static (HeadlessRunner Run, GameObject Sparkler) Burning()
    {
        var run = BurnerKit.Play("39");
        var sparkler = run.Get("B39(Clone)");
        BurnerKit.PlaceFlameOn(run, sparkler);
        run.Frames(2);
        Assert.Single(run.Recorder!.Plays("Sound/SparklerTwin"));
        return (run, sparkler);
    }

    /// <summary>Calls an operation from inside a frame's updates, as a content event would.</summary>
    private sealed class CallOn : Script
    {
        /// <summary>
        /// Holds frame numbers as the runner counts them. Call must be set before the first of them
        /// is reached, since it is invoked without a null check.
        /// </summary>
        public readonly HashSet<long> Frames = new();
        public Action? Call;
        protected override void Update()
        {
            // The frame counter moves on at the end of the frame: this is frame Time.Frame + 1 as a runner counts it.
            if (Frames.Contains(World.Time.Frame + 1)) Call!();
        }
    }

    [Fact]
    public void Stopsound_sets_the_result_flag_exactly_1_25_s_after_each_call()
    {
        var (run, sparkler) = Burning();
        var stopper = sparkler.GetChild(2).GetComponent<Stopanim>()!;
        // Two frames ahead, so that the caller is in the world and set up before its first call is
        // due.
        var first = run.Frame + 2;
        var caller = run.World.Spawn(new GameObject("Caller")).AddComponent<CallOn>();
        caller.Frames.UnionWith(new[] { first, first + 30 });      // a second call, 0.5 s later
        caller.Call = stopper.Stopsound;
        // The first call is due at first + 75. The second, made at first + 30, is due at first +
        // 105, so each is checked on the frame before and on the frame itself.
        run.Until(() => run.Frame == first + 74);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);
        // Without clearing the flag, the second call's effect could not be told from the first's.
        UiManager.isResult = false;                                 // as a retry does
        run.Until(() => run.Frame == first + 104);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);                            // the second call's own 1.25 s
        // The calls set the flag only; the sparkler's sound is not stopped by them.
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Action == "stop");
    }

    [Fact]
    public void Stoppart_stops_only_its_own_sparks_and_leaves_every_sound_alone()
    {
        var (run, sparkler) = Burning();
        var tip = sparkler.GetChild(0);
        tip.GetComponent<Stopanim>()!.Stoppart();
        run.Frames(1);
        Assert.False(tip.GetComponent<ParticleSystem>()!.IsPlaying);
        // The embers on child 7 must go on, which shows that the call reaches only the object its
        // script sits on.
        Assert.True(sparkler.GetChild(7).GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Action == "stop");
        Assert.False(UiManager.isResult);
    }

    [Fact]
    public void StopSparkaleParticlae_stops_its_own_sparks_and_then_the_sparklers_sound()
    {
        var (run, sparkler) = Burning();
        var embers = sparkler.GetChild(7);
        embers.GetComponent<Stopanim>()!.StopSparkaleParticlae();
        run.Frames(1);
        Assert.False(embers.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(sparkler.GetChild(0).GetComponent<ParticleSystem>()!.IsPlaying);
        // The sound belongs to the sparkler and not to the embers child, so the stopper has to
        // find it on a parent. Single also rules out a repeated stop.
        Assert.Single(run.Recorder!.Events, e => e.Action == "stop" && e.Clip == "Sound/SparklerTwin");
        Assert.False(UiManager.isResult);
    }

    /// <summary>
    /// The loose object has neither a particle system nor a parent, so both lookups come up empty.
    /// Each must end in a warning, and Stopsound must still lead to the result.
    /// </summary>
    [Fact]
    public void A_stopper_without_its_effect_or_a_sounding_parent_logs_and_carries_on()
    {
        var run = BurnerKit.Play("39");
        run.World.Strict = false;
        var loose = run.World.Spawn(new GameObject("Loose"));
        var stopper = loose.AddComponent<Stopanim>();
        run.Frames(1);
        stopper.StopSparkaleParticlae();
        stopper.Stoppart();
        stopper.Stopsound();
        // 1.3 s is 78 frames, just past the 75 that Stopsound waits.
        run.Seconds(1.3);
        Assert.True(UiManager.isResult);
        Assert.Contains(run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("'Loose' has no particle effect"));
        Assert.Contains(run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("no parent with an audio source"));
    }
}
