using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The last <see cref="Seconds"/> of the window as small frames, for an animated capture: a frame every
/// <see cref="Interval"/> of the wall clock, shrunk to at most <see cref="MaxWidth"/> pixels wide into
/// buffers made once, so keeping it costs a read of the back buffer ten times a second and no garbage.
/// </summary>
public sealed class GifRing
{
    public const double Seconds = 4;
    public const double Interval = 0.1;
    public const int MaxWidth = 192;
    public const int Capacity = (int)(Seconds / Interval);

    private byte[][] frames = Array.Empty<byte[]>();
    private int next, count;
    private double last = double.NegativeInfinity;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Count => count;

    public bool Due(double now) => now - last >= Interval - 1e-9;

    /// <summary>Adds a frame of RGBA bytes, srcW by srcH, rows from the top.</summary>
    public void Add(ReadOnlySpan<byte> rgba, int srcW, int srcH, double now)
    {
        if (srcW <= 0 || srcH <= 0 || rgba.Length < srcW * srcH * 4) return;
        last = now;
        var w = Math.Min(MaxWidth, srcW);
        var h = Math.Max(1, (int)Math.Round(srcH * (double)w / srcW));
        if (w != Width || h != Height)
        {
            Width = w;
            Height = h;
            frames = new byte[Capacity][];
            for (var i = 0; i < Capacity; i++) frames[i] = new byte[w * h * 4];
            next = count = 0;
        }
        var dst = frames[next];
        // Each small pixel is the mean of the source pixels it covers.
        for (var y = 0; y < h; y++)
        {
            int y0 = y * srcH / h, y1 = Math.Max(y0 + 1, (y + 1) * srcH / h);
            for (var x = 0; x < w; x++)
            {
                int x0 = x * srcW / w, x1 = Math.Max(x0 + 1, (x + 1) * srcW / w);
                int r = 0, g = 0, b = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * srcW * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var p = row + sx * 4;
                        r += rgba[p];
                        g += rgba[p + 1];
                        b += rgba[p + 2];
                        n++;
                    }
                }
                var d = (y * w + x) * 4;
                dst[d] = (byte)(r / n);
                dst[d + 1] = (byte)(g / n);
                dst[d + 2] = (byte)(b / n);
                dst[d + 3] = 255;
            }
        }
        next = (next + 1) % Capacity;
        count = Math.Min(Capacity, count + 1);
    }

    /// <summary>Copies of the frames kept, oldest first (the ring goes on filling while they are encoded).</summary>
    public List<byte[]> Snapshot()
    {
        var list = new List<byte[]>(count);
        for (var i = 0; i < count; i++) list.Add((byte[])frames[(next - count + i + Capacity) % Capacity].Clone());
        return list;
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
