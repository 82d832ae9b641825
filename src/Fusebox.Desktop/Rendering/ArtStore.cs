using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Fusebox.Engine;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The rasters of SVG art, made off the frame: each is read from the <see cref="RasterCache"/> or drawn,
/// on a worker thread, and placed on an <see cref="AtlasBook"/> page on the game thread. A scene's load
/// starts preparing what it drew on its last visit and what the scenes after it drew (their lists are
/// kept in the cache folder), and the caller may add what the scene's layout will draw later
/// (<see cref="PrepareForScene"/>); prepared rasters are placed after frames, a few at a time, so a
/// panel that opens later finds its art on the page. What is not ready when drawn is waited for up to
/// the time the caller allows. After a scene's first frame, the pages no longer used are freed.
/// A raster of one colour is placed as a small patch of it: stretched, it looks the same, and a
/// screen-sized dimmer then costs a few texels instead of a page.
/// </summary>
public sealed class ArtStore : IDisposable
{
    private sealed class Art
    {
        public Art(ArtKey key, string group)
        {
            Key = key;
            Group = group;
        }

        public ArtKey Key { get; }
        public string Group { get; set; }
        public Task<Raster>? Job { get; set; }
        public AtlasEntry? Entry { get; set; }
        public Exception? Error { get; set; }
    }

    private readonly AtlasBook book;
    private readonly Log? log;
    private readonly RasterCache? cache;
    private readonly RasterPainter paint;
    private readonly string? listDirectory;
    private readonly Dictionary<ArtKey, Art> arts = new();
    private readonly Dictionary<AtlasEntry, Art> placed = new();
    // Rasters under way, placed after frames once made (those a frame draws are placed when drawn).
    private readonly List<Art> ahead = new();
    // What the current scene may draw later (its layout's hidden panels).
    private readonly HashSet<ArtKey> later = new();
    private static readonly ConcurrentDictionary<string, (DateTime written, long length, byte[] hash)> hashes = new();

    private string? scene;
    private SceneArtList drawn = new();
    private Dictionary<string, int> knownNext = new(StringComparer.Ordinal);
    private bool releaseDue;

    /// <param name="rasterize">Draws one raster into an array of its own (called on worker threads); its pixels are copied into a pooled buffer.</param>
    /// <param name="cache">Where rasters are kept between runs; null keeps none.</param>
    /// <param name="listDirectory">Where the scenes' lists of art are kept; null keeps none.</param>
    public ArtStore(AtlasBook book, RasterCache? cache, Func<ArtKey, byte[]> rasterize, string? listDirectory, Log? log = null)
        : this(book, cache, (key, into) => rasterize(key).AsSpan(0, into.Length).CopyTo(into), listDirectory, log)
    {
    }

    /// <param name="paint">Draws one raster into a buffer of the shared pool (called on worker threads),
    /// which goes back to the pool once the raster is on its page.</param>
    public ArtStore(AtlasBook book, RasterCache? cache, RasterPainter paint, string? listDirectory, Log? log = null)
    {
        this.log = log;
        this.book = book;
        this.cache = cache;
        this.paint = paint;
        this.listDirectory = listDirectory;
        if (cache != null) Task.Run(() => cache.Trim());
    }

    public AtlasBook Book => book;
    /// <summary>Rasters still being made (not yet ready to place).</summary>
    public int Making
    {
        get
        {
            var n = 0;
            foreach (var a in arts.Values) if (a.Job is { IsCompleted: false }) n++;
            return n;
        }
    }
    /// <summary>Rasters being made or waiting to be placed.</summary>
    public int Pending
    {
        get
        {
            var n = 0;
            foreach (var a in arts.Values) if (a.Job != null) n++;
            return n;
        }
    }

    /// <summary>
    /// A scene was loaded: what the previous one drew is kept for its next visit, and this scene's art
    /// and that of the scenes that followed it on the way forward (a higher build index) start being prepared.
    /// </summary>
    public void EnterScene(string name, int buildIndex)
    {
        if (scene != null)
        {
            foreach (var (n, i) in knownNext) drawn.Next.TryAdd(n, i);
            drawn.Next[name] = buildIndex;
            SaveList(scene, drawn);
        }
        book.NextGeneration();
        scene = name;
        drawn = new SceneArtList();
        later.Clear();
        var list = LoadList(name);
        knownNext = list.Next;
        foreach (var key in TallestFirst(list.Art)) Prepare(key, name);
        foreach (var (next, index) in list.Next)
        {
            if (index <= buildIndex || next == name) continue;
            foreach (var key in TallestFirst(LoadList(next).Art)) Prepare(key, next);
        }
        releaseDue = true;
    }

