/*
 * Drives an ArtStore through whole runs: Run opens a store on the test's folder, Visit plays one
 * scene's frame, and disposing the store ends the run, so a second Run sees only what the first
 * left on disk. Draw takes the place of the real rasteriser; it records each key in drawn, which
 * is how a test tells a raster made anew from one read from the cache. Tests clear drawn between
 * runs for that reason. RecordingSurface keeps the page's pixels in memory, so placed art can be
 * compared byte for byte and freed pages noticed.
 */
using System.Collections.Concurrent;
using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Textures;

/// <summary>The art store over a real disk cache and in-memory pages: what a run prepares, reuses, remakes and frees.</summary>
public sealed class ArtStoreTests : IDisposable
{
    private readonly string dir = TestArt.TempFolder("artstore");
    private readonly List<string> lines = new();
    private readonly Log log;
    /// <summary>
    /// Maps each key to how often it was drawn. Count is therefore the number of different pictures
    /// drawn, not of draws.
    /// </summary>
    private readonly ConcurrentDictionary<ArtKey, int> drawn = new();
    private readonly List<RecordingSurface> surfaces = new();
    /// <summary>
    /// Open from the start, so drawing goes straight through; a test resets it to hold every raster
    /// back until it is set again.
    /// </summary>
    private readonly ManualResetEventSlim gate = new(true);
    private readonly List<ArtKey> keys;

    public ArtStoreTests()
    {
        log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        keys = new List<ArtKey>();
        // With a solo side of 256 only the sky, 300 wide, is too large for a shared page; the
        // other three can share one. The order here is what Card, Icon, Sky and Button index into.
        foreach (var (name, w, h) in new[] { ("card", 40, 30), ("icon", 20, 20), ("sky", 300, 200), ("button", 16, 16) })
        {
            var file = Path.Combine(dir, name + ".svg");
            File.WriteAllText(file, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"><!-- {name} --></svg>");
            keys.Add(new ArtKey(file, w, h, w, h));
        }
    }

    public void Dispose()
    {
        gate.Dispose();
        Directory.Delete(dir, true);
    }

    private ArtKey Card => keys[0];
    private ArtKey Icon => keys[1];
    private ArtKey Sky => keys[2];
    private ArtKey Button => keys[3];

    private ArtStore Run()
    {
        var art = Path.Combine(dir, "caches", "art");
        var book = new AtlasBook((w, h) =>
        {
            var s = new RecordingSurface(w, h);
            lock (surfaces) surfaces.Add(s);
            return s;
        }, maxPageSide: 1024, padding: 2, soloSide: 256, minPageSide: 64);
        // The cache and the store get the same folder, so a later Run in the same test finds both
        // the rasters and the record of what each scene drew.
        return new ArtStore(book, new RasterCache(art, log), Draw, art);
    }

    private byte[] Draw(ArtKey key)
    {
        gate.Wait();
        drawn.AddOrUpdate(key, 1, (_, n) => n + 1);
        // The width cast to a byte gives each picture its own last argument: 40, 20 and 16 stay as
        // they are, and the sky's 300 wraps to 44.
        return TestArt.Gradient(key.Width, key.Height, (byte)key.Width);
    }

    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Waits up to ten seconds for the art and fails the test on an error or a timeout, so callers
    /// may use the entry without a check.
    /// </summary>
    private static AtlasEntry Ready(ArtStore store, ArtKey key)
    {
        var entry = store.Get(key, Long, out var error);
        Assert.Null(error);
        Assert.NotNull(entry);
        return entry;
    }

    // One visit: the scene loads, its frame asks for its art and draws it, the frame ends.
    private static void Visit(ArtStore store, string scene, int index, params ArtKey[] art)
    {
        store.EnterScene(scene, index);
        foreach (var k in art) store.Request(k);
        foreach (var k in art) Ready(store, k);
        store.EndFrame(long.MaxValue);
    }

