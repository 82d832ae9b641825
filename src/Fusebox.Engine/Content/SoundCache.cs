using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Fusebox.Engine.Content;

/// <summary>
/// Synthesised clips on disk, in caches/sounds/ of the data folder, so a run after the first reads
/// the background tune in milliseconds instead of rendering it. An entry is named by the hash of the
/// recipe's text, the synthesiser's version and the sample rate, so an edited recipe or a changed
/// synthesiser simply misses. It is written to a temporary file and renamed into place, and carries
/// its key, length and a hash of the samples: anything that does not check out (a torn write after a
/// crash included) is removed and rendered again, never played. The folder may be deleted at any time.
/// </summary>
public sealed class SoundCache
{
    private static readonly byte[] Magic = "FBXPCM01"u8.ToArray();
    private const int KeySize = 32, HashSize = 32;
    private const int HeaderSize = 8 + KeySize + 4 + 4;
    /// <summary>Larger entries are neither written nor read (an hour of mono sound at 44.1 kHz).</summary>
    public const int MaxSamples = 44100 * 3600;

    public string Folder { get; }

    public SoundCache(string folder) => Folder = folder;

    /// <summary>The cache under a data folder.</summary>
    public static SoundCache In(string dataDirectory) => new(Path.Combine(dataDirectory, "caches", "sounds"));

    /// <summary>What names a rendering: the recipe's exact text, the synthesiser's version and the rate.</summary>
    public static byte[] Key(string recipeText, int sampleRate) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"{Audio.Synth.Synthesizer.Version}\n{sampleRate}\n{recipeText}"));

    public string PathOf(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key) + ".pcm");

    /// <summary>The cached samples, or null when there are none or the entry is damaged (it is then removed).</summary>
    public float[]? TryRead(byte[] key, int sampleRate, Action<string>? note = null)
    {
        var path = PathOf(key);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > HeaderSize + (long)MaxSamples * 4 + HashSize) { Discard(path, "too large", note); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var reason = Check(bytes, key, sampleRate, out var count);
        if (reason != null)
        {
            Discard(path, reason, note);
            return null;
        }
        var samples = new float[count];
        MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderSize, count * 4)).CopyTo(samples);
        return samples;
    }

    private static string? Check(byte[] bytes, byte[] key, int sampleRate, out int count)
    {
        count = 0;
        if (bytes.Length < HeaderSize + HashSize || !bytes.AsSpan(0, 8).SequenceEqual(Magic)) return "not a cache entry";
        if (!bytes.AsSpan(8, KeySize).SequenceEqual(key)) return "made for another recipe";
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8 + KeySize)) != sampleRate) return "made at another rate";
        count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8 + KeySize + 4));
        if (count < 0 || count > MaxSamples || bytes.Length != HeaderSize + (long)count * 4 + HashSize) return "cut short or overlong";
        var payload = bytes.AsSpan(HeaderSize, count * 4);
        return SHA256.HashData(payload).AsSpan().SequenceEqual(bytes.AsSpan(HeaderSize + count * 4, HashSize)) ? null : "its samples do not match their hash";
    }

    private static void Discard(string path, string reason, Action<string>? note)
    {
        note?.Invoke($"[sound] cached {Path.GetFileName(path)} discarded ({reason}); rendering it again");
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Temporary files older than this are what a run that was killed while writing left.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    private bool swept;

    // Once per cache: a write cut off by a kill leaves its temporary file, which nothing else removes.
    private void RemoveLeftovers()
    {
        if (swept) return;
        swept = true;
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in Directory.EnumerateFiles(Folder, "*.tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > LeftoverAge) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Stores samples under the key; false when the folder cannot be written (the sound still plays,
    /// it is only rendered again next time). Little-endian hosts only write; others simply never cache.
    /// </summary>
    public bool TryWrite(byte[] key, int sampleRate, float[] samples)
    {
        if (!BitConverter.IsLittleEndian || samples.Length > MaxSamples) return false;
        RemoveLeftovers();
        var payload = MemoryMarshal.AsBytes(samples.AsSpan());
        var header = new byte[HeaderSize];
        Magic.CopyTo(header, 0);
        key.CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8 + KeySize), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8 + KeySize + 4), samples.Length);
        try
        {
            AtomicFile.Write(PathOf(key), header, payload, SHA256.HashData(payload));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
