/*
 * Checks AtlasPacker, which finds places for rectangles on one page and keeps a border of the
 * given padding around each. TryPlace answers with the corner of the picture itself, inside its
 * border, or refuses; Fits tells whether an empty page could take the size at all. Extrude makes
 * the pixels for picture and border together, so its output is larger than its input by the
 * padding on every side.
 */
using Fusebox.Desktop.Rendering;
using Xunit;

namespace Fusebox.Tests.Textures;

public sealed class AtlasPackerTests
{
    public static TheoryData<int, int, int[]> Loads => new()
    {
        // Page width, padding, then width and height pairs.
        { 256, 2, new[] { 100, 40, 30, 90, 100, 40, 17, 17, 200, 10, 60, 60, 1, 1, 120, 33 } },
        { 128, 1, new[] { 126, 1, 1, 126, 50, 50, 50, 50, 20, 70, 64, 12 } },
        { 512, 0, new[] { 256, 256, 256, 256, 256, 256, 256, 256 } },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void PlacedEntriesKeepTheirBordersApartAndStayOnThePage(int size, int padding, int[] sizes)
    {
        var packer = new AtlasPacker(size, size, padding);
        var placed = new List<(int x0, int y0, int x1, int y1)>();
        for (var i = 0; i < sizes.Length; i += 2)
        {
            int w = sizes[i], h = sizes[i + 1];
            // A refused entry is passed over, not an error; the count below makes sure enough were
            // placed for the check to mean something.
            if (!packer.TryPlace(w, h, out var x, out var y)) continue;
            // The entry with its border.
            var r = (x - padding, y - padding, x + w + padding, y + h + padding);
            Assert.True(r.Item1 >= 0 && r.Item2 >= 0 && r.Item3 <= size && r.Item4 <= size, $"{w}x{h} at {x},{y} leaves the page");
            foreach (var o in placed)
                Assert.False(r.Item1 < o.x1 && o.x0 < r.Item3 && r.Item2 < o.y1 && o.y0 < r.Item4, $"{w}x{h} at {x},{y} overlaps {o}");
            placed.Add(r);
        }
        Assert.Equal(placed.Count, packer.Count);
        Assert.True(placed.Count >= 4, "a plain load fits on the page");
    }

    [Theory]
    [InlineData(64, 2, 61, 10)]
    [InlineData(64, 2, 10, 61)]
    [InlineData(64, 0, 65, 1)]
    [InlineData(64, 1, 0, 5)]
    public void AnEntryLargerThanAnEmptyPageIsRefused(int size, int padding, int w, int h)
    {
        var packer = new AtlasPacker(size, size, padding);
        Assert.False(packer.Fits(w, h));
        Assert.False(packer.TryPlace(w, h, out _, out _));
    }

    [Fact]
    public void AFullPageRefusesTheNextEntryButStillTakesOneThatFitsAGap()
    {
        var packer = new AtlasPacker(100, 100, 1);
        // Three shelves of 32 (30 + border) fill 96 rows; 48 wide leaves room for two a shelf.
        for (var i = 0; i < 6; i++) Assert.True(packer.TryPlace(48, 30, out _, out _), $"entry {i}");
        Assert.False(packer.TryPlace(48, 30, out _, out _));
        // With its border this one is 4 high, just the rows 96 to 99 left over, so the picture
        // itself starts at row 97.
        Assert.True(packer.TryPlace(2, 2, out _, out var y));
        Assert.True(y >= 97, "the small entry goes in the rows left below the shelves");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheBorderRepeatsTheEdgePixels(int padding)
    {
        const int w = 3, h = 2;
        var src = TestArt.Gradient(w, h);
        var padded = AtlasPacker.Extrude(src, w, h, padding);
        int pw = w + 2 * padding, ph = h + 2 * padding;
        Assert.Equal(pw * ph * 4, padded.Length);
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                // Takes a padded column back to its source column. With a padding of 2, columns 0
                // to 2 all give 0, and columns 4 to 6 give 2, the last of the three.
                var sx = Math.Clamp(x - padding, 0, w - 1);
                var sy = Math.Clamp(y - padding, 0, h - 1);
                Assert.Equal(TestArt.Pixel(src, w, sx, sy), TestArt.Pixel(padded, pw, x, y));
            }
    }
}