    [Fact]
    public void ASecondRunTakesEveryRasterFromTheCacheWithTheSamePixels()
    {
        byte[] first;
        using (var store = Run())
        {
            Visit(store, "menu", 1, Card, Icon, Sky);
            // The pixels are copied out while the store is open, to be compared with the next
            // run's.
            first = Pixels(Ready(store, Icon));
        }
        Assert.Equal(3, drawn.Count);
        drawn.Clear();
        using (var store = Run())
        {
            Visit(store, "menu", 1, Card, Icon, Sky);
            Assert.Equal(first, Pixels(Ready(store, Icon)));
        }
        Assert.Empty(drawn);
        // A cache read back whole gives no warning either.
        Assert.Empty(lines);
    }

    [Fact]
    public void ADamagedEntryIsRemadeOnceWithAWarningAndNeverPlaced()
    {
        using (var store = Run()) Visit(store, "menu", 1, Card, Icon);
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "caches", "art"), "*.raster"))
        {
            var bytes = File.ReadAllBytes(f);
            // Flipping every bit of the last byte is sure to change it, while the file keeps its
            // name and length: the damage shows only in the content.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(f, bytes);
        }
        drawn.Clear();
        using (var store = Run())
        {
            Visit(store, "menu", 1, Card, Icon);
            Assert.Equal(TestArt.Gradient(Icon.Width, Icon.Height, (byte)Icon.Width), Pixels(Ready(store, Icon)));
        }
        Assert.Equal(2, drawn.Count);
        Assert.Equal(2, lines.Count(l => l.StartsWith("[warn] art cache entry", StringComparison.Ordinal)));
        // Remade entries are whole again.
        drawn.Clear();
        using (var store = Run()) Visit(store, "menu", 1, Card, Icon);
        Assert.Empty(drawn);
    }

    [Fact]
    public void ASceneLoadPreparesWhatItAndTheSceneAfterItDrewLastTimeBeforeItIsAskedFor()
    {
        using (var store = Run())
        {
            Visit(store, "menu", 1, Card);
            Visit(store, "hub", 2, Icon, Button);
            // Going back to the menu closes its visit and the hub's, leaving a run in which the
            // hub came after the menu.
            Visit(store, "menu", 1, Card);
        }
        drawn.Clear();
        // Without the rasters, whatever is prepared has to be drawn and so shows up in drawn. The
        // record of what each scene drew is not among these files and survives.
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "caches", "art"), "*.raster")) File.Delete(f);
        using (var store = Run())
        {
            store.EnterScene("menu", 1);
            // Nothing asked yet: the menu's own art and the hub's are on their way.
            // A raster is counted as drawn a moment before its job completes.
            SpinWait.SpinUntil(() => drawn.Count == 3 && store.Making == 0, Long);
            // Card is the menu's own, Icon and Button are the hub's. Sky was drawn by neither and
            // must not appear. Both sides are sorted since a dictionary has no fixed order.
            Assert.Equal(new[] { Button, Card, Icon }.OrderBy(k => k.Path), drawn.Keys.OrderBy(k => k.Path));
            store.EndFrame(long.MaxValue);
            // A zero wait returns an entry only when nothing is left to wait for.
            foreach (var k in new[] { Card, Icon, Button }) Assert.NotNull(store.Get(k, TimeSpan.Zero, out _));
            Assert.Equal(0, store.Pending);
        }
    }

    [Fact]
    public void TheWayBackIsNotPreparedAhead()
    {
        using (var store = Run())
        {
            Visit(store, "menu", 1, Card);
            Visit(store, "hub", 2, Icon);
            Visit(store, "menu", 1, Card);
        }
        drawn.Clear();
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "caches", "art"), "*.raster")) File.Delete(f);
        using var again = Run();
        // In the recorded run the hub, index 2, was followed by the menu, index 1. That step goes
        // back, so only the hub's Icon may be drawn.
        again.EnterScene("hub", 2);
        // Once the hub's own art is made and nothing else is being made, the menu's would have been too.
        SpinWait.SpinUntil(() => drawn.ContainsKey(Icon) && again.Making == 0, Long);
        Assert.Equal(new[] { Icon }, drawn.Keys);
    }

    [Fact]
    public void PagesOfASceneNoLongerLoadedAreFreedAfterTheNextScenesFirstFrame()
    {
        using var store = Run();
        Visit(store, "menu", 1, Card, Sky);
        var menuPages = surfaces.ToList();
        // Card sits on a shared page and Sky, over the solo side, on one of its own.
        Assert.Equal(2, menuPages.Count);
        store.EnterScene("hub", 2);
        store.Request(Icon);
        Ready(store, Icon);
        Assert.All(menuPages, s => Assert.False(s.Disposed));
        store.EndFrame(long.MaxValue);
        // The menu's two pages have left the book at the end of this frame, though their surfaces
        // are not yet disposed; the hub's page with Icon remains.
        Assert.Equal(1, store.Book.PageCount);
        // Kept spare for a few scenes, then freed when none of them takes them.
        for (var i = 0; i < AtlasBook.SpareReleases; i++) Visit(store, "play" + i, 3 + i, Icon);
        Assert.All(menuPages, s => Assert.True(s.Disposed));
        // Coming back finds the menu's art in the cache, on a fresh page.
        drawn.Clear();
        Visit(store, "menu", 1, Card);
        Assert.Empty(drawn);
        Assert.False(((RecordingSurface)Ready(store, Card).Surface).Disposed);
    }

    [Fact]
    public void ArtOfThePreviousSceneThatTheNewOneDrawsStays()
    {
        using var store = Run();
        Visit(store, "menu", 1, Card, Button);
        var page = Ready(store, Button).Surface;
        // Button was placed while the menu was loaded. Drawing it in the hub is what carries its
        // page past the end of this frame.
        Visit(store, "hub", 2, Button);
        Assert.False(((RecordingSurface)page).Disposed);
        Assert.Same(page, Ready(store, Button).Surface);
    }

    [Fact]
    public void ARasterNotReadyInTimeIsNotDrawnAndIsPlacedOnceItIs()
    {
        using var store = Run();
        store.EnterScene("menu", 1);
        gate.Reset();
        store.Request(Card);
        Assert.Null(store.Get(Card, TimeSpan.FromMilliseconds(20), out var error));
        // Not ready yet is a null entry with no error, which sets it apart from art that failed.
        Assert.Null(error);
        Assert.Equal(1, store.Pending);
        // A frame that waits for all of its art gets it once it is made.
        using var release = Task.Delay(50).ContinueWith(_ => gate.Set(), TaskScheduler.Default);
        var entry = store.Get(Card, Timeout.InfiniteTimeSpan, out error);
        Assert.Null(error);
        Assert.NotNull(entry);
        Assert.Equal(TestArt.Gradient(Card.Width, Card.Height, (byte)Card.Width), Pixels(entry));
    }

    [Fact]
    public void ArtThatCannotBeDrawnReportsWhyOnceAndIsNotTriedEveryFrame()
    {
        var bad = new ArtKey(Path.Combine(dir, "missing.svg"), 10, 10, 10, 10);
        using var store = Run();
        store.EnterScene("menu", 1);
        store.Request(bad);
        Assert.Null(store.Get(bad, Long, out var error));
        // Draw does not read the file, so this error comes from the store's side, before any
        // pixels are made.
        Assert.IsType<FileNotFoundException>(error);
        Assert.Null(store.Get(bad, Long, out var again));
        // The failure is remembered: the second call gives no entry and no error, so a caller that
        // logs errors logs this one once.
        Assert.Null(again);
    }

    private static byte[] Pixels(AtlasEntry e)
    {
        var page = (RecordingSurface)e.Surface;
        var p = new byte[e.Width * e.Height * 4];
        for (var y = 0; y < e.Height; y++)
            Array.Copy(page.Pixels, ((e.Y + y) * page.Width + e.X) * 4, p, y * e.Width * 4, e.Width * 4);
        return p;
    }
}
