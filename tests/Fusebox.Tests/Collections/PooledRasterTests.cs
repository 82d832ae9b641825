using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Tests.Textures;
using SkiaSharp;
using Svg.Skia;
using Xunit;

namespace Fusebox.Tests.Collections;

/// <summary>
/// Art drawn straight into a pooled buffer looks exactly as it did drawn into a bitmap of its own and
/// copied out, whatever the buffer held before; the art store hands such a buffer to its painter and
/// places and caches what was drawn.
/// </summary>
public sealed class PooledRasterTests : IDisposable
{
    private readonly string dir = TestArt.TempFolder("pooledraster");

    public void Dispose() => Directory.Delete(dir, true);

    private static string Art(string relative) => Path.Combine(ContentPaths.FindContentRoot(), "resources", "Sprites", relative);

    // What the raster was before it was drawn into a pooled buffer: a bitmap of its own, its bytes copied out.
    private static byte[] DrawnIntoABitmap(ArtKey key)
    {
        using var svg = new SKSvg();
        Assert.NotNull(svg.Load(key.Path));
        var picture = svg.Picture!;
        using var bitmap = new SKBitmap(new SKImageInfo(key.Width, key.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            canvas.Scale(key.Width / (bounds.Width > 0 ? bounds.Width : key.SpriteWidth), key.Height / (bounds.Height > 0 ? bounds.Height : key.SpriteHeight));
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        return bitmap.Bytes;
    }

    [Theory]
    [InlineData("Backgrounds/BG.svg", 576, 1024)] // a sky at the window's size: the large one
    [InlineData("UI/MenuSky.svg", 577, 1023)] // odd sizes: rows that are not a power of two
    [InlineData("Looms/B29.svg", 181, 243)]
    [InlineData("UI/Back.svg", 64, 64)]
    public void A_raster_drawn_into_a_used_pooled_buffer_is_the_one_drawn_into_its_own_bitmap(string file, int w, int h)
    {
        var path = Art(file);
        var svgSize = SvgSize(path);
        var key = new ArtKey(path, w, h, svgSize.w, svgSize.h);
        var before = DrawnIntoABitmap(key);
        Assert.Contains(before, b => b != 0);

        // A rented buffer is larger than asked and holds the last picture drawn into it.
        var buffer = new byte[w * h * 4 + 4096];
        Array.Fill(buffer, (byte)0xA5);
        SvgRaster.DrawInto(key, buffer);
        Assert.Equal(before, buffer[..(w * h * 4)]);
        Assert.All(buffer[(w * h * 4)..], b => Assert.Equal(0xA5, b));
        Assert.Equal(before, SvgRaster.Draw(key));
    }

    private static (int w, int h) SvgSize(string path)
    {
        using var svg = new SKSvg();
        svg.Load(path);
        var r = svg.Picture!.CullRect;
        return ((int)Math.Max(1, r.Width), (int)Math.Max(1, r.Height));
    }

    [Fact]
    public void A_buffer_too_small_for_the_raster_is_refused()
    {
        var key = new ArtKey(Art("Backgrounds/BG.svg"), 10, 10, 10, 10);
        Assert.Throws<ArgumentException>(() => SvgRaster.DrawInto(key, new byte[10 * 10 * 4 - 1]));
    }

    [Fact]
    public void The_store_places_and_caches_what_its_painter_drew_and_reports_a_painter_that_fails()
    {
        var files = new List<ArtKey>();
        foreach (var (name, w, h) in new[] { ("card", 40, 30), ("broken", 20, 20) })
        {
            var file = Path.Combine(dir, name + ".svg");
            File.WriteAllText(file, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"><!-- {name} --></svg>");
            files.Add(new ArtKey(file, w, h, w, h));
        }
        var (card, broken) = (files[0], files[1]);
        var lengths = new List<int>();
        void Paint(ArtKey key, Span<byte> pixels)
        {
            lock (lengths) lengths.Add(pixels.Length);
            if (key == broken) throw new InvalidDataException("no picture here");
            TestArt.Gradient(key.Width, key.Height, 9).CopyTo(pixels);
        }
        var surfaces = new List<RecordingSurface>();
        var book = new AtlasBook((w, h) =>
        {
            var s = new RecordingSurface(w, h);
            surfaces.Add(s);
            return s;
        }, maxPageSide: 256, padding: 2, soloSide: 128, minPageSide: 64);
        var art = Path.Combine(dir, "caches", "art");
        var log = new Log { ToConsole = false };
        using var store = new ArtStore(book, new RasterCache(art, log), Paint, art, log);
        store.EnterScene("play", 3);

        var entry = store.Get(card, TimeSpan.FromSeconds(10), out var error);
        Assert.Null(error);
        Assert.NotNull(entry);
        var page = (RecordingSurface)entry.Surface;
        var expected = TestArt.Gradient(card.Width, card.Height, 9);
        for (var y = 0; y < card.Height; y++)
            for (var x = 0; x < card.Width; x++)
                Assert.Equal(TestArt.Pixel(expected, card.Width, x, y), page.At(entry.X + x, entry.Y + y));
        var cached = new RasterCache(art, log).TryRead(RasterCache.Key(RasterCache.HashFile(card.Path), card.Width, card.Height), card.Width, card.Height);
        Assert.Equal(expected, cached);

        Assert.Null(store.Get(broken, TimeSpan.FromSeconds(10), out error));
        Assert.IsType<InvalidDataException>(error);
        // The painter is handed exactly the raster's bytes, not the whole rented buffer.
        Assert.Equal(new[] { 40 * 30 * 4, 20 * 20 * 4 }, lengths.Order().Reverse());
    }
}
