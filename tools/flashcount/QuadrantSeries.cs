namespace Fusebox.FlashCount;

/// <summary>The mean relative luminance of each quadrant of every frame added, in order.</summary>
public sealed class QuadrantSeries
{
    private readonly List<double>[] means = { new(), new(), new(), new() };

    public int Frames => means[0].Count;

    public IReadOnlyList<double> Of(Quadrant q) => means[(int)q];

    /// <summary>Adds one frame of packed RGB bytes, top row first. An odd middle row or column goes to
    /// the bottom or right quadrants.</summary>
    public void Add(ReadOnlySpan<byte> rgb, int width, int height)
    {
        if (width < 2 || height < 2) throw new ArgumentException($"a frame of {width}x{height} has no quadrants");
        if (rgb.Length < width * height * 3) throw new ArgumentException($"{rgb.Length} bytes are fewer than a {width}x{height} frame");
        int halfW = width / 2, halfH = height / 2;
        Span<double> sums = stackalloc double[4];
        sums.Clear();
        for (var y = 0; y < height; y++)
        {
            var row = rgb.Slice(y * width * 3, width * 3);
            var top = y < halfH ? 0 : 2;
            for (var x = 0; x < width; x++)
            {
                var l = RelativeLuminance.Of(row[x * 3], row[(x * 3) + 1], row[(x * 3) + 2]);
                sums[top + (x < halfW ? 0 : 1)] += l;
            }
        }
        int right = width - halfW, bottom = height - halfH;
        means[0].Add(sums[0] / (halfW * halfH));
        means[1].Add(sums[1] / (right * halfH));
        means[2].Add(sums[2] / (halfW * bottom));
        means[3].Add(sums[3] / (right * bottom));
    }

    /// <summary>The largest change of a quadrant's mean from one frame to the next: how hard its sharpest
    /// flash hits, which the count alone does not show.</summary>
    public double SharpestStep(Quadrant q)
    {
        var m = means[(int)q];
        var step = 0.0;
        for (var i = 1; i < m.Count; i++) step = Math.Max(step, Math.Abs(m[i] - m[i - 1]));
        return step;
    }

    /// <summary>The worst one-window count of each quadrant.</summary>
    public (Quadrant Quadrant, int Flashes, int Start)[] Worst(int window = FlashCounter.DefaultWindow)
    {
        var result = new (Quadrant, int, int)[4];
        for (var q = 0; q < 4; q++)
        {
            var (f, s) = FlashCounter.Worst(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(means[q]), window);
            result[q] = ((Quadrant)q, f, s);
        }
        return result;
    }
}
