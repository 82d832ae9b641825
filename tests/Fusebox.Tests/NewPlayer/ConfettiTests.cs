/*
 * Plays a lit bomb through to the result panel, then compares the confetti's bits 20 frames apart
 * and hit-tests the button beneath them. The bits live in one Scatter component, so their movement
 * is read from its array.
 */
using System.Numerics;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

[Collection("GameState")]
public class ConfettiTests
{
    [Fact]
    public void The_result_panel_confetti_falls_and_tumbles_and_takes_no_press()
    {
        var run = GroundBombSoundTests.Lit(1, out _);
        // The same size goes to ScreenRect below; a different one would put the button's centre
        // elsewhere.
        run.World.Screen.Width = 576;
        run.World.Screen.Height = 1024;
        Assert.True(run.Until(() => run.Find("ResultPanel") != null, 400));
        run.Frames(2);
        // The pieces are the bits of one component, not objects of their own.
        var confetti = run.Get("Confetti");
        Assert.Equal(0, confetti.ChildCount);
        var scatter = confetti.GetComponent<Scatter>()!;
        Assert.True(scatter.Bits.Length >= 20);
        var before = scatter.Bits.Select(b => (b.Position, b.Size)).ToList();
        run.Frames(20);
        var after = scatter.Bits.Select(b => (b.Position, b.Size)).ToList();
        // A later y above 400 passes even if it is higher than before, which leaves room for a
        // piece that starts again at the top.
        Assert.All(before.Zip(after), x => Assert.True(x.Second.Position.Y < x.First.Position.Y || x.Second.Position.Y > 400, "a piece did not fall"));
        Assert.Contains(before.Zip(after), x => x.First.Size.X != x.Second.Size.X);
        // A press on the retry button reaches it through the confetti.
        var retry = run.Get("RetryButton");
        var rect = UiLayout.ScreenRect(retry.GetComponent<RectTransform>()!, 576, 1024);
        Assert.Equal(retry, run.World.Input.HitTest(rect.Center)?.GameObject);
        Assert.Empty(run.Errors());
    }
}
