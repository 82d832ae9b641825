/*
 * Checks the timing of bombs 13 to 17 from the fuse end to the result, together with the rules
 * they share on sky, music and missing clips. Each test lights a bomb through LitCracker, works
 * out the expected frames from E by adding up the waits, then compares them with the recorder's
 * sound events, the spawned objects and UiManager.isResult. Waits are rounded up to whole frames
 * one at a time, with a minimum of one frame, so they must be added as frames and not as a sum of
 * seconds. Many of them depend on the length of the launch clip, which is read from the loaded
 * content.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Crackers.MultiEffect.LitCracker;

namespace Fusebox.Tests.Crackers.MultiEffect;

[Collection("GameState")]
public class RocketBombTests
{
    [Fact]
    public void The_single_effect_rocket_bomb_alternates_without_end_and_its_stop_timers_end_the_show()
    {
        var c = Light(13);
        var run = c.Run;
        // The length comes from the clip the run loaded, so the expected times follow the content
        // when the sound is changed.
        var L = LaunchLength(run);
        Assert.True(L > 1);
        Assert.True(c.Children[2].IsPlaying);                        // the sparks are left running
        Assert.True(c.Children[0].IsPlaying);

        // This stops at E + 149; the sky, the body and the effect must all change on the next
        // frame, E + 150.
        c.To(2.5 - 1.0 / 60);
        Assert.Equal("Sprites/Backgrounds/BG", run.Get("BG").GetComponent<Image>()!.Sprite!.Name);
        Assert.Null(run.Find("Rocketbomb1(Clone)"));
        run.Frames(1);
        var T = run.Frame;                                           // E + 2.5 s
        Assert.Equal("Bgsprite/3", run.Get("BG").GetComponent<Image>()!.Sprite!.Name);
        var body = run.World.FindWithTag("B3")!;
        Near(new Vector3(0.15f, 0.15f, 1), body.Transform.LocalScale);
        Near(new Vector3(0, -4.1f, 0), body.Transform.LocalPosition);
        var effect = run.Get("Rocketbomb1(Clone)");
        Near(new Vector3(0, -4.1f, 0), effect.Transform.WorldPosition);

        // These four frames form a chain, each counted from the one before: after the first blast
        // come 330 frames to the stop, 171 to the silence and 120 to the result.
        var blast1 = T + Frames(L + 1);
        var stop = blast1 + Frames(5.5);
        var silent = stop + Frames(2.85);
        var result = silent + Frames(2);
        Assert.Equal(E13(c, L), result);
        // A second check against plain seconds: 2.5 + (L + 1) + 5.5 + 2.85 + 2 is L + 13.85, with
        // room for rounding up.
        Assert.InRange(result - c.E, Math.Floor((L + 13.85) * 60), Math.Ceiling((L + 13.85) * 60) + 1);

        c.Run.Until(() => run.Frame == stop - 1);
        Assert.Contains(effect.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        run.Frames(1);
        Assert.DoesNotContain(effect.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        run.Until(() => run.Frame == result - 1);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);
        // The run goes on past the result so that the recorder can show the launch and blast loop
        // still playing.
        run.Seconds(12);

        // Launch at T, blast L + 1 s later, launch again 0.6 s after each blast, on and on.
        var launches = c.Frames("play", "Sound/Rocket_launch");
        var blasts = c.Frames("play", "Sound/Roket_blast");
        long next = T;
        for (var k = 0; k < 5; k++)
        {
            // One round lasts Frames(L + 1) plus 36 frames, and the next launch is counted from
            // the blast, so a slip of one frame would show in all later rounds.
            Assert.Equal(next, launches[k]);
            Assert.Equal(next + Frames(L + 1), blasts[k]);
            next = blasts[k] + Frames(0.6);
        }
        // Silenced, not stopped: the volume falls to 0 once, and later clips play at 0.
        Assert.Equal(silent, FrameOf(run.Recorder!.Events.First(e => e.Action == "volume" && IsCrackers(e)).Time));
        Assert.Equal(0f, run.Recorder.Events.First(e => e.Action == "volume" && IsCrackers(e)).Volume);
        // Muting has to hold for clips started later too, not just for the voice that was playing
        // at that moment.
        Assert.All(run.Recorder.Events.Where(e => e.Action == "play" && IsCrackers(e) && FrameOf(e.Time) > silent), e => Assert.Equal(0f, e.Volume));
        Assert.Contains(run.Recorder.Events, e => e.Action == "play" && IsCrackers(e) && FrameOf(e.Time) > result);
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// Leaves out sounds such as the background music, whose volume events would otherwise be mixed
    /// up with those of the show.
    /// </summary>
    private static bool IsCrackers(AudioEvent e) => e.Clip is "Sound/Rocket_launch" or "Sound/Roket_blast" || e.Clip.StartsWith("Sound/fuse_B");

    private static long E13(LitCracker c, double L) => c.At(2.5, L + 1, 5.5, 2.85, 2);

    /// <summary>The three-burst rocket bomb's times, by its chain of waits, for a launch clip of L s.</summary>
    private static (long[] bursts, long[] blasts, long result) Chain(LitCracker c, double L)
    {
        var bursts = new long[3];
        var blasts = new long[3];
        var t = c.At(2.5);
        for (var k = 0; k < 3; k++)
        {
            bursts[k] = t;
            // For a clip shorter than 0.8 s the wait is negative, and Frames raises it to one
            // frame.
            blasts[k] = t + Frames(L - 0.8);
            // After the third blast this same 0.7 s wait leads to the result instead of another
            // burst, which is why t is returned as the result frame.
            t = blasts[k] + Frames(0.7);
        }
        return (bursts, blasts, t);
    }

    [Theory]
    [InlineData(null)]      // the real launch clip
    [InlineData(2.0)]
    [InlineData(0.5)]       // shorter than 0.8 s: each blast comes on the frame after its burst
    public void The_three_burst_rocket_bomb_bursts_and_blasts_three_times(double? clip)
    {
        // A given length gets a content folder whose launch sound is a generated noise of that
        // length; null keeps the fixture's own content.
        var c = Light(14, content: clip is { } s ? ContentWith(Tone(s)) : null);
        var run = c.Run;
        var L = LaunchLength(run);
        if (clip is { } len) Assert.Equal(len, L, 6);
        Assert.False(c.Children[2].IsPlaying);
        var (bursts, blasts, result) = Chain(c, L);
        if (clip == 2.0)
        {
            // With L = 2.0 a burst is followed by 72 frames to its blast and 42 to the next burst,
            // so bursts are 114 frames apart: 150, 264, 378, and 150 + 3 * 114 = 492 for the
            // result.
            Assert.Equal(new[] { 150L, 264, 378 }, bursts.Select(b => b - c.E));      // E + 2.5, 4.4, 6.3 s
            Assert.Equal(new[] { 222L, 336, 450 }, blasts.Select(b => b - c.E));      // E + 3.7, 5.6, 7.5 s
            Assert.Equal(492, result - c.E);                                           // E + 8.2 s
        }
        if (clip == 0.5) Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(bursts[k] + 1, blasts[k]));

        var seen = new List<long>();
        var count = 0;
        long resultFrame = -1;
        // Ten seconds beyond the expected result are watched as well, so a fourth burst would be
        // caught.
        while (run.Frame < result + 600)
        {
            run.Frames(1);
            var now = c.Count("bombblast");
            // Adds one entry for each new object, so two bursts on one frame would show up as a
            // repeated frame. This relies on old bursts staying in the world, since Count passes
            // over destroyed ones.
            for (; count < now; count++) seen.Add(run.Frame);
            if (resultFrame < 0 && UiManager.isResult) resultFrame = run.Frame;
        }
        Assert.Equal(bursts, seen);
        Assert.Equal(result, resultFrame);
        Assert.Equal(blasts, c.Frames("play", "Sound/Roket_blast"));
        Assert.Equal(bursts, c.Frames("play", "Sound/Rocket_launch"));
        Assert.All(run.World.AllObjects().Where(o => o.Name.StartsWith("bombblast")),
            o => Near(new Vector3(0, -3.3f, 0), o.Transform.WorldPosition));
        var body = run.World.FindWithTag("B3")!;
        Near(new Vector3(0, -3.68f, 0), body.Transform.LocalPosition);
        Near(new Vector3(0.15f, 0.15f, 1), body.Transform.LocalScale);
        // Unlike bomb 13, this one must reach its result without a volume change on its sounds.
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Action == "volume" && IsCrackers(e));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Every_burst_and_shot_effect_ends_by_itself()
    {
        var run = Fusebox.Tests.Game.GameFixture.Run();
        run.Load(3);
        var paths = Enumerable.Range(1, 5).Select(c => "Partycle/Blast26/bombblast" + c)
            .Concat(Enumerable.Range(1, 6).Select(c => "Partycle/Peti" + c)).ToList();
        var effects = paths.Select(p => run.World.Instantiate(run.World.Resources.Load<GameObject>(p)!)).ToList();
        run.Frames(2);
        // The early check that each effect is alive keeps the later one from passing on effects
        // that never started. IsAlive is used because particles can outlast IsPlaying.
        Assert.All(effects, e => Assert.Contains(e.GetComponentsInChildren<ParticleSystem>(), p => p.IsAlive));
        run.Seconds(12);
        Assert.All(effects, e => Assert.DoesNotContain(e.GetComponentsInChildren<ParticleSystem>(), p => p.IsAlive));
    }
}

[Collection("GameState")]
public class BoxAndFogBombTests
{
    [Fact]
    public void The_box_bomb_fires_a_shot_every_launch_and_stops_spawning_once_the_result_is_asked_for()
    {
        var c = Light(15);
        var run = c.Run;
        var L = LaunchLength(run);
        Assert.False(c.Children[2].IsPlaying);
        var T = c.At(2.5);
        var shots = new List<(long frame, GameObject shot)>();
        long resultFrame = -1;
        var result = c.At(2.5, L, 13, 1);
        while (run.Frame < result + 8 * 60)
        {
            run.Frames(1);
            // A shot is a new object without a parent, so children whose names also begin with
            // Peti are not counted, and each shot is recorded only on the frame it first appears.
            foreach (var o in run.World.AllObjects().Where(o => o.Name.StartsWith("Peti") && o.Transform.Parent == null && shots.All(s => s.shot != o)))
                shots.Add((run.Frame, o));
            if (resultFrame < 0 && UiManager.isResult) resultFrame = run.Frame;
        }
        Assert.Equal(result, resultFrame);                           // E + L + 16.5 s
        Assert.InRange(result - c.E, Math.Floor((L + 16.5) * 60), Math.Ceiling((L + 16.5) * 60) + 1);

        // Launch at T, blast L later, the next shot and launch 1.12 s after the blast.
        var launches = c.Frames("play", "Sound/Rocket_launch");
        var blasts = c.Frames("play", "Sound/Roket_blast");
        var expected = new List<long>();
        // The 1.12 s wait is 67.2 frames and rounds up to 68. A shot due on the result frame
        // itself still counts, hence the <=.
        for (long t = T; t <= result; t += Frames(L) + Frames(1.12)) expected.Add(t);
        // The whole list is compared although the run went 8 s further, which proves that no shot
        // follows the result. The sounds do go on, so they are cut to the same count below.
        Assert.Equal(expected, shots.Select(s => s.frame));
        Assert.Equal(expected, launches.Take(expected.Count));
        Assert.Equal(expected.Select(t => t + Frames(L)), blasts.Take(expected.Count));
        Assert.Contains(launches, f => f > result + Frames(1.12));    // the sound loop goes on

        Near(new Vector3(0, -4f, 0), shots[0].shot.Transform.WorldPosition);
        // Only the first shot is put at a fixed place; later ones must appear where their own
        // template stands, found by taking "(Clone)" off the name.
        foreach (var (_, shot) in shots.Skip(1))
        {
            var template = run.World.Resources.Load<GameObject>("Partycle/" + shot.Name.Replace("(Clone)", ""))!;
            Near(template.Transform.LocalPosition, shot.Transform.WorldPosition);
        }
        var body = run.World.FindWithTag("B4")!;
        Near(new Vector3(-0.15f, -4.15f, 0), body.Transform.LocalPosition);
        Near(new Vector3(0.15f, 0.15f, 1), body.Transform.LocalScale);
        // The "or" is part of the "is" pattern, so the volume condition applies to both clips.
        var mute = run.Recorder!.Events.First(e => e.Action == "volume" && e.Clip is "Sound/Rocket_launch" or "Sound/Roket_blast");
        Assert.Equal((result, 0f), (FrameOf(mute.Time), mute.Volume));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_fog_fuse_is_heard_and_the_fog_hisses_for_25_s_then_its_sound_is_stopped()
    {
        var c = Light(17);
        var run = c.Run;
        var mu = c.Lit.GetComponent<AudioSource>()!;
        var fog = mu.Clip!.Name;
        // The lighter's dispatch stops the fuse sound before the fog bomb's own contact plays it.
        var first = run.Recorder!.Events.First(e => e.Clip == fog);
        // The first event of any action is taken, so a recorded stop ahead of the play would fail
        // here.
        Assert.Equal(("play", c.Contact), (first.Action, FrameOf(first.Time)));
        Assert.True(mu.IsPlaying);
        Assert.Equal(2, c.Children.Length);                         // no sparks child
        Assert.True(c.Children[0].IsPlaying);

        c.To(2.5);
        Assert.False(c.Children[0].IsPlaying);
        var body = run.World.FindWithTag("B5")!;
        Near(new Vector3(-0.18f, -3.79f, 1f), body.Transform.LocalPosition);
        Near(new Vector3(0.15f, 0.15f, 1), body.Transform.LocalScale);
        var smoke = run.Get("fogparticle(Clone)");
        Near(new Vector3(0, -3.13f, 0), smoke.Transform.WorldPosition);
        var T = run.Frame;
        Assert.Equal(T, c.Frames("play", fog).Last());               // played again from its start

        // This is 150 + 1499 frames after E, the last frame on which the fog may still hiss.
        c.To(2.5, 25 - 1.0 / 60);
        Assert.True(mu.IsPlaying);
        Assert.Contains(smoke.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        run.Frames(1);
        Assert.False(mu.IsPlaying);
        Assert.Equal(new[] { T, run.Frame }, c.Frames("stop", fog));    // the restart, then the end
        // The fog's sound ends by a stop and not by muting, so no volume event may appear for it.
        Assert.DoesNotContain(run.Recorder.Events, e => e.Action == "volume" && e.Clip == fog);
        Assert.DoesNotContain(smoke.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        // A stopped system makes no new particles but stays alive while the old ones fade.
        Assert.Contains(smoke.GetComponentsInChildren<ParticleSystem>(), p => p.IsAlive);   // it thins away
        c.To(2.5, 25, 2 - 1.0 / 60);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);                            // E + 29.5 s
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("[warn] ") && !l.Contains("host command"));
        Assert.Empty(run.Errors());
    }
}

[Collection("GameState")]
public class MultiEffectSharedRulesTests
{
    /// <summary>
    /// A null sprite means the sky must stay as it was: the theme has to match exactly, so "01"
    /// does not count as 1, and 11 has no sky.
    /// </summary>
    [Theory]
    [InlineData("1", "Bgsprite/1")]
    [InlineData("7", "Bgsprite/7")]
    [InlineData("10", "Bgsprite/10")]
    [InlineData("11", null)]
    [InlineData("", null)]
    [InlineData("01", null)]
    public void The_sky_changes_to_the_chosen_theme_2_5_s_after_the_burst_operation(string theme, string? sprite)
    {
        var c = Light(17, theme: theme);
        var bg = c.Run.Get("BG").GetComponent<Image>()!;
        var before = bg.Sprite!.Name;
        c.To(2.5 - 1.0 / 60);
        Assert.Equal(before, bg.Sprite!.Name);
        // The fog is checked beside the sky because both must arrive on the same frame, E + 150.
        Assert.Null(c.Run.Find("fogparticle(Clone)"));
        c.Run.Frames(1);
        Assert.Equal(sprite ?? before, bg.Sprite!.Name);
        Assert.NotNull(c.Run.Find("fogparticle(Clone)"));
    }

    [Fact]
    public void A_missing_BG_is_logged_and_the_show_goes_on()
    {
        var c = Light(14);
        // Switched off, BG is reported as missing, and placing the body, which the scale check
        // below looks at, must still happen.
        c.Run.Get("BG").SetActive(false);
        c.To(2.5);
        Assert.Contains(c.Run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("\"BG\""));
        Near(new Vector3(0.15f, 0.15f, 1), c.Run.World.FindWithTag("B3")!.Transform.LocalScale);    // the show went on
        Assert.True(c.Run.Until(() => UiManager.isResult, 1200));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(17)]
    public void With_music_off_every_sound_is_silent_from_the_start(int bomb)
    {
        var c = Light(bomb, music: false);
        Assert.True(c.Run.Until(() => UiManager.isResult, 40 * 60));
        c.Run.Seconds(2);
        // The background music follows the switch on its own (from its first frame).
        var plays = c.Run.Recorder!.Events.Where(e => e.Action == "play" && e.Clip != "Sound/Music").ToList();
        // Makes sure the fuse sound is among the plays; with the count below it keeps the volume
        // check from passing on an empty list.
        Assert.Contains(plays, p => p.Clip == c.Lit.GetComponent<AudioSource>()!.Clip!.Name || p.Clip.StartsWith("Sound/fuse_B"));
        Assert.True(plays.Count >= 3);
        Assert.All(plays, p => Assert.Equal(0f, p.Volume));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void A_missing_launch_clip_counts_as_0_s_with_one_warning_and_the_show_still_ends(int bomb)
    {
        var c = Light(bomb, content: ContentWith(""));
        // Zero and negative waits still cost one frame each. Bomb 14 therefore ends at 150 + 3 *
        // (1 + 42) = 279 frames after E, and bomb 15 at 150 + 1 + 780 + 60 = 991.
        var result = bomb switch
        {
            13 => c.At(2.5, 1, 5.5, 2.85, 2),                                   // E + 13.85 s
            14 => c.At(2.5, -0.8, 0.7, -0.8, 0.7, -0.8, 0.7),
            _ => c.At(2.5, 0, 13, 1),
        };
        Assert.True(c.Run.Until(() => UiManager.isResult, 40 * 60));
        Assert.Equal(result, c.Run.Frame);
        // Bombs whose sound loop goes on after the result get time to ask for the clip again,
        // which must not log a second warning.
        c.Run.Seconds(10);
        Assert.Single(c.Run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("Sound/Rocket_launch"));
        Assert.Single(c.Run.Errors(), l => l.Contains("Sound/Rocket_launch"));     // the loader's, once
        Assert.Equal(0, LaunchLength(c.Run));
        Assert.NotNull(c.Run.Find("ResultPanel"));
    }

    [Fact]
    public void Colour_draws_cover_1_to_5_and_1_to_6_and_nothing_else()
    {
        var rockets = new HashSet<int>();
        var shots = new HashSet<int>();
        // Each seed gives three bursts from bomb 14 and several shots from bomb 15; twelve seeds
        // give enough draws for every colour to turn up.
        for (var seed = 1; seed <= 12; seed++)
        {
            var r = Light(14, seed: seed);
            r.Run.Until(() => UiManager.isResult, 20 * 60);
            // The number is cut out between the prefix and "(Clone)", so "bombblast3(Clone)" gives
            // 3. The objects are still in the world when the result comes.
            foreach (var o in r.Run.World.AllObjects().Where(o => o.Name.StartsWith("bombblast")))
                rockets.Add(int.Parse(o.Name["bombblast".Length..^"(Clone)".Length]));
            var b = Light(15, seed: seed);
            b.Run.Until(() => UiManager.isResult, 30 * 60);
            foreach (var o in b.Run.World.AllObjects().Where(o => o.Name.StartsWith("Peti") && o.Transform.Parent == null))
                shots.Add(int.Parse(o.Name["Peti".Length..^"(Clone)".Length]));
        }
        // Comparing the full ordered sets fails on a missing colour as well as on one out of
        // range.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, rockets.Order());
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, shots.Order());
    }
}
