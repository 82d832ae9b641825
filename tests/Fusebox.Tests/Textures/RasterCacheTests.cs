/*
 * Exercises RasterCache against real files: its keys, the round trip of an entry, damaged entries,
 * trimming and folders that vanish or cannot be written. xUnit builds a new instance for each test
 * case, so each gets its own temporary folder and log, and Dispose deletes the folder. The log's
 * lines are collected in a list, which lets the tests require silence on a plain miss and a single
 * warning on damage.
 */
using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Textures;

public sealed class RasterCacheTests : IDisposable
{
    private readonly string dir = TestArt.TempFolder("rastercache");
    private readonly List<string> lines = new();
    private readonly Log log;

    public RasterCacheTests()
    {
        // The console is off, so the sink's list is where the tests look for warnings.
        log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
    }

    public void Dispose() => Directory.Delete(dir, true);

    private static readonly byte[] HashA = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Differs from HashA in the last byte alone, so a key built from a shortened hash would be
    /// caught.
    /// </summary>
    private static readonly byte[] HashB = Enumerable.Range(0, 32).Select(i => (byte)(i == 31 ? 99 : i)).ToArray();

    /// <summary>
    /// Each row changes one thing against HashA at 64 by 32. The last swaps the sides, which a key
    /// made from their product or sorted order would miss.
    /// </summary>
    public static TheoryData<byte[], int, int> OtherKeys => new()
    {
        { HashB, 64, 32 },
        { HashA, 65, 32 },
        { HashA, 64, 33 },
        { HashA, 32, 64 },
    };

    [Theory]
    [MemberData(nameof(OtherKeys))]
    public void TheKeyChangesWithTheContentAndEachSide(byte[] hash, int w, int h)
    {
        var key = RasterCache.Key(HashA, 64, 32);
        // ToArray passes a copy, so equal keys must come from the bytes and not from the array's
        // identity.
        Assert.Equal(key, RasterCache.Key(HashA.ToArray(), 64, 32));
        Assert.NotEqual(key, RasterCache.Key(hash, w, h));
    }

    [Fact]
    public void AnEntryReadsBackAsWrittenAndLeavesNoTemporaryFile()
    {
        var cache = new RasterCache(Path.Combine(dir, "art"), log);
        var pixels = TestArt.Gradient(7, 5);
        // A miss returns null and, as the empty log at the end shows, is no cause for a warning.
        Assert.Null(cache.TryRead("k", 7, 5));
        cache.Write("k", pixels, 7, 5);
        Assert.Equal(pixels, cache.TryRead("k", 7, 5));
        Assert.Equal(new[] { "k.raster" }, Directory.GetFiles(cache.Directory).Select(Path.GetFileName));
        Assert.Empty(lines);
    }

    /// <summary>
    /// The functions may edit the array in place, since each case reads it afresh from a newly
    /// written file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", d => d[..(d.Length - 3)] },
        { "only half a header", d => d[..20] },
        { "empty", _ => Array.Empty<byte>() },
        { "a pixel changed", d => { d[^5] ^= 0x40; return d; } },
        { "the checksum changed", d => { d[20] ^= 1; return d; } },
        { "another width in the header", d => { d[8] = 9; return d; } },
        { "another version", d => { d[4] = 77; return d; } },
        { "not an entry at all", d => { d[0] = (byte)'<'; return d; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsNeverReturnedButRemovedWithOneWarning(string what, Func<byte[], byte[]> damage)
    {
        var cache = new RasterCache(dir, log);
        cache.Write("k", TestArt.Gradient(7, 5), 7, 5);
        var file = Path.Combine(dir, "k.raster");
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));
        Assert.Null(cache.TryRead("k", 7, 5));
        Assert.Single(lines, l => l.StartsWith("[warn] ", StringComparison.Ordinal) && l.Contains("art cache entry k is damaged"));
        Assert.False(File.Exists(file), what);
        // The file is gone by now, so this is a plain miss and adds no second warning.
        Assert.Null(cache.TryRead("k", 7, 5));
        Assert.Single(lines);
    }

    [Fact]
    public void TrimmingKeepsTheNewestEntriesWithinTheLimitAndClearsOldTemporaryFiles()
    {
        var cache = new RasterCache(dir, log);
        var now = DateTime.UtcNow;
        for (var i = 0; i < 5; i++)
        {
            cache.Write($"e{i}", TestArt.Gradient(10, 10), 10, 10);
            // Write times are set by hand, from ten minutes ago for e0 to six for e4, as files
            // written this quickly might not differ in age.
            File.SetLastWriteTimeUtc(Path.Combine(dir, $"e{i}.raster"), now.AddMinutes(i - 10));
        }
        // All five pictures have the same size, so one entry's length serves as the unit for the
        // limit.
        var entry = new FileInfo(Path.Combine(dir, "e0.raster")).Length;
        File.WriteAllText(Path.Combine(dir, "old.tmp"), "x");
        File.SetLastWriteTimeUtc(Path.Combine(dir, "old.tmp"), now.AddHours(-2));
        File.WriteAllText(Path.Combine(dir, "fresh.tmp"), "x");
        // Three files go: e0 and e1 to get from five entries down to three, and the two-hour-old
        // temporary file. The fresh one stays, as a write might still be using it.
        Assert.Equal(3, cache.Trim(entry * 3));
        Assert.Equal(new[] { "e2.raster", "e3.raster", "e4.raster", "fresh.tmp" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.Equal(0, cache.Trim(entry * 3));
        Assert.Equal(0, new RasterCache(Path.Combine(dir, "none"), log).Trim(0));
    }

    [Fact]
    public void TheFolderMayBeDeletedBetweenWritesAndAnUnwritableOneWarnsOnce()
    {
        var cache = new RasterCache(Path.Combine(dir, "art"), log);
        cache.Write("a", TestArt.Gradient(2, 2), 2, 2);
        Directory.Delete(cache.Directory, true);
        Assert.Null(cache.TryRead("a", 2, 2));
        // The write has to make the deleted folder again, and does so without a warning.
        cache.Write("b", TestArt.Gradient(2, 2), 2, 2);
        Assert.NotNull(cache.TryRead("b", 2, 2));
        Assert.Empty(lines);

        // A file where the folder should be.
        var blocked = new RasterCache(Path.Combine(dir, "art", "b.raster"), log);
        // Neither write may throw: a cache that cannot store is reported once and the caller
        // carries on.
        blocked.Write("c", TestArt.Gradient(2, 2), 2, 2);
        blocked.Write("d", TestArt.Gradient(2, 2), 2, 2);
        Assert.Single(lines, l => l.StartsWith("[warn] the art cache", StringComparison.Ordinal));
    }
}
