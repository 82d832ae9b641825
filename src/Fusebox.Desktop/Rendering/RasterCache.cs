using System.Buffers.Binary;
using System.Security.Cryptography;
using Fusebox.Engine;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Rasterised art on disk, one file an entry, named by the art file's content hash, the drawn size and
/// <see cref="RasterVersion"/>. An entry is written to a temporary file and renamed into place, so a
/// reader sees a whole entry or none; on read its header (size and a checksum of the pixels) is checked
/// and a damaged or short entry is deleted and reported, never returned. The folder may be deleted at
/// any time. Safe to use from several threads: entries are only ever replaced whole.
/// </summary>
public sealed class RasterCache
{
    /// <summary>Raised whenever rasterising changes what a given file and size look like, so old entries are not used.</summary>
    public const int RasterVersion = 1;

    private static ReadOnlySpan<byte> Magic => "FBXR"u8;
    // Magic, version, width, height, then the SHA-256 of the pixels.
    public const int HeaderSize = 4 + 4 + 4 + 4 + 32;

    private readonly Log log;
    private int writeFailures;

    public RasterCache(string directory, Log log)
    {
        Directory = directory;
        this.log = log;
    }

    public string Directory { get; }

    /// <summary>The entry's name for art whose file content hashes to <paramref name="contentHash"/>, drawn at width × height.</summary>
    public static string Key(ReadOnlySpan<byte> contentHash, int width, int height)
    {
        Span<byte> input = stackalloc byte[contentHash.Length + 12];
        contentHash.CopyTo(input);
        BinaryPrimitives.WriteInt32LittleEndian(input[contentHash.Length..], width);
        BinaryPrimitives.WriteInt32LittleEndian(input[(contentHash.Length + 4)..], height);
        BinaryPrimitives.WriteInt32LittleEndian(input[(contentHash.Length + 8)..], RasterVersion);
        return Convert.ToHexStringLower(SHA256.HashData(input)[..20]);
    }

    /// <summary>The content hash of a file, for <see cref="Key"/>.</summary>
    public static byte[] HashFile(string path)
    {
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream);
    }

    private string PathOf(string key) => Path.Combine(Directory, key + ".raster");

    /// <summary>The pixels of an entry (RGBA, premultiplied, width × height × 4 bytes), or null when there is
    /// none or it is damaged (then it is removed, with one "[warn] " line, so it is made again).</summary>
    public byte[]? TryRead(string key, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        return TryRead(key, width, height, pixels) ? pixels : null;
    }

    /// <summary>As <see cref="TryRead(string, int, int)"/>, into the start of a buffer at least width × height × 4 bytes long.</summary>
    public bool TryRead(string key, int width, int height, Span<byte> into)
    {
        var path = PathOf(key);
        var size = width * height * 4;
        string? problem;
        Span<byte> header = stackalloc byte[HeaderSize];
        try
        {
            if (!File.Exists(path)) return false;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1);
            var got = file.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
            problem = CheckHeader(header[..got], file.Length, width, height);
            if (problem == null)
            {
                file.ReadExactly(into[..size]);
                Span<byte> sum = stackalloc byte[32];
                SHA256.HashData(into[..size], sum);
                if (!sum.SequenceEqual(header.Slice(16, 32))) problem = "its pixels do not match their checksum";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Deleted or replaced while being read: the art is simply made again.
            return false;
        }
        if (problem == null) return true;
        log.Warn($"art cache entry {key} is damaged ({problem}); it is made again");
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>Why a file of this length starting with this header is not a whole entry of this size, or null when it may be.</summary>
    private static string? CheckHeader(ReadOnlySpan<byte> header, long fileLength, int width, int height)
    {
        if (header.Length < HeaderSize) return $"{fileLength} bytes, shorter than its header";
        if (!header[..4].SequenceEqual(Magic)) return "not an art cache entry";
        var version = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        if (version != RasterVersion) return $"made by rasteriser version {version}";
        var w = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var h = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        if (w != width || h != height) return $"{w}x{h} where {width}x{height} was expected";
        var pixels = fileLength - HeaderSize;
        return pixels == (long)width * height * 4 ? null : $"{pixels} bytes of pixels where {(long)width * height * 4} were expected";
    }

    /// <summary>How many bytes of entries the folder keeps: new sizes (another window size) and changed
    /// art add entries, so the oldest go once there are more.</summary>
    public const long DefaultLimitBytes = 512L << 20;

    /// <summary>
    /// Deletes the oldest entries (by when they were written) until the folder holds at most
    /// <paramref name="limitBytes"/>, and temporary files an interrupted write left behind more than an
    /// hour ago. Returns how many files went.
    /// </summary>
    public int Trim(long limitBytes = DefaultLimitBytes)
    {
        var removed = 0;
        try
        {
            var dir = new DirectoryInfo(Directory);
            if (!dir.Exists) return 0;
            foreach (var temp in dir.EnumerateFiles("*.tmp"))
                if (temp.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1) && TryDelete(temp)) removed++;
            var entries = dir.GetFiles("*.raster").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in entries)
            {
                total += f.Length;
                if (total > limitBytes && TryDelete(f)) removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static bool TryDelete(FileInfo f)
    {
        try
        {
            f.Delete();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Stores an entry whole (a temporary file renamed into place). A folder that cannot be
    /// written only costs the cache: the first failure is reported once, and the art is used anyway.</summary>
    public void Write(string key, ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (pixels.Length < (long)width * height * 4) throw new ArgumentException($"{pixels.Length} bytes are not {width}x{height} pixels");
        pixels = pixels[..(width * height * 4)];
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], RasterVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
        SHA256.HashData(pixels, header.Slice(16, 32));
        try
        {
            AtomicFile.Write(PathOf(key), header, pixels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Increment(ref writeFailures) == 1)
                log.Warn($"the art cache {Directory} cannot be written ({ex.Message}); art is made again on every run");
        }
    }
}
