/*
 * Plays bombs 7 to 12 in a headless run and checks, frame by frame, what happens between the fuse
 * end and the result panel. LitCracker.Light does the shared set-up: it drags the lighter onto the
 * fuse and hands back a run already standing on frame E. From there the tests step with To, which
 * counts from E, and check both sides of each change by stopping one frame early. The chosen bomb
 * and UiManager.isResult are static, so the class joins the GameState collection, whose tests
 * xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.MultiEffect;

[Collection("GameState")]
public class GroundAndStringBombTests
{
    /// <summary>
    /// A hiddenChild of -1 matches no child index, so those bombs must keep all child sprites
    /// showing; 0 or 1 picks the one child the burst hides.
    /// </summary>
    [Theory]
    [InlineData(7, "Destroyanim", "Sound/B1", "part_B7", -1)]
    [InlineData(8, "Destroyanim", "Sound/B1", "part_B8", -1)]
    [InlineData(9, "Destroyanim", "Sound/B1", "part_B9", -1)]
    [InlineData(10, "Destroyanim", "Sound/B1", "part_B10", -1)]
    [InlineData(11, "Destroyanim555", "Sound/Sutli", "part_555", 0)]
    [InlineData(12, "DestroyanimSutli", "Sound/Sutli", "part_sutli", 1)]
    public void The_fuse_burns_down_and_the_burst_runs_to_the_frame(int bomb, string call, string sound, string debris, int hiddenChild)
    {
        var c = LitCracker.Light(bomb);
        var run = c.Run;
        var clip = c.Lit.GetComponent<Animator>()!.Clip!;
        var ev = Assert.Single(clip.Events);
        Assert.Equal(call, ev.Call);
        // The event time is turned into 60ths of a second and added to the contact frame, so E is
        // checked against the clip itself.
        Assert.Equal(c.Contact + (long)Math.Round(ev.TimeFlicks * 60.0 / Time.FlicksPerSecond), c.E);
        // The fuse cord has burnt away and its spark sits at the body.
        Assert.True(c.Lit.Transform.Find("Fuse")!.LocalScale.Y < 0.05f);
        Assert.True(c.Lit.Transform.Find("Glow")!.LocalPosition.Y < 0.05f);

        // The fuse end, on frame E.
        Assert.Null(c.Lit.GetChild(1).GetComponent<Fusebox.Engine.Particles.ParticleSystem>());
        Assert.NotNull(c.Lit.GetChild(1));
        Assert.Null(c.Lit.GetComponent<BoxCollider2D>());
        Assert.True(c.Children[0].IsPlaying);
        Assert.False(c.Children[2].IsPlaying);

        var body = run.World.FindWithTag("B2")!;
        // The body and its children are gathered before the burst, keeping just those that have a
        // sprite, because the body has no particular depth of art.
        var sprites = new[] { body }.Concat(Enumerable.Range(0, body.ChildCount).Select(body.GetChild))
            .Where(o => o.GetComponent<SpriteRenderer>() != null).ToList();
        // 2.0 s less one frame is 119 frames, so the single step further on lands on E + 120.
        c.To(2.0 - 1.0 / 60);
        Assert.Null(run.Find("B1(Clone)"));
        Assert.All(sprites, s => Assert.True(s.GetComponent<SpriteRenderer>()!.Enabled));
        run.Frames(1);                                                  // E + 2.0 s: the burst
        Assert.False(c.Children[0].IsPlaying);
        LitCracker.Near(new Vector3(0, -2.3f, 0), run.Get("B1(Clone)").Transform.WorldPosition);
        Assert.False(body.GetComponent<SpriteRenderer>()!.Enabled);
        for (var i = 0; i < body.ChildCount; i++)
            if (body.GetChild(i).GetComponent<SpriteRenderer>() is { } r) Assert.Equal(i != hiddenChild, r.Enabled);
        var bang = run.Recorder!.Events.Last(e => e.Action == "play");
        // The sound must start on the very frame of the burst; FrameOf adds one because events
        // carry the time at which their frame began.
        Assert.Equal((sound, 1f, run.Frame), (bang.Clip, bang.Volume, LitCracker.FrameOf(bang.Time)));
        var part = run.Get(debris + "(Clone)");
        var template = run.World.Resources.Load<GameObject>("Partycle/" + debris)!;
        LitCracker.Near(template.Transform.LocalPosition, part.Transform.WorldPosition);

        c.To(4.0 - 1.0 / 60);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);                                // E + 4.0 s
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
        run.Seconds(6);
        Assert.NotNull(run.Find("B1(Clone)"));                          // burst and debris stay
        Assert.NotNull(run.Find(debris + "(Clone)"));
        Assert.Equal("Sprites/Backgrounds/BG", run.Get("BG").GetComponent<Image>()!.Sprite!.Name);   // no change of sky
        Assert.Empty(run.Errors());
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("[warn] ") && !l.Contains("host command"));
    }

    [Fact]
    public void The_script_logs_the_chosen_bomb_when_it_starts()
    {
        var c = LitCracker.Light(9);
        Assert.Contains("9", c.Run.LogLines);
    }

    [Theory]
    [InlineData("lighter")]
    [InlineData("Flame")]
    public void A_contact_by_anything_not_named_Lighter_plays_no_fuse(string name)
    {
        var run = Fusebox.Tests.Game.GameFixture.Run(() => GlobalValue.SelBomb = "7");
        run.Load(3);
        run.Frames(2);
        var k = run.Get("K");
        // The holder's transform is left untouched, so the world position given to the child as a
        // local one still puts it by the fuse.
        var holder = run.World.Spawn(new GameObject("holder"));
        var other = new GameObject(name);
        other.AddComponent(new BoxCollider2D { IsTrigger = true, Size = Vector2.One });
        other.Transform.LocalPosition = k.Transform.WorldPosition + new Vector3(0, 0.3f, 0);
        run.World.Spawn(other, holder.Transform);
        run.Frames(10);
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Clip == "Sound/fuse_B7");
        Assert.False(k.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void A_missing_body_and_debris_are_logged_and_the_result_still_comes()
    {
        var c = LitCracker.Light(8);
        // Without its tag the body cannot be found by FindWithTag, which forces the warning
        // checked below.
        var body = c.Run.World.FindWithTag("B2")!;
        body.Tag = "Untagged";
        // The debris path is built from this private field, so B98 leads to a resource that does
        // not load. It is changed after the fuse end and before the burst reads it.
        typeof(fireanimdestroy).GetField("bombname", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(c.Lit.GetComponent<fireanimdestroy>(), "B98");
        c.To(4.0);
        Assert.True(UiManager.isResult);
        Assert.Contains(c.Run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("\"B2\""));
        Assert.Contains(c.Run.Errors(), l => l.Contains("\"Partycle/part_B98\""));
    }
}
