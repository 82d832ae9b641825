/*
 * Checks how AtlasBook lays pictures on pages and how long those pages live, with surfaces that
 * keep their pixels in memory. Add places a picture on a page of the named group, or on a page of
 * its own when it is large. NextGeneration followed by ReleaseUnused takes away pages with nothing
 * added or marked by Use since the generation began; their surfaces become spares, which a later
 * Add may take up or which are disposed in time. The made list holds every surface the book asked
 * for, so a test can see each one's fate even after the book has dropped it.
 */
using Fusebox.Desktop.Rendering;
using Xunit;

namespace Fusebox.Tests.Textures;

public sealed class AtlasBookTests
{
    private readonly List<RecordingSurface> made = new();

    /// <summary>
    /// Pages are at most 512 a side here, and a picture with a side over 128 gets a page of its
    /// own.
    /// </summary>
    private AtlasBook Book(int maxSide = 512, int solo = 128) =>
        new((w, h) =>
        {
            var s = new RecordingSurface(w, h);
            made.Add(s);
            return s;
        }, maxPageSide: maxSide, padding: 2, soloSide: solo, minPageSide: 64);

    [Fact]
    public void APictureLandsWhereItsTextureCoordinatesSayWithItsEdgesRepeatedAround()
    {
        using var book = Book();
        var pixels = TestArt.Gradient(20, 10);
        // Another picture goes first so that the one under test does not simply sit in the page's
        // first place.
        book.Add(30, 30, TestArt.Gradient(30, 30, 9), "menu");
        var e = book.Add(20, 10, pixels, "menu");
        var page = (RecordingSurface)e.Surface;
        Assert.Equal(e.X / (float)page.Width, e.U0, 5);
        Assert.Equal((e.Y + e.Height) / (float)page.Height, e.V1, 5);
        // The loops take in the border of 2: x runs from -2 to 21 for a width of 20. Clamping
        // gives the picture's nearest pixel, so column -2 must equal column 0 and column 21 column
        // 19.
        for (var y = -2; y < 12; y++)
            for (var x = -2; x < 22; x++)
                Assert.Equal(TestArt.Pixel(pixels, 20, Math.Clamp(x, 0, 19), Math.Clamp(y, 0, 9)), page.At(e.X + x, e.Y + y));
    }

    [Fact]
    public void EachSceneFillsPagesOfItsOwnAndALargePictureGetsAPageItsSize()
    {
        using var book = Book();
        var a = book.Add(40, 40, TestArt.Gradient(40, 40), "menu");
        var b = book.Add(40, 40, TestArt.Gradient(40, 40), "hub");
        var c = book.Add(40, 40, TestArt.Gradient(40, 40), "menu");
        var big = book.Add(300, 129, TestArt.Gradient(300, 129), "menu");
        Assert.Same(a.Surface, c.Surface);
        Assert.NotSame(a.Surface, b.Surface);
        var solo = (RecordingSurface)big.Surface;
        // The page is exactly the picture's size, with no border, which is why its coordinates
        // span the whole of 0 to 1.
        Assert.Equal((300, 129), (solo.Width, solo.Height));
        Assert.Equal((0f, 0f, 1f, 1f), (big.U0, big.V0, big.U1, big.V1));
        // One shared page for the menu, one for the hub, and the large picture's own.
        Assert.Equal(3, book.PageCount);
    }

    [Fact]
    public void ASceneThatAnnouncesItsPicturesGetsOnePageForThemAndOverflowOpensAnother()
    {
        using var book = Book();
        // With its border each picture takes 64x64. A 512 page holds at most 8 by 8 of these, so
        // the 40 announced fit on one.
        for (var i = 0; i < 40; i++) book.Expect("hub", 60, 60);
        var entries = Enumerable.Range(0, 40).Select(_ => book.Add(60, 60, TestArt.Gradient(60, 60), "hub")).ToList();
        Assert.Single(entries.Select(e => e.Surface).Distinct());
        // Nothing more was announced: the next pictures still find room, on a new page when the first is full.
        var more = Enumerable.Range(0, 60).Select(_ => book.Add(60, 60, TestArt.Gradient(60, 60), "hub")).ToList();
        Assert.True(more.Select(e => e.Surface).Distinct().Count() >= 2);
        Assert.All(made, s => Assert.True(s.Width <= 512 && s.Height <= 512));
    }

