/*
 * Drives an ArtStore through scenes and frames without a window, on atlas pages that are recording
 * surfaces whose pixels can be read back. Key writes a picture's file and registers the function
 * that draws it, and the store made by Store looks that function up by path, so a key must be made
 * before the store is asked for it. A test then enters a scene, asks for art with Request or
 * PrepareForScene, and ends frames to have it placed. The last test needs no store: it checks how
 * SpriteTextures chooses raster sizes.
 */
using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Tests.Textures;
using Xunit;

namespace Fusebox.Tests.PanelOpening;

/// <summary>Art a scene may draw later: made off the frame, placed after frames within the upload budget,
/// kept out of the scene's list of what it drew; rasters of one colour placed as a small patch.</summary>
public sealed class PreparedArtTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and starts with an
    /// empty cache; stores opened within one test share it.
    /// </summary>
    private readonly string dir = TestArt.TempFolder("prepared");
    private readonly List<RecordingSurface> surfaces = new();
    private readonly Dictionary<string, Func<ArtKey, byte[]>> pictures = new();

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The raster is asked for at the picture's own size, so both size pairs of the key are equal.
    /// The name is written into the file so that two pictures of one size still differ in content.
    /// </summary>
    private ArtKey Key(string name, int w, int h, Func<ArtKey, byte[]> draw)
    {
        var file = Path.Combine(dir, name + ".svg");
        File.WriteAllText(file, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"><!-- {name} --></svg>");
        pictures[file] = draw;
        return new ArtKey(file, w, h, w, h);
    }

    private ArtStore Store(bool cache = true)
    {
        var art = Path.Combine(dir, "caches", "art");
        var log = new Log { ToConsole = false };
        var book = new AtlasBook((w, h) =>
        {
            var s = new RecordingSurface(w, h);
            surfaces.Add(s);
            return s;
        }, maxPageSide: 1024, padding: 2, soloSide: 512, minPageSide: 64);
        return new ArtStore(book, cache ? new RasterCache(art, log) : null, k => pictures[k.Path](k), art, log);
    }

    /// <summary>
    /// Pixels are four bytes each, written as whole uints in the machine's byte order. On a
    /// little-endian machine the first byte is the lowest, so 0x8C0A0A14 starts with 0x14.
    /// </summary>
    private static byte[] Flat(ArtKey k, uint rgba)
    {
        var p = new byte[k.Width * k.Height * 4];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(p.AsSpan()).Fill(rgba);
        return p;
    }

    /// <summary>
    /// Waits only for the making of rasters. What is finished still has to be placed, by a later
    /// EndFrame or by Get.
    /// </summary>
    private static void Finish(ArtStore store) => Assert.True(SpinWait.SpinUntil(() => store.Making == 0, TimeSpan.FromSeconds(10)));

    /// <summary>
    /// The odd pixel sits at the very first or very last place (300 · 300 - 1 = 89999), so a
    /// one-colour check that skipped either end would fail.
    /// </summary>
    public static TheoryData<string, int, int, bool> Rasters => new()
    {
        // name, size, the pixel that differs (-1: none), placed as a patch
        { "one colour", 300, -1, true },
        { "one colour, small", 5, -1, true },
        { "all but the last pixel", 300, 300 * 300 - 1, false },
        { "all but the first pixel", 300, 0, false },
        { "no larger than a patch", 4, -1, false },
    };

    [Theory]
    [MemberData(nameof(Rasters))]
    public void A_raster_of_one_colour_is_placed_as_a_small_patch_of_it_from_a_drawing_and_from_the_cache(string name, int side, int odd, bool patch)
    {
        const uint colour = 0x8C0A0A14;
        // Flipping 0x40 in the pixel's first byte turns 0x14 into 0x54, which as a uint is the
        // colour ^ 0x40 compared below.
        var key = Key(name.Replace(' ', '-').Replace(",", ""), side, side, k =>
        {
            var p = Flat(k, colour);
            if (odd >= 0) p[odd * 4] ^= 0x40;
            return p;
        });
        // The first store is disposed before the second opens on the same cache folder, so the
        // second round can find the raster on disk.
        foreach (var run in new[] { "drawn", "from the cache" })
        {
            using var store = Store();
            store.EnterScene("play", 3);
            store.Request(key);
            var entry = store.Get(key, TimeSpan.FromSeconds(10), out var error);
            Assert.Null(error);
            Assert.NotNull(entry);
            var expected = patch ? ArtStore.FlatSide : side;
            Assert.True((entry.Width, entry.Height) == (expected, expected), $"{run}: {entry.Width}x{entry.Height}");
            var page = (RecordingSurface)entry.Surface;
            // The patch and the border around it that filtering reaches are all the colour.
            if (patch)
                for (var y = entry.Y - 1; y <= entry.Y + entry.Height; y++)
                    for (var x = entry.X - 1; x <= entry.X + entry.Width; x++)
                        Assert.Equal(colour, page.At(x, y));
            else
                for (var i = 0; i < side * side; i++)
                    Assert.Equal(i == odd ? colour ^ 0x40 : colour, page.At(entry.X + i % side, entry.Y + i / side));
        }
    }

    [Fact]
    public void Art_prepared_for_later_is_placed_after_the_first_frame_within_the_budget_and_not_listed_as_drawn()
    {
        // At four bytes a pixel the card takes 160,000 bytes and the button 40,000. A budget of
        // 160,000 is therefore used up by the card alone, and the button waits one frame more.
        var drawnKey = Key("hud", 40, 40, k => TestArt.Gradient(k.Width, k.Height, 3));
        var card = Key("card", 200, 200, k => TestArt.Gradient(k.Width, k.Height, 5));
        var button = Key("button", 100, 100, k => TestArt.Gradient(k.Width, k.Height, 7));
        using (var store = Store())
        {
            store.EnterScene("play", 3);
            store.Request(drawnKey);
            Assert.NotNull(store.Get(drawnKey, TimeSpan.FromSeconds(10), out _));
            store.PrepareForScene(card);
            store.PrepareForScene(button);
            // Asserted before the rasters are waited for: a key counts as prepared from the moment
            // it is asked for, while IsPlaced needs it on a page.
            Assert.True(store.IsPrepared(card) && store.IsPrepared(button));
            Finish(store);
            // The scene's first frame places none of them, whatever its budget.
            store.EndFrame(long.MaxValue);
            Assert.False(store.IsPlaced(card) || store.IsPlaced(button));
            // One frame's budget holds the card, not both.
            store.EndFrame(200 * 200 * 4);
            Assert.True(store.IsPlaced(card));
            Assert.False(store.IsPlaced(button));
            store.EndFrame(200 * 200 * 4);
            Assert.True(store.IsPlaced(button));
            // Placed, they are drawn without waiting.
            Assert.NotNull(store.Get(button, TimeSpan.Zero, out _));
            store.EnterScene("menu", 1);
        }
        // Read from disk after the store is closed. The button is absent even though Get returned
        // it; of the three, only the hud went through Request.
        var list = SceneArtList.Load(Path.Combine(dir, "caches", "art"), "play");
        Assert.Equal(new[] { drawnKey }, list.Art);
    }

    [Fact]
    public void Art_an_earlier_scene_placed_does_not_keep_its_page_for_a_hidden_panel_and_is_made_again_on_the_new_scenes()
    {
        var sky = Key("sky", 300, 300, k => TestArt.Gradient(k.Width, k.Height, 9));
        var card = Key("card", 200, 200, k => TestArt.Gradient(k.Width, k.Height, 5));
        var icon = Key("icon", 40, 40, k => TestArt.Gradient(k.Width, k.Height, 3));
        using var store = Store();
        store.EnterScene("menu", 1);
        foreach (var k in new[] { sky, card }) store.Request(k);
        // This entry is kept to see later whether its page was let go.
        var menuCard = store.Get(card, TimeSpan.FromSeconds(10), out _)!;
        Assert.NotNull(store.Get(sky, TimeSpan.FromSeconds(10), out _));
        store.EndFrame(long.MaxValue);

        store.EnterScene("hub", 2);
        // The card is already on a menu page, but preparing it does not hold that page. The first
        // EndFrame of the hub releases it, and the second places a new copy.
        store.PrepareForScene(card);
        store.Request(icon);
        Assert.NotNull(store.Get(icon, TimeSpan.FromSeconds(10), out _));
        store.EndFrame(long.MaxValue);
        // The menu's pages went, card and all.
        Assert.True(menuCard.Released);
        Assert.Equal(1, store.Book.PageCount);
        Finish(store);
        store.EndFrame(long.MaxValue);
        // With no time to wait, Get can succeed only if the card is already placed.
        var hubCard = store.Get(card, TimeSpan.Zero, out _);
        Assert.NotNull(hubCard);
        Assert.False(hubCard.Released);
        var page = (RecordingSurface)hubCard.Surface;
        // Its first row, where it now is.
        Assert.Equal(TestArt.Gradient(200, 200, 5)[..800], page.Pixels.AsSpan((hubCard.Y * page.Width + hubCard.X) * 4, 800).ToArray());
    }

    [Fact]
    public void Working_out_a_key_ahead_leaves_the_sizes_a_frame_then_chooses_as_they_were()
    {
        // Two sprites alike but for their path: one is asked for a large size ahead, the other is
        // the control.
        var plain = new Sprite("a") { SourcePath = Path.Combine(dir, "a.svg"), Width = 100, Height = 50 };
        var ahead = new Sprite("b") { SourcePath = Path.Combine(dir, "b.svg"), Width = 100, Height = 50 };
        // Three times the size: the next step of √2 up is 4.
        Assert.Equal(new ArtKey(ahead.SourcePath, 400, 200, 100, 50), SpriteTextures.KeyOf(ahead, 300, 150));
        // Had that raster become one of the sprite's, these needs would reuse it (it is at most twice
        // them) instead of taking their own step (2√2: 283 × 142).
        foreach (var (w, h) in new[] { (250f, 125f), (210f, 105f) })
        {
            // 250 and 210 are 2.5 and 2.1 times the width, so both go up to the step 2√2; 50 · 2√2
            // = 141.4 is rounded up to 142. The ahead sprite's 400 is within twice either need
            // (500 and 420), so a remembered raster would show here.
            var fresh = SpriteTextures.KeyOf(plain, w, h)!.Value;
            Assert.Equal((283, 142), (fresh.Width, fresh.Height));
            Assert.Equal(fresh with { Path = ahead.SourcePath }, SpriteTextures.KeyOf(ahead, w, h));
        }
    }
}
