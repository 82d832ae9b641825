/*
 * Checks RecentlyUsed, whose Use returns null or the item it dropped to make room.
 */
using Fusebox.Desktop.Rendering;
using Xunit;

namespace Fusebox.Tests.Host;

/// <summary>The window keeps textures for a bounded number of fetched advert pictures, least recently drawn out first.</summary>
public class FetchedPictureTests
{
    [Fact]
    public void The_least_recently_used_picture_is_pushed_out_when_the_set_is_full()
    {
        var set = new RecentlyUsed<string>(3);
        string a = "a", b = "b", c = "c", d = "d", e = "e";

        Assert.Null(set.Use(a));
        Assert.Null(set.Use(b));
        Assert.Null(set.Use(c));
        // Using a again leaves b as the oldest, so d pushes out b and then e pushes out c.
        Assert.Null(set.Use(a));
        Assert.Same(b, set.Use(d));
        Assert.Same(c, set.Use(e));
        Assert.Null(set.Use(d));
        Assert.Equal(3, set.Count);
    }

    [Fact]
    public void A_long_run_of_adverts_keeps_the_set_at_its_capacity()
    {
        var set = new RecentlyUsed<object>(SpriteTextures.KeptFetchedPictures);
        var pushedOut = 0;
        // Each object is new, so calls return null until the set is full and then drop one item
        // apiece.
        for (var i = 0; i < 1000; i++)
            if (set.Use(new object()) != null) pushedOut++;

        Assert.Equal(SpriteTextures.KeptFetchedPictures, set.Count);
        Assert.Equal(1000 - SpriteTextures.KeptFetchedPictures, pushedOut);
    }
}
