/*
 * Looms 27 to 30 are lit with the lighter here and followed to the result. Contact starts the
 * fuse; 150 frames later the loom shrinks, changes the background and starts its loop, smoke and
 * animation; the animation's end hides it, and the result flag follows 60 frames after that. Each
 * expected frame is counted from the contact frame, at 60 frames a second. The other tests vary
 * the theme, the music setting and the presence of the animator.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

[Collection("GameState")]
public class LoomTests
{
    /// <summary>
    /// Each row pairs a loom with a theme and its clip length in seconds. The themes include both
    /// ends of the accepted range, 1 and 10.
    /// </summary>
    [Theory]
    [InlineData(27, "3", 8.5)]
    [InlineData(28, "10", 7.5)]
    [InlineData(29, "1", 9.5)]
    [InlineData(30, "7", 8.5)]
    public void The_loom_runs_its_timeline_to_the_frame(int bomb, string theme, double clip)
    {
        var run = BurnerKit.Play(bomb.ToString(), theme: theme);
        var loom = run.Get($"B{bomb}(Clone)");
        var lighter = run.World.FindWithTag("lighter")!;
        var fuse = loom.GetChild(0).GetComponent<ParticleSystem>()!;
        var bg = run.Get("BG").GetComponent<Image>()!;
        // Kept so that the checks can tell an untouched background from a replaced one by
        // reference.
        var sky = bg.Sprite;
        // The fuse particles start on contact, so they serve as the sign that the loom is lit, and
        // t0 is that frame.
        var t0 = BurnerKit.DragOnto(run, loom, () => fuse.IsPlaying);

        // At once: the fuse sound, the fuse spark, and the lighter gone.
        Assert.True(lighter.IsRemoved);
        Assert.Single(run.Recorder!.Plays($"Sound/fuse_B{bomb}"));

        // Frame t0 + 149 is the last one before the change. Checking both sides of the boundary
        // catches a delay that is one frame short or long.
        run.Until(() => run.Frame == t0 + 149);
        Assert.Same(sky, bg.Sprite);
        Assert.Equal(Vector3.One, loom.Transform.LocalScale);
        Assert.Null(run.Find("loom(Clone)"));
        run.Frames(1);                                              // 2.5 s
        Assert.Equal("Bgsprite/" + theme, bg.Sprite!.Name);
        Assert.Equal(new Vector3(0.6f, 0.6f, 1), loom.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -4.11f, 1), loom.Transform.LocalPosition);
        // Single also fails if the loop were started twice.
        var loop = run.Recorder.Plays("Sound/LoomSound").Single();
        Assert.Equal((1f, true), (loop.Volume, loop.Loop));
        Assert.False(fuse.IsPlaying);
        Assert.True(loom.GetComponent<Animator>()!.Enabled);
        var smoke = run.Get("loom(Clone)").GetComponent<ParticleSystem>()!;
        Assert.True(smoke.IsPlaying);
        run.Frames(1);
        Assert.True(run.Get("Waterfall").GetComponent<ParticleSystem>()!.IsPlaying);

        // The animation's end calls loomdestroy, however long the clip is.
        var end = t0 + 150 + (long)Math.Round(clip * 60);
        run.Until(() => run.Frame == end - 1);
        Assert.True(loom.GetComponent<SpriteRenderer>()!.Enabled);
        run.Frames(1);
        Assert.False(loom.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(loom.GetComponent<BoxCollider2D>()!.Enabled);
        // The loop is silenced by its volume and not stopped, which is why the recorder must show
        // a volume event and no stop event for it.
        Assert.Equal(0f, loom.GetComponent<AudioSource>()!.Volume);
        Assert.False(smoke.IsPlaying);
        Assert.NotNull(run.Find("loom(Clone)"));                    // its smoke drifts on
        // The volume change is looked for in the recorder one frame after it was made on the audio
        // source.
        run.Frames(1);
        Assert.Contains(run.Recorder.Events, e => e.Action == "volume" && e.Clip == "Sound/LoomSound" && e.Volume == 0f);
        Assert.DoesNotContain(run.Recorder.Events, e => e.Action == "stop" && e.Clip == "Sound/LoomSound");

        // The result comes 60 frames, or 1 s, after the loom is hidden; the panel is looked for
        // one frame after the flag.
        Assert.Equal(end + 60, BurnerKit.ResultFrame(run));
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// The rows are one above the range, one below it, and a text that is no number at all.
    /// </summary>
    [Theory]
    [InlineData("11")]
    [InlineData("0")]
    [InlineData("")]
    public void A_theme_outside_1_to_10_leaves_the_background(string theme)
    {
        var run = BurnerKit.Play("28", theme: theme);
        var loom = run.Get("B28(Clone)");
        var bg = run.Get("BG").GetComponent<Image>()!;
        var sky = bg.Sprite;
        BurnerKit.PlaceFlameOn(run, loom);
        // The contact falls on the first of these 156 frames, so the change 150 frames later is
        // included. The scale check proves that the change ran and that only the background was
        // left out.
        run.Seconds(2.6);
        Assert.Equal(new Vector3(0.6f, 0.6f, 1), loom.Transform.LocalScale);
        Assert.Same(sky, bg.Sprite);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void With_music_off_the_loom_sounds_play_at_volume_0()
    {
        var run = BurnerKit.Play("27", music: false);
        var loom = run.Get("B27(Clone)");
        BurnerKit.PlaceFlameOn(run, loom);
        run.Seconds(3);
        // The or belongs to the pattern after is, so the filter reads as a play event whose clip
        // is either of the two sounds.
        var plays = run.Recorder!.Events.Where(e => e.Action == "play" && e.Clip is "Sound/fuse_B27" or "Sound/LoomSound").ToList();
        Assert.Equal(2, plays.Count);
        Assert.All(plays, p => Assert.Equal(0f, p.Volume));
    }

    /// <summary>
    /// With no clip to wait for, the end falls on the same frame as the change at 2.5 s, so the
    /// result is due 150 + 60 = 210 frames after the contact.
    /// </summary>
    [Fact]
    public void A_loom_whose_animator_is_missing_ends_by_itself_and_the_result_still_comes()
    {
        var run = BurnerKit.Play("30");
        run.World.Strict = false;
        var loom = run.Get("B30(Clone)");
        run.World.Destroy(loom.GetComponent<Animator>());
        run.Frames(1);
        BurnerKit.PlaceFlameOn(run, loom);
        run.Frames(1);
        // PlaceFlameOn only moves the lighter and the contact happens on the frame just run, so
        // this is the contact frame.
        var t0 = run.Frame;
        Assert.Equal(t0 + 150 + 60, BurnerKit.ResultFrame(run));
        Assert.False(loom.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Contains(run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("no animator"));
    }
}
