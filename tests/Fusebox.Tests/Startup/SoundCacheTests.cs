/*
 * Writes entries through SoundCache into a temporary folder, spoils some of them byte by byte, and
 * checks what TryRead and TryWrite then answer. SoundCache.Key turns recipe text and sample rate
 * into a key, and PathOf turns the key into the file the tests inspect or damage. Failure is
 * reported by value: null from a read, false from a write. The last test leaves the cache out and
 * compares renderings of the Synthesizer itself.
 */
using Fusebox.Engine.Audio.Synth;
using Xunit;

namespace Fusebox.Tests.Startup;

/// <summary>Renderings kept on disk: an entry comes back exactly as written, and anything that does not
/// check out is removed and never played.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder. Nothing
    /// creates it here; the first write does.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fusebox-soundcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Exists is false for a plain file, so a test that puts a file at this path has
        // to delete it itself.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static readonly float[] Samples = Enumerable.Range(0, 5000).Select(i => MathF.Sin(i * 0.01f) * 0.5f).ToArray();

    [Fact]
    public void An_entry_reads_back_exactly_and_is_written_in_one_piece()
    {
        var cache = new SoundCache(folder);
        var key = SoundCache.Key("duration: 1\n", 44100);
        // Reading before the folder even exists is an ordinary miss, not an error.
        Assert.Null(cache.TryRead(key, 44100));
        Assert.True(cache.TryWrite(key, 44100, Samples));
        Assert.Equal(Samples, cache.TryRead(key, 44100));
        // No temporary file is left beside the entry.
        Assert.Equal(new[] { cache.PathOf(key) }, Directory.GetFiles(folder));
    }

    /// <summary>
    /// The key depends on the raw text, so a space that leaves the duration at 1 still names
    /// another entry.
    /// </summary>
    [Theory]
    [InlineData("duration: 1\n", 44100, "duration: 1 \n", 44100)]    // one character of the recipe
    [InlineData("duration: 1\n", 44100, "duration: 1\n", 48000)]     // another rate
    public void A_changed_recipe_or_rate_names_another_entry(string text, int rate, string otherText, int otherRate)
    {
        Assert.Equal(SoundCache.Key(text, rate), SoundCache.Key(text, rate));
        Assert.NotEqual(SoundCache.Key(text, rate), SoundCache.Key(otherText, otherRate));
    }

    public enum Damage { CutShort, Longer, FlippedSample, FlippedHash, OtherKey, OtherRate, NotAnEntry, Empty }

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.Longer)]
    [InlineData(Damage.FlippedSample)]
    [InlineData(Damage.FlippedHash)]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.OtherRate)]
    [InlineData(Damage.NotAnEntry)]
    [InlineData(Damage.Empty)]
    public void A_damaged_entry_is_removed_and_not_read(Damage damage)
    {
        var cache = new SoundCache(folder);
        var key = SoundCache.Key("seed: 7\n", 44100);
        Assert.True(cache.TryWrite(key, 44100, Samples));
        var path = cache.PathOf(key);
        var bytes = File.ReadAllBytes(path);
        // The offsets reach different parts of the entry: its opening mark at byte 0, the key from
        // 8, the rate at 40, the samples from 48 and the hash at the end. With four-byte floats,
        // 48 + 4000 falls in sample 1000 of 5000. XOR with a nonzero value is sure to change the
        // byte.
        switch (damage)
        {
            case Damage.CutShort: bytes = bytes[..^100]; break;
            case Damage.Longer: bytes = [.. bytes, 0, 0, 0, 0]; break;
            case Damage.FlippedSample: bytes[48 + 4000] ^= 0x01; break;
            case Damage.FlippedHash: bytes[^1] ^= 0x80; break;
            case Damage.OtherKey: bytes[8] ^= 0xFF; break;
            case Damage.OtherRate: bytes[40] ^= 0x01; break;
            case Damage.NotAnEntry: bytes[0] = (byte)'X'; break;
            case Damage.Empty: bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);
        var notes = new List<string>();
        // A rejected entry gives null, is deleted, and is reported through the callback exactly
        // once.
        Assert.Null(cache.TryRead(key, 44100, notes.Add));
        Assert.False(File.Exists(path));
        Assert.Single(notes);
        Assert.StartsWith("[sound] cached ", notes[0], StringComparison.Ordinal);
        // It is simply made again.
        Assert.True(cache.TryWrite(key, 44100, Samples));
        Assert.Equal(Samples, cache.TryRead(key, 44100));
    }

    [Theory]
    [InlineData(60, false)]    // a killed run's half-written entry
    [InlineData(0, true)]      // another instance writing right now
    public void A_write_sweeps_away_only_old_temporary_files(int minutesOld, bool kept)
    {
        Directory.CreateDirectory(folder);
        var leftover = Path.Combine(folder, "0123.pcm.99-abc.tmp");
        File.WriteAllBytes(leftover, new byte[100]);
        // The sweep goes by the file's write time, so the age is set here; the limit lies
        // somewhere between 0 and 60 minutes.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddMinutes(-minutesOld));
        var cache = new SoundCache(folder);
        Assert.True(cache.TryWrite(SoundCache.Key("a", 44100), 44100, Samples));
        Assert.Equal(kept, File.Exists(leftover));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_only_means_no_cache()
    {
        // A file where the cache's folder should be.
        File.WriteAllText(folder, "in the way");
        try
        {
            // A folder below a plain file cannot be created, so the write has to fail, and must do
            // so without throwing.
            var cache = new SoundCache(Path.Combine(folder, "sounds"));
            var key = SoundCache.Key("x", 44100);
            Assert.False(cache.TryWrite(key, 44100, Samples));
            Assert.Null(cache.TryRead(key, 44100));
        }
        finally { File.Delete(folder); }
    }

    [Fact]
    public void Long_recipes_render_their_layers_side_by_side_and_still_sum_them_in_order()
    {
        // Four layers of two seconds (the work is split between threads above a size); each layer alone
        // (one thread) and the four summed in order must give the same floats to the bit.
        string[] layers =
        [
            "  - type: noise\n    filters: [{type: lowpass, freq: 3000}]\n    gain: -6",
            "  - type: tone\n    freq: 220\n    start: 0.25\n    gain: -3",
            "  - type: chirp\n    from: 800\n    to: 200\n    time: 0.7\n    length: 0.7\n    filters: [{type: bandpass, freq: 600}]",
            "  - type: tone\n    freq: 331\n    wave: saw\n    start: 1.1\n    gain: -9",
        ];
        // Fades of zero and no peak levelling keep the master stage from altering the mix.
        // Levelling would scale each solo rendering by its own factor, and their sum could no
        // longer match.
        static string Recipe(IEnumerable<string> ls) =>
            "duration: 2\nseed: 9\nlayers:\n" + string.Join("\n", ls) + "\nmaster:\n  fade: {in: 0, out: 0}\n  peak: none\n";
        var whole = Synthesizer.Render(Recipe(layers));
        var sum = new float[whole.Length];
        foreach (var layer in layers)
        {
            var alone = Synthesizer.Render(Recipe([layer]));
            // Float addition depends on order, so the layers are added as listed. Each solo
            // rendering also lasts the full 2 s, so index i is the same moment in all of them,
            // even for a layer that starts at 1.1 s.
            for (int i = 0; i < sum.Length; i++) sum[i] += alone[i];
        }
        // 2 s at 44100 samples a second.
        Assert.Equal(88200, whole.Length);
        Assert.True(whole.SequenceEqual(sum), "the layers were not added in their order");
        // Without this, silence on both sides would pass as equal.
        Assert.Contains(whole, s => s != 0);
    }
}
