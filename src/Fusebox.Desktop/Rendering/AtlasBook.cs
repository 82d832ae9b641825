using System.Buffers;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Pictures packed onto shared pages so a scene draws with few textures. Pages are filled per group
/// (the scene the pictures are for), so a scene's pages can go when it does; a group's new page is
/// made as large as what the group is still expected to hold (<see cref="Expect"/>), up to
/// <see cref="MaxPageSide"/> a side, so a scene's art shares one texture where it can. A picture larger
/// than <see cref="SoloSide"/> on a side gets a page of its own, the size of the picture. Every shared
/// page has a small white patch, so untextured quads need not switch textures. Each use stamps
/// the picture's page with the current generation (one per scene load); <see cref="ReleaseUnused"/>
/// frees every page not used in the current generation. A freed page's surface is kept spare for
/// <see cref="SpareReleases"/> more releases, up to <see cref="SpareLimitPixels"/> pixels in all, so the
/// scenes of the next round (after the start-up screen, which frees everything) take their textures
/// back instead of the device making and freeing the same textures every round; spares nobody takes
/// in that time are freed for good.
/// </summary>
public sealed class AtlasBook : IDisposable
{
    private readonly Func<int, int, IAtlasSurface> makeSurface;
    private readonly List<AtlasPage> pages = new();
    private readonly Dictionary<string, AtlasPage> open = new();
    private readonly Dictionary<string, long> expected = new();
    private readonly List<(int width, int height, IAtlasSurface surface, int since)> spare = new();
    /// <summary>How many releases a spare surface waits to be taken back before it is freed.</summary>
    public const int SpareReleases = 4;

    // The white patch's side; its middle texel is sampled, so filtering never reaches its border.
    private const int WhiteSide = 2;
    /// <summary>The side of a page made for pictures nobody announced.</summary>
    public const int UnannouncedPageSide = 2048;

    /// <param name="makeSurface">Makes an empty surface of the given width and height.</param>
    /// <param name="spareLimitPixels">At most this many pixels of spare surfaces are kept (the oldest go first).</param>
    public AtlasBook(Func<int, int, IAtlasSurface> makeSurface, int maxPageSide = 4096, int padding = 2, int soloSide = 1024, int minPageSide = 256,
        long spareLimitPixels = 32L << 20)
    {
        this.makeSurface = makeSurface;
        SpareLimitPixels = spareLimitPixels;
        MaxPageSide = maxPageSide;
        MinPageSide = Math.Min(minPageSide, maxPageSide);
        Padding = padding;
        SoloSide = Math.Min(soloSide, maxPageSide - 2 * padding);
    }

    public int MaxPageSide { get; }
    public long SpareLimitPixels { get; }
    public int MinPageSide { get; }
    public int Padding { get; }
    public int SoloSide { get; }
    public int Generation { get; private set; }
    /// <summary>Surfaces of freed pages kept for reuse until the next release.</summary>
    public int SpareCount => spare.Count;
    /// <summary>Pages alive now.</summary>
    public int PageCount => pages.Count;
    /// <summary>Pixels held by the pages alive now (for the memory figures).</summary>
    public long PixelCount
    {
        get
        {
            long n = 0;
            foreach (var p in pages) n += (long)p.Width * p.Height;
            return n;
        }
    }

    /// <summary>Places a picture (RGBA, the first width × height × 4 bytes of the array) for a group and uploads it; it counts as used now.</summary>
    /// <summary>Notes that a picture of this size is coming for the group, so its next page is made large enough for it too.</summary>
    public void Expect(string group, int width, int height)
    {
        if (width > SoloSide || height > SoloSide) return;
        expected[group] = expected.GetValueOrDefault(group) + Padded(width, height);
    }

    private long Padded(int width, int height) => (long)(width + 2 * Padding) * (height + 2 * Padding);

    /// <summary>The side lengths of a new page for pictures of this much area (padded) that holds at least one of width × height.</summary>
    public (int width, int height) PageSizeFor(long area, int width, int height)
    {
        // Shelves leave gaps above shorter pictures; a quarter more room keeps a scene on one page.
        var need = area + area / 4;
        int w = MinPageSide, h = MinPageSide;
        while ((long)w * h < need || w < width + 2 * Padding + WhiteSide + 2 * Padding || h < height + 2 * Padding)
        {
            if (w >= MaxPageSide && h >= MaxPageSide) break;
            if (w <= h && w < MaxPageSide) w *= 2;
            else h *= 2;
        }
        return (w, h);
    }

    /// <summary>A texel of white on the page of this surface, or null when it has none (a picture's own page).</summary>
    public (float u, float v)? WhiteOn(IAtlasSurface surface)
    {
        foreach (var p in pages)
            if (p.Surface == surface) return p.White;
        return null;
    }