    // Placed in this order, shelves of the atlas waste little height.
    private static IEnumerable<ArtKey> TallestFirst(IEnumerable<ArtKey> keys) => keys.OrderByDescending(k => k.Height).ThenBy(k => k.Path, StringComparer.Ordinal);

    /// <summary>Starts making a raster this frame will draw, unless it is made or under way.</summary>
    public void Request(ArtKey key)
    {
        drawn.Art.Add(key);
        Prepare(key, scene ?? "");
    }

    /// <summary>Starts making a raster the current scene may draw later (a panel not shown yet), unless it
    /// is made or under way; it is placed after a frame once made. It is not added to the scene's list of
    /// what it drew, nor counted in the size of the scene's first page (a scene with many hidden lists
    /// would otherwise make the largest page there is on its first frame). One already on a page of an
    /// earlier scene does not keep that page: if the page goes after the scene's first frame, the raster
    /// is made again (from the cache) onto this scene's.</summary>
    public void PrepareForScene(ArtKey key)
    {
        later.Add(key);
        if (arts.TryGetValue(key, out var art) && art.Entry != null) return;
        Prepare(key, scene ?? "", expect: false);
    }

    /// <summary>Whether the raster is made or being made.</summary>
    public bool IsPrepared(ArtKey key) => arts.TryGetValue(key, out var art) && (art.Entry != null || art.Job != null);

    /// <summary>Whether the raster is on a page, ready to draw without waiting.</summary>
    public bool IsPlaced(ArtKey key) => arts.TryGetValue(key, out var art) && art.Entry != null;

    private void Prepare(ArtKey key, string group, bool expect = true)
    {
        if (!arts.TryGetValue(key, out var art)) arts[key] = art = new Art(key, group);
        if (art.Entry is { } entry)
        {
            book.Use(entry);
            return;
        }
        if (art.Job != null || art.Error != null) return;
        art.Group = group;
        if (expect) book.Expect(group, key.Width, key.Height);
        art.Job = Start(key);
        ahead.Add(art);
    }

    /// <summary>Made pixels: the first width × height × 4 bytes of the array, and whether it is a buffer of
    /// the shared pool to give back once placed.</summary>
    public readonly record struct Raster(byte[] Pixels, bool Pooled, int Width, int Height);

    // Its own method, so the closure is made only when a job starts, not on every request of a frame.
    private Task<Raster> Start(ArtKey key) => Task.Run(() => Produce(key));

    // Rasters read from the cache, and those a painter draws, go through pooled buffers: every visit of
    // a scene reads its art again once its pages were freed, and fresh arrays each time would only pile
    // up for the collector.
    private Raster Produce(ArtKey key)
    {
        string? cacheKey = null;
        var size = key.Width * key.Height * 4;
        if (cache != null)
        {
            cacheKey = RasterCache.Key(ContentHash(key.Path), key.Width, key.Height);
            var buffer = ArrayPool<byte>.Shared.Rent(size);
            if (cache.TryRead(cacheKey, key.Width, key.Height, buffer)) return Flattened(new Raster(buffer, true, key.Width, key.Height));
            ArrayPool<byte>.Shared.Return(buffer);
        }
        var raster = Painted(key, size);
        if (cacheKey != null) cache!.Write(cacheKey, raster.Pixels.AsSpan(0, size), key.Width, key.Height);
        return Flattened(raster);
    }

