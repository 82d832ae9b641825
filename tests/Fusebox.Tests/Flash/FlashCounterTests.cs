/*
 * Checks the counting of flashes in brightness series taken at 60 frames a second. Some tests feed
 * made-up series to FlashCounter, which counts swings between dark and light and finds the second
 * with the most flashes, a flash being a rise and a fall together. QuadrantSeries does the same
 * for whole RGB frames, added one by one in order, with a result for each quarter of the picture.
 * RelativeLuminance turns a pixel's sRGB bytes into a brightness from 0 to 1.
 */
using Fusebox.FlashCount;
using Xunit;

namespace Fusebox.Tests.Flash;

public sealed class FlashCounterTests
{
    // A square wave: `on` frames at `high`, `off` frames at `low`, repeated over `frames`.
    private static double[] Square(int frames, int on, int off, double low, double high) =>
        Enumerable.Range(0, frames).Select(i => i % (on + off) < on ? high : low).ToArray();

    /// <summary>
    /// Dividing by frames - 1 puts the last value exactly on `to`, so frames must be at least 2;
    /// equal ends give a flat line.
    /// </summary>
    private static double[] Ramp(int frames, double from, double to) =>
        Enumerable.Range(0, frames).Select(i => from + ((to - from) * i / (frames - 1))).ToArray();

    /// <summary>
    /// Each row holds a name, a series and the flashes expected in its worst second. A period of 20
    /// frames gives 60 / 20 = 3. Swings of 0.08 don't count, nor does one of 0.18 whose darker side
    /// is 0.82, while 0.17 up from 0.78 does. A rise without a fall is no flash, so the two-second
    /// fade gives 0.
    /// </summary>
    public static TheoryData<string, double[], int> Series => new()
    {
        // 10 Hz at 60 frames a second: three frames on, three off.
        { "a 10 Hz strobe, black to white", Square(240, 3, 3, 0, 1), 10 },
        { "a 5 Hz strobe", Square(240, 6, 6, 0, 1), 5 },
        { "a 3 Hz strobe stays at the limit", Square(240, 10, 10, 0.02, 0.5), 3 },
        { "a slow fade in and out of a whole second each", Ramp(60, 0, 1).Concat(Ramp(60, 1, 0)).ToArray(), 1 },
        { "a fade from black to white over two seconds", Ramp(120, 0, 1), 0 },
        { "a 10 Hz strobe of 0.08", Square(240, 3, 3, 0.3, 0.38), 0 },
        { "a 10 Hz strobe whose darker state is above 0.8", Square(240, 3, 3, 0.82, 1), 0 },
        { "a 10 Hz strobe just below the darker limit", Square(240, 3, 3, 0.78, 0.95), 10 },
        { "flicker of 0.06 on one step up counts as the step alone", Ramp(30, 0, 0).Concat(Square(90, 2, 2, 0.5, 0.56)).ToArray(), 0 },
        { "a single frame of white in the dark", Ramp(30, 0, 0).Append(1.0).Concat(Ramp(30, 0, 0)).ToArray(), 1 },
        { "one frame is nothing to count", new[] { 0.5 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void The_worst_second_holds_the_flashes_of_the_rule(string what, double[] series, int flashes)
    {
        Assert.True(flashes == FlashCounter.Worst(series).Flashes, what);
    }

    [Fact]
    public void A_dip_smaller_than_the_threshold_does_not_split_a_swing_in_two()
    {
        // Up 0.5 with a wobble of 0.05 on the way, then down: one pair, not two.
        double[] series = { 0, 0.2, 0.15, 0.5, 0.45, 0.5, 0.2, 0 };
        // Transitions counts rises and falls singly, so the one pair gives 2.
        Assert.Equal(2, FlashCounter.Transitions(series));
    }

    [Fact]
    public void The_worst_window_is_found_where_the_strobe_is()
    {
        var series = Ramp(100, 0.05, 0.05).Concat(Square(60, 3, 3, 0.05, 0.6)).Concat(Ramp(100, 0.05, 0.05)).ToArray();
        var (flashes, start) = FlashCounter.Worst(series);
        Assert.Equal(10, flashes);
        // The strobe fills frames 100 to 159, and only a window starting near 100 holds all ten
        // pairs; the margin leaves room for which frame a swing is dated to.
        Assert.InRange(start, 95, 105);
    }

    [Fact]
    public void Each_quadrant_counts_only_its_own_pixels()
    {
        // 7x5: the odd middle column and row belong to the right and bottom quarters.
        const int w = 7, h = 5;
        var q = new QuadrantSeries();
        for (var f = 0; f < 120; f++)
        {
            var rgb = new byte[w * h * 3];
            var strobe = f % 6 < 3;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Integer division gives h / 2 = 2 and w / 2 = 3, so rows 0 and 1 are top and
                    // columns 0 to 2 are left.
                    var top = y < h / 2;
                    var left = x < w / 2;
                    // The fade's f * 2 reaches 238 on the last frame, so it doesn't overflow the
                    // byte.
                    byte v = top && left ? (strobe ? (byte)255 : (byte)0)   // top-left strobes at 10 Hz
                        : top ? (byte)(f * 2)                                // top-right fades slowly
                        : left ? (byte)40                                    // bottom-left still
                        : (f % 20 < 10 ? (byte)200 : (byte)0);               // bottom-right at 3 Hz
                    rgb[(((y * w) + x) * 3) + 0] = rgb[(((y * w) + x) * 3) + 1] = rgb[(((y * w) + x) * 3) + 2] = v;
                }
            q.Add(rgb, w, h);
        }
        var worst = q.Worst().ToDictionary(r => r.Quadrant, r => r.Flashes);
        Assert.Equal(10, worst[Quadrant.TopLeft]);
        Assert.Equal(0, worst[Quadrant.TopRight]);
        Assert.Equal(0, worst[Quadrant.BottomLeft]);
        Assert.Equal(3, worst[Quadrant.BottomRight]);
        // The strobe jumps from 0 to 1 between two frames, the largest step luminance allows; the
        // still quarter has none.
        Assert.Equal(1.0, q.SharpestStep(Quadrant.TopLeft), 6);
        Assert.Equal(0.0, q.SharpestStep(Quadrant.BottomLeft), 6);
    }

    [Theory]
    [InlineData(0, 0, 0, 0.0)]
    [InlineData(255, 255, 255, 1.0)]
    [InlineData(255, 0, 0, 0.2126)]
    [InlineData(0, 255, 0, 0.7152)]
    [InlineData(0, 0, 255, 0.0722)]
    [InlineData(128, 128, 128, 0.2158605)]   // sRGB mid grey is far darker than half
    public void Luminance_is_the_relative_luminance_of_srgb(byte r, byte g, byte b, double expected)
    {
        // A single full channel gives its own weight, and the three weights add up to the 1.0 of
        // white.
        Assert.Equal(expected, RelativeLuminance.Of(r, g, b), 5);
    }
}
