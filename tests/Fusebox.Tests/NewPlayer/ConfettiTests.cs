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
        run.World.Screen.Width = 576;
        run.World.Screen.Height = 1024;
        Assert.True(run.Until(() => run.Find("ResultPanel") != null, 400));
        run.Frames(2);
        var pieces = run.Get("Confetti").Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()!).ToList();
        Assert.True(pieces.Count >= 20);
        var before = pieces.Select(p => (p.AnchoredPosition, p.SizeDelta)).ToList();
        run.Frames(20);
        var after = pieces.Select(p => (p.AnchoredPosition, p.SizeDelta)).ToList();
        Assert.All(before.Zip(after), x => Assert.True(x.Second.AnchoredPosition.Y < x.First.AnchoredPosition.Y || x.Second.AnchoredPosition.Y > 400, "a piece did not fall"));
        Assert.Contains(before.Zip(after), x => x.First.SizeDelta.X != x.Second.SizeDelta.X);
        Assert.All(pieces, p => Assert.False(p.GameObject.GetComponent<Image>()!.RaycastTarget));
        // A press on the retry button reaches it through the confetti.
        var retry = run.Get("RetryButton");
        var rect = UiLayout.ScreenRect(retry.GetComponent<RectTransform>()!, 576, 1024);
        Assert.Equal(retry, run.World.Input.HitTest(rect.Center)?.GameObject);
        Assert.Empty(run.Errors());
    }
}