    private Raster Painted(ArtKey key, int size)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            paint(key, buffer.AsSpan(0, size));
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        return new Raster(buffer, true, key.Width, key.Height);
    }

    /// <summary>The side of the patch a raster of one colour is placed as.</summary>
    public const int FlatSide = 4;

    /// <summary>A raster whose pixels are all one colour, as a <see cref="FlatSide"/>-square patch of that
    /// colour (sampled anywhere, filtered or not, it gives the same colour); any other raster as it is.</summary>
    public static Raster Flattened(Raster raster)
    {
        if ((long)raster.Width * raster.Height <= FlatSide * FlatSide) return raster;
        var pixels = MemoryMarshal.Cast<byte, uint>(raster.Pixels.AsSpan(0, raster.Width * raster.Height * 4));
        if (pixels[1..].ContainsAnyExcept(pixels[0])) return raster;
        var patch = new byte[FlatSide * FlatSide * 4];
        MemoryMarshal.Cast<byte, uint>(patch.AsSpan()).Fill(pixels[0]);
        if (raster.Pooled) ArrayPool<byte>.Shared.Return(raster.Pixels);
        return new Raster(patch, false, FlatSide, FlatSide);
    }

    private static byte[] ContentHash(string path)
    {
        var info = new FileInfo(path);
        var (written, length) = (info.LastWriteTimeUtc, info.Length);
        if (hashes.TryGetValue(path, out var known) && known.written == written && known.length == length) return known.hash;
        var hash = RasterCache.HashFile(path);
        hashes[path] = (written, length, hash);
        return hash;
    }

    /// <summary>
    /// The placed raster, waiting up to <paramref name="wait"/> for it (<see cref="Timeout.InfiniteTimeSpan"/>:
    /// until it is made); null when it is not ready in that time (nothing is drawn for it this frame)
    /// or could not be made (<paramref name="error"/> says why, once).
    /// </summary>
    public AtlasEntry? Get(ArtKey key, TimeSpan wait, out Exception? error)
    {
        error = null;
        if (!arts.TryGetValue(key, out var art))
        {
            Request(key);
            art = arts[key];
        }
        if (art.Entry is { } entry)
        {
            book.Use(entry);
            return entry;
        }
        if (art.Job is not { } job) return null;
        if (!job.IsCompleted)
        {
            try
            {
                if ((wait <= TimeSpan.Zero && wait != Timeout.InfiniteTimeSpan) || !job.Wait(wait)) return null;
            }
            catch (AggregateException) { }
        }
        Place(art);
        error = art.Error;
        return art.Entry;
    }

    private void Place(Art art)
    {
        var job = art.Job!;
        art.Job = null;
        if (job.IsCompletedSuccessfully)
        {
            var (pixels, pooled, width, height) = job.Result;
            try
            {
                var entry = book.Add(width, height, pixels, art.Group);
                art.Entry = entry;
                placed[entry] = art;
            }
            finally
            {
                if (pooled) ArrayPool<byte>.Shared.Return(pixels);
            }
        }
        else art.Error = job.Exception?.InnerException ?? (Exception?)job.Exception ?? new InvalidOperationException("cancelled");
    }

    /// <summary>
    /// After a frame is drawn: places prepared rasters up to <paramref name="byteBudget"/> bytes (those the
    /// scene may draw later from its second frame on), and after a scene's first frame frees the pages that
    /// scene and those prepared for later do not use.
    /// </summary>
    public void EndFrame(long byteBudget)
    {
        long bytes = 0;
        for (var i = 0; i < ahead.Count && bytes < byteBudget; i++)
        {
            var art = ahead[i];
            // A scene's first frame has enough to do: what it may draw later waits for the next.
            if (releaseDue && art.Group == scene && later.Contains(art.Key) && !drawn.Art.Contains(art.Key)) continue;
            if (art.Job is { IsCompleted: true } job)
            {
                bytes += job.IsCompletedSuccessfully ? (long)job.Result.Width * job.Result.Height * 4 : 0;
                Place(art);
            }
            if (art.Job == null)
            {
                ahead.RemoveAt(i);
                i--;
            }
        }
        if (!releaseDue) return;
        releaseDue = false;
        var gone = book.ReleaseUnused();
        foreach (var entry in gone)
        {
            if (!placed.Remove(entry, out var art)) continue;
            art.Entry = null;
        }
        foreach (var key in later) Prepare(key, scene ?? "", expect: false);
        log?.Line($"art of {scene}: {book.PageCount} atlas pages ({book.PixelCount * 4 >> 20} MiB) after its first frame, {gone.Count} pictures of earlier scenes freed");
    }

    private SceneArtList LoadList(string name) => listDirectory == null ? new SceneArtList() : SceneArtList.Load(listDirectory, name);

    private void SaveList(string name, SceneArtList list)
    {
        if (listDirectory != null) list.Save(listDirectory, name);
    }

    /// <summary>Keeps what the current scene drew for its next visit, and frees every page.</summary>
    public void Dispose()
    {
        if (scene != null)
        {
            foreach (var (n, i) in knownNext) drawn.Next.TryAdd(n, i);
            SaveList(scene, drawn);
        }
        book.Dispose();
        placed.Clear();
        arts.Clear();
        ahead.Clear();
    }
}
