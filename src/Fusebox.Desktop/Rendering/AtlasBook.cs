namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Pictures packed onto shared pages so a scene draws with few textures. Pages are filled per group
/// (the scene the pictures are for), so a scene's pages can go when it does; a picture larger than
/// <see cref="SoloSide"/> on a side gets a page of its own, the size of the picture. Each use stamps
/// the picture's page with the current generation (one per scene load); <see cref="ReleaseUnused"/>
/// frees every page not used in the current generation.
/// </summary>
public sealed class AtlasBook : IDisposable
{
    private readonly Func<int, int, IAtlasSurface> makeSurface;
    private readonly List<AtlasPage> pages = new();
    private readonly Dictionary<string, AtlasPage> open = new();

    /// <param name="makeSurface">Makes an empty surface of the given width and height.</param>
    public AtlasBook(Func<int, int, IAtlasSurface> makeSurface, int pageSize = 2048, int padding = 2, int soloSide = 1024)
    {
        this.makeSurface = makeSurface;
        PageSize = pageSize;
        Padding = padding;
        SoloSide = Math.Min(soloSide, pageSize - 2 * padding);
    }

    public int PageSize { get; }
    public int Padding { get; }
    public int SoloSide { get; }
    public int Generation { get; private set; }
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

    /// <summary>Places a picture (RGBA, width × height × 4 bytes) for a group and uploads it; it counts as used now.</summary>
    public AtlasEntry Add(int width, int height, byte[] pixels, string group)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a picture size");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{pixels.Length} bytes are not {width}x{height} pixels");
        AtlasEntry entry;
        if (width > SoloSide || height > SoloSide)
        {
            var solo = new AtlasPage(makeSurface(width, height), width, height, null, group);
            pages.Add(solo);
            solo.Surface.Upload(0, 0, width, height, pixels);
            entry = new AtlasEntry(solo, 0, 0, width, height);
        }
        else
        {
            int x = 0, y = 0;
            if (!open.TryGetValue(group, out var page) || !page.Packer!.TryPlace(width, height, out x, out y))
            {
                page = new AtlasPage(makeSurface(PageSize, PageSize), PageSize, PageSize, new AtlasPacker(PageSize, Padding), group);
                pages.Add(page);
                open[group] = page;
                page.Packer!.TryPlace(width, height, out x, out y);
            }
            page.Surface.Upload(x - Padding, y - Padding, width + 2 * Padding, height + 2 * Padding,
                AtlasPacker.Extrude(pixels, width, height, Padding));
            entry = new AtlasEntry(page, x, y, width, height);
        }
        entry.Page.Entries.Add(entry);
        Use(entry);
        return entry;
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
            foreach (var e in page.Entries)
            {
                e.Released = true;
                gone.Add(e);
            }
            page.Surface.Dispose();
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
        pages.Clear();
        open.Clear();
    }
}