    [Fact]
    public void PagesUnusedSinceTheSceneChangedAreFreedAndTheirPicturesMarkedGone()
    {
        using var book = Book();
        var menu = book.Add(40, 40, TestArt.Gradient(40, 40), "menu");
        var menuBig = book.Add(200, 200, TestArt.Gradient(200, 200), "menu");
        var shared = book.Add(40, 40, TestArt.Gradient(40, 40), "common");
        book.NextGeneration();
        var hub = book.Add(40, 40, TestArt.Gradient(40, 40), "hub");
        book.Use(shared);
        // The hub's page counts as used because it was added to in this generation, the common one
        // because of Use. Neither menu picture had either.
        var gone = book.ReleaseUnused();
        // Sorting by width, 40 and 200, makes the order in which they were released irrelevant.
        Assert.Equal(new[] { menu, menuBig }.OrderBy(e => e.Width), gone.OrderBy(e => e.Width));
        Assert.True(menu.Released && menuBig.Released && !shared.Released && !hub.Released);
        Assert.Equal(2, book.PageCount);
        Assert.Equal(2, book.SpareCount);
        // The menu's group starts a fresh page when it comes back, on the spare surface of its size.
        var again = book.Add(40, 40, TestArt.Gradient(40, 40), "menu");
        // Reusing the surface takes it out of the spares and back into the book's pages, so only
        // the 200x200 one is still spare among the menu's two.
        Assert.Same(menu.Surface, again.Surface);
        Assert.Equal(TestArt.Gradient(40, 40), Pixels(again));
        Assert.Equal(3, book.PageCount);
        // A spare nobody takes within a few releases is freed for good.
        for (var i = 0; i < AtlasBook.SpareReleases; i++)
        {
            // Checked before each release, so the spare has to last until the final one of them.
            // Use keeps the page of the returned picture out of this.
            Assert.False(((RecordingSurface)menuBig.Surface).Disposed);
            book.NextGeneration();
            book.Use(again);
            book.ReleaseUnused();
        }
        Assert.True(((RecordingSurface)menuBig.Surface).Disposed);
        Assert.False(((RecordingSurface)again.Surface).Disposed);
        // One round more than the limit: the first turns the last page into a spare, and the rest
        // let that spare run out.
        for (var i = 0; i <= AtlasBook.SpareReleases; i++)
        {
            book.NextGeneration();
            book.ReleaseUnused();
        }
        Assert.Equal(0, book.PageCount);
        Assert.Equal(0, book.SpareCount);
        Assert.All(made, s => Assert.True(s.Disposed));
    }

    private static byte[] Pixels(AtlasEntry e)
    {
        var page = (RecordingSurface)e.Surface;
        var p = new byte[e.Width * e.Height * 4];
        // Rows are copied one by one because the page is wider than the entry. On a page 64 wide,
        // an entry at 2,2 starts at byte (2 * 64 + 2) * 4 = 520.
        for (var y = 0; y < e.Height; y++)
            Array.Copy(page.Pixels, ((e.Y + y) * page.Width + e.X) * 4, p, y * e.Width * 4, e.Width * 4);
        return p;
    }

    [Fact]
    public void SparesBeyondTheirLimitAreFreedOldestFirstAndASpareTwiceTheSizeIsTakenBack()
    {
        using var book = new AtlasBook((w, h) =>
        {
            var s = new RecordingSurface(w, h);
            made.Add(s);
            // The limit is 80,000 pixels, room for two spares of 200x200.
            return s;
        }, maxPageSide: 512, padding: 2, soloSide: 128, minPageSide: 64, spareLimitPixels: 2 * 200 * 200);
        var first = book.Add(200, 200, TestArt.Gradient(200, 200), "a");
        book.NextGeneration();
        book.ReleaseUnused();
        // All three pictures exceed the solo side of 128, so each has a page of exactly its size:
        // 40,000, 25,600 and 25,760 pixels. Together they come to 91,360, over the limit; without
        // the first, the oldest, 51,360 remain.
        var second = book.Add(160, 160, TestArt.Gradient(160, 160), "b");
        var third = book.Add(161, 160, TestArt.Gradient(161, 160), "c");
        book.NextGeneration();
        book.ReleaseUnused();
        Assert.Equal(2, book.SpareCount);
        Assert.True(((RecordingSurface)first.Surface).Disposed);
        Assert.False(((RecordingSurface)second.Surface).Disposed || ((RecordingSurface)third.Surface).Disposed);
        // A shared page may come back on a larger spare; the entry's coordinates follow the real size.
        for (var i = 0; i < 3; i++) book.Expect("d", 60, 60);
        var small = book.Add(60, 60, TestArt.Gradient(60, 60), "d");
        Assert.Contains(small.Surface, new[] { second.Surface, third.Surface });
        var page = (RecordingSurface)small.Surface;
        Assert.True(page.Width > 128, "the page is the spare's size, not the 128 asked for");
        // Dividing by the 128 asked for would put the edge in the wrong place, as the surface is
        // wider.
        Assert.Equal((small.X + 60) / (float)page.Width, small.U1, 5);
        Assert.Equal(1, book.SpareCount);
        Assert.Equal(TestArt.Gradient(60, 60), Pixels(small));
    }

    [Fact]
    public void EverySharedPageHasAWhiteTexelAndAPictureOfItsOwnNone()
    {
        using var book = Book();
        var e = book.Add(40, 40, TestArt.Gradient(40, 40), "menu");
        var big = book.Add(200, 50, TestArt.Gradient(200, 50), "menu");
        var page = (RecordingSurface)e.Surface;
        var (u, v) = book.WhiteOn(page)!.Value;
        // The texel and its neighbours that bilinear filtering reads are all white.
        int x = (int)(u * page.Width), y = (int)(v * page.Height);
        for (var dy = -1; dy <= 0; dy++)
            for (var dx = -1; dx <= 0; dx++)
                Assert.Equal(0xFFFFFFFFu, page.At(x + dx, y + dy));
        // A page filled by one picture has no room for the white texel, so callers must expect
        // null.
        Assert.Null(book.WhiteOn(big.Surface));
    }
}
