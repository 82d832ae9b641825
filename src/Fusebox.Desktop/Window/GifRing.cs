using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The last <see cref="Seconds"/> of the window as small frames, for an animated capture: a frame every
/// <see cref="Interval"/> of the wall clock, shrunk to at most <see cref="MaxWidth"/> pixels wide into
/// buffers made once, so keeping it makes no garbage. Frames may be shrunk on another thread than the one
/// that asks whether one is due and takes copies: each is shrunk into a spare buffer and swapped in under a
/// lock held only for the swap.
/// </summary>
public sealed class GifRing
{
    public const double Seconds = 4;
    public const double Interval = 0.1;
    public const int MaxWidth = 192;
    public const int Capacity = (int)(Seconds / Interval);

    private readonly Lock gate = new();
    private byte[][] frames = Array.Empty<byte[]>();
    private byte[] spare = Array.Empty<byte>();
    // Made again only when the source's size changes: the shrink's column sums and each small column's end.
    private int[] sums = Array.Empty<int>(), columnEnds = Array.Empty<int>();
    private int columnsOf;
    private int next;
    private volatile int count;
    private double last = double.NegativeInfinity;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Count => count;

    public bool Due(double now) => now - last >= Interval - 1e-9;

    /// <summary>A frame taken at <paramref name="now"/> is on its way: the next is due an interval later.</summary>
    public void Started(double now) => last = now;

    /// <summary>The small frame's size for a source of srcW by srcH.</summary>
    public static (int Width, int Height) SmallSize(int srcW, int srcH)
    {
        var w = Math.Min(MaxWidth, srcW);
        return (w, Math.Max(1, (int)Math.Round(srcH * (double)w / srcW)));
    }

    /// <summary>Adds a frame of RGBA bytes, srcW by srcH, rows from the top.</summary>
    public void Add(ReadOnlySpan<byte> rgba, int srcW, int srcH, double now)
    {
        if (srcW <= 0 || srcH <= 0 || rgba.Length < srcW * srcH * 4) return;
        Started(now);
        AddRows(rgba, srcW, srcH, bottomUp: false);
    }

    /// <summary>
    /// Adds a frame of 4-byte pixels, srcW by srcH, with its rows from the top or, as a graphics card reads them
    /// back, from the bottom, and in RGBA order or (<paramref name="blueFirst"/>) BGRA; safe on any one thread at
    /// a time beside <see cref="Snapshot()"/>.
    /// </summary>
    public void AddRows(ReadOnlySpan<byte> pixels, int srcW, int srcH, bool bottomUp, bool blueFirst = false)
    {
        if (srcW <= 0 || srcH <= 0 || pixels.Length < srcW * srcH * 4) return;
        var (w, h) = SmallSize(srcW, srcH);
        if (spare.Length != w * h * 4) spare = new byte[w * h * 4];
        if (sums.Length != w * 3) sums = new int[w * 3];
        if (columnEnds.Length != w || columnsOf != srcW)
        {
            columnEnds = new int[w];
            columnsOf = srcW;
            for (var x = 0; x < w; x++) columnEnds[x] = Math.Max(x * srcW / w + 1, (x + 1) * srcW / w);
        }
        Shrink(pixels, srcW, srcH, bottomUp, blueFirst, spare, w, h);
        lock (gate)
        {
            if (w != Width || h != Height)
            {
                Width = w;
                Height = h;
                frames = new byte[Capacity][];
                for (var i = 0; i < Capacity; i++) frames[i] = new byte[w * h * 4];
                next = count = 0;
            }
            (frames[next], spare) = (spare, frames[next]);
            next = (next + 1) % Capacity;
            count = Math.Min(Capacity, count + 1);
        }
    }

    // Each small pixel is the mean of the source pixels it covers: the source rows of a small row are summed
    // column box by column box, each read once in memory order; bottom-up rows are taken in reverse, so both
    // orders give the same small frame.
    private void Shrink(ReadOnlySpan<byte> src, int srcW, int srcH, bool bottomUp, bool blueFirst, Span<byte> dst, int w, int h)
    {
        int red = blueFirst ? 2 : 0, blue = blueFirst ? 0 : 2;
        for (var y = 0; y < h; y++)
        {
            int y0 = y * srcH / h, y1 = Math.Max(y0 + 1, (y + 1) * srcH / h);
            sums.AsSpan().Clear();
            for (var sy = y0; sy < y1; sy++)
            {
                var row = src.Slice((bottomUp ? srcH - 1 - sy : sy) * srcW * 4, srcW * 4);
                var p = 0;
                for (var x = 0; x < w; x++)
                {
                    int r = 0, g = 0, b = 0, end = columnEnds[x] * 4;
                    for (; p < end; p += 4)
                    {
                        r += row[p + red];
                        g += row[p + 1];
                        b += row[p + blue];
                    }
                    sums[x * 3] += r;
                    sums[x * 3 + 1] += g;
                    sums[x * 3 + 2] += b;
                }
            }
            var outRow = dst.Slice(y * w * 4, w * 4);
            var start = 0;
            for (var x = 0; x < w; x++)
            {
                var n = (y1 - y0) * (columnEnds[x] - start);
                start = columnEnds[x];
                outRow[x * 4] = (byte)(sums[x * 3] / n);
                outRow[x * 4 + 1] = (byte)(sums[x * 3 + 1] / n);
                outRow[x * 4 + 2] = (byte)(sums[x * 3 + 2] / n);
                outRow[x * 4 + 3] = 255;
            }
        }
    }

    /// <summary>Copies of the frames kept, oldest first (the ring goes on filling while they are encoded).</summary>
    public List<byte[]> Snapshot() => Snapshot(out _, out _);

    /// <summary>Copies of the frames kept, oldest first, with the size they were shrunk to.</summary>
    public List<byte[]> Snapshot(out int width, out int height)
    {
        lock (gate)
        {
            width = Width;
            height = Height;
            var list = new List<byte[]>(count);
            for (var i = 0; i < count; i++) list.Add((byte[])frames[(next - count + i + Capacity) % Capacity].Clone());
            return list;
        }
    }

    /// <summary>Writes the frames as a looping animated GIF, each shown for the ring's interval.</summary>
    public static void Encode(IReadOnlyList<byte[]> rgbaFrames, int width, int height, string path)
    {
        if (rgbaFrames.Count == 0) throw new InvalidOperationException("no frames have been kept yet");
        var delay = (int)Math.Round(Interval * 100);
        using var image = Image.LoadPixelData<Rgba32>(rgbaFrames[0], width, height);
        image.Metadata.GetGifMetadata().RepeatCount = 0;
        image.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = delay;
        for (var i = 1; i < rgbaFrames.Count; i++)
        {
            using var frame = Image.LoadPixelData<Rgba32>(rgbaFrames[i], width, height);
            var added = image.Frames.AddFrame(frame.Frames.RootFrame);
            added.Metadata.GetGifMetadata().FrameDelay = delay;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        image.SaveAsGif(path);
    }
}
