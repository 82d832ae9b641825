/*
 * Plays a show whose sky changes midway, once with reduced flashes and once without. In both runs
 * the BG image must take the new sprite at once. With the mode on, a SkyFade child of BG must also
 * carry the old sprite and fade to nothing before it is removed; with it off, no such object may
 * exist.
 */
using Fusebox.Engine.Input;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Game.Shell;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Flash;

[Collection("GameState")]
public class SkyFadeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_mode_on_the_old_sky_lies_over_the_new_one_and_fades_out_in_0_8_s_and_off_it_changes_at_once(bool on)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = "22"; GlobalValue.SelTheme = "6"; });
        run.World.Store.SetInt(FlashSettings.Key, on ? 1 : 0);
        run.Load(3);
        run.Frames(2);
        var bg = run.Get("BG").GetComponent<Image>()!;
        var before = bg.Sprite;
        run.World.Input.QueueKey(Key.Enter, true);
        run.Frames(1);
        run.World.Input.QueueKey(Key.Enter, false);
        Assert.True(run.Until(() => bg.Sprite != before, 60 * 10), "the sky changes");
        Assert.Equal("Bgsprite/6", bg.Sprite!.Name);   // the new sky is there at once, under the fade
        var fade = run.Find("SkyFade");
        if (!on)
        {
            Assert.Null(fade);
            return;
        }
        Assert.NotNull(fade);
        Assert.Same(bg.GameObject.Transform, fade.Transform.Parent);
        var old = fade.GetComponent<Image>()!;
        Assert.Same(before, old.Sprite);
        var alphas = new List<float>();
        // Alpha is read before the frame is run, so the first entry belongs to the frame in which
        // the sky changed. The limit of 60 ends the loop if the fade is never removed.
        for (var f = 0; f < 60 && !fade.IsRemoved; f++)
        {
            alphas.Add(old.Color.A);
            run.Frames(1);
        }
        Assert.True(fade.IsRemoved, "the fade goes once it is done");
        // 0.8 * 60 = 48 frames, with a little room on both sides.
        Assert.InRange(alphas.Count, 44, 50);                          // 0.8 s at 60 frames a second
        Assert.True(alphas[0] > 0.95f, $"starts as the old sky, alpha {alphas[0]}");
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);        // only ever fades
        // An even fade drops about 1 / 48 = 0.021 a frame, so 0.05 allows roughly twice that.
        Assert.True(alphas.Zip(alphas.Skip(1), (a, b) => a - b).Max() < 0.05f, "no step jumps");
        Assert.Empty(run.Errors());
    }
}