    public AtlasEntry Add(int width, int height, byte[] pixels, string group)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size");
        if (pixels.Length < width * height * 4) throw new ArgumentException($"{pixels.Length} bytes are not {width}x{height} pixels");
        AtlasEntry entry;
        if (width > SoloSide || height > SoloSide)
        {
            var solo = new AtlasPage(Surface(width, height, exact: true, out _, out _), width, height, null, group);
            pages.Add(solo);
            solo.Surface.Upload(0, 0, width, height, pixels);
            entry = new AtlasEntry(solo, 0, 0, width, height);
        }
        else
        {
            int x = 0, y = 0;
            if (!open.TryGetValue(group, out var page) || !page.Packer!.TryPlace(width, height, out x, out y))
            {
                // Nothing announced: a page of the usual size, for what the frame brings next.
                var area = expected.GetValueOrDefault(group) is > 0 and var e ? e : (long)UnannouncedPageSide * UnannouncedPageSide;
                var (pw, ph) = PageSizeFor(Math.Max(area, Padded(width, height)), width, height);
                var surface = Surface(pw, ph, exact: false, out pw, out ph);
                page = new AtlasPage(surface, pw, ph, new AtlasPacker(pw, ph, Padding), group);
                pages.Add(page);
                open[group] = page;
                if (page.Packer!.TryPlace(WhiteSide, WhiteSide, out var wx, out var wy))
                {
                    page.Surface.Upload(wx - Padding, wy - Padding, WhiteSide + 2 * Padding, WhiteSide + 2 * Padding, WhitePatch());
                    page.White = ((wx + WhiteSide / 2f) / pw, (wy + WhiteSide / 2f) / ph);
                }
                page.Packer!.TryPlace(width, height, out x, out y);
            }
            if (expected.TryGetValue(group, out var left)) expected[group] = Math.Max(0, left - Padded(width, height));
            int pw2 = width + 2 * Padding, ph2 = height + 2 * Padding;
            var padded = ArrayPool<byte>.Shared.Rent(pw2 * ph2 * 4);
            try
            {
                AtlasPacker.Extrude(pixels.AsSpan(0, width * height * 4), width, height, Padding, padded);
                page.Surface.Upload(x - Padding, y - Padding, pw2, ph2, padded);
            }
            finally { ArrayPool<byte>.Shared.Return(padded); }
            entry = new AtlasEntry(page, x, y, width, height);
        }
        entry.Page.Entries.Add(entry);
        Use(entry);
        return entry;
    }

    // A spare surface of the size, or for a shared page one up to twice as large; else a new one.
    private IAtlasSurface Surface(int width, int height, bool exact, out int madeWidth, out int madeHeight)
    {
        for (var i = 0; i < spare.Count; i++)
        {
            var (w, h, s, _) = spare[i];
            var fits = exact ? w == width && h == height : w >= width && h >= height && (long)w * h <= 2L * width * height;
            if (!fits) continue;
            spare.RemoveAt(i);
            (madeWidth, madeHeight) = (w, h);
            return s;
        }
        (madeWidth, madeHeight) = (width, height);
        return makeSurface(width, height);
    }

    private byte[] WhitePatch()
    {
        var side = WhiteSide + 2 * Padding;
        var patch = new byte[side * side * 4];
        Array.Fill(patch, (byte)255);
        return patch;
    }

    /// <summary>Marks the picture's page as used in this generation.</summary>
    public void Use(AtlasEntry entry) => entry.Page.LastUsed = Generation;

    /// <summary>Starts a generation (a scene was loaded): what is not used from now on can be released.</summary>
    public void NextGeneration() => Generation++;

    /// <summary>Frees every page not used in the current generation; returns the pictures that went with them.</summary>
    public List<AtlasEntry> ReleaseUnused()
    {
        var gone = new List<AtlasEntry>();
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            var page = pages[i];
            if (page.LastUsed >= Generation) continue;
            pages.RemoveAt(i);
            if (open.TryGetValue(page.Group, out var o) && o == page) open.Remove(page.Group);
            expected.Remove(page.Group);
            foreach (var e in page.Entries)
            {
                e.Released = true;
                gone.Add(e);
            }
            spare.Add((page.Width, page.Height, page.Surface, Generation));
        }
        // Spares nobody took for a while go for good, and the oldest beyond the limit.
        long kept = 0;
        for (var i = spare.Count - 1; i >= 0; i--)
        {
            var (w, h, s, since) = spare[i];
            kept += (long)w * h;
            if (since > Generation - SpareReleases && kept <= SpareLimitPixels) continue;
            s.Dispose();
            spare.RemoveAt(i);
            kept -= (long)w * h;
        }
        return gone;
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            foreach (var e in p.Entries) e.Released = true;
            p.Surface.Dispose();
        }
        foreach (var (_, _, s, _) in spare) s.Dispose();
        spare.Clear();
        pages.Clear();
        open.Clear();
    }
}
