/*
 * Drives the hub's page arrows by tapping them and checks the current page, the arrows' opacity
 * and whether the pager is shown at all. Each test opens the hub on its categories, taps a
 * category button and waits for the list to set itself up before reading its carousel.
 */
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Selection;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

[Collection("GameState")]
public class PagerTests
{
    private static float Alpha(Hub hub, string list, string arrow) => hub.Under(list, arrow).GetComponent<Image>()!.Color.A;

    [Fact]
    public void The_arrows_dim_at_the_ends_and_keep_working()
    {
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; });
        hub.Tap(hub.World.Find("GunButton")!);
        hub.Frames(2);
        var carousel = hub.Carousel("GunCanvas");
        Assert.Equal(0, carousel.CurrentPage);
        Assert.Equal(PageStats.DimmedAlpha, Alpha(hub, "GunCanvas", "PrevPage"));
        Assert.Equal(1f, Alpha(hub, "GunCanvas", "NextPage"));
        hub.Tap(hub.Under("GunCanvas", "NextPage"));
        // Gives the page change time to finish before the page and the arrows are read.
        hub.Frames(30);
        Assert.Equal(1, carousel.CurrentPage);
        Assert.Equal(1f, Alpha(hub, "GunCanvas", "PrevPage"));
        // Taps more often than needed on purpose. With 5 pages, three taps lead from page 1 to 4
        // and the other two hit the dimmed arrow, which must not go past the end.
        for (var i = 0; i < carousel.PageCount; i++) { hub.Tap(hub.Under("GunCanvas", "NextPage")); hub.Frames(30); }
        Assert.Equal(carousel.PageCount - 1, carousel.CurrentPage);
        Assert.Equal(PageStats.DimmedAlpha, Alpha(hub, "GunCanvas", "NextPage"));
        Assert.Equal(1f, Alpha(hub, "GunCanvas", "PrevPage"));
        hub.Tap(hub.Under("GunCanvas", "PrevPage"));                  // a dimmed end does not stop the other arrow
        hub.Frames(30);
        Assert.Equal(carousel.PageCount - 2, carousel.CurrentPage);
    }

    [Theory]
    [InlineData("LighterButton", "LighterCanvas")]
    [InlineData("ThemeButton", "ThemeCanvas")]
    public void A_list_of_one_page_shows_no_pager(string button, string list)
    {
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; });
        hub.Tap(hub.World.Find(button)!);
        hub.Frames(2);
        Assert.Equal(1, hub.Carousel(list).PageCount);
        foreach (var name in new[] { "PrevPage", "NextPage", "PageCounter" })
            Assert.False(hub.Under(list, name).ActiveInHierarchy, name);
        // GunCanvas is not the open list, so the counter's own flag is read; ActiveInHierarchy
        // would depend on its closed parent.
        Assert.True(hub.Under("GunCanvas", "PageCounter").ActiveSelf);
    }
}
