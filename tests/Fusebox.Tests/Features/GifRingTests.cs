/*
 * Checks the ring that keeps recent frames for an animation, and the GIF written from it. Frames
 * of known grey levels go in with their times in seconds; the tests then read the shrunken copies
 * back, or encode them and decode the file again.
 */
using Fusebox.Desktop.Session;
using Fusebox.Desktop.Window;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using Xunit;

namespace Fusebox.Tests.Features;

public sealed class GifRingTests
{
    // A frame of one grey level, srcW by srcH, with a white left half when marked.
    private static byte[] Frame(int w, int h, byte level, bool whiteLeft = false)
    {
        var f = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var v = whiteLeft && x < w / 2 ? (byte)255 : level;
                var p = (y * w + x) * 4;
                f[p] = f[p + 1] = f[p + 2] = v;
                // A low alpha on purpose, so the test can tell that the ring writes its own.
                f[p + 3] = 10;
            }
        return f;
    }

    [Fact]
    public void Frames_are_shrunk_by_averaging_kept_ten_a_second_and_only_the_last_four_seconds_stay()
    {
        var ring = new GifRing();
        ring.Add(Frame(576, 1024, 0, whiteLeft: true), 576, 1024, 0);
        // A third of each side: 576 becomes 192, and 1024 becomes 341 with the fraction dropped.
        Assert.Equal((192, 341), (ring.Width, ring.Height));
        var first = ring.Snapshot()[0];
        Assert.Equal((255, 255), (first[0], first[3]));                  // opaque, whatever the buffer's alpha
        // Column 150 of 192 lies in the dark right half.
        Assert.Equal(0, first[(10 * 192 + 150) * 4]);
        Assert.False(ring.Due(0.05));
        Assert.True(ring.Due(0.1));
        // With the first frame this makes 46, six more than the ring holds, so levels 0 to 5 fall
        // out.
        for (var i = 1; i <= 45; i++) ring.Add(Frame(576, 1024, (byte)i), 576, 1024, i * 0.1);
        Assert.Equal(GifRing.Capacity, ring.Count);
        var kept = ring.Snapshot();
        Assert.Equal(6, kept[0][0]);                                     // frames 6 to 45: the last 40
        Assert.Equal(45, kept[^1][0]);
    }

    [Fact]
    public void The_animation_decodes_as_a_looping_gif_of_the_kept_frames()
    {
        var ring = new GifRing();
        for (var i = 0; i < 12; i++) ring.Add(Frame(300, 200, (byte)(i * 20)), 300, 200, i * 0.1);
        var path = Path.Combine(Directory.CreateTempSubdirectory("fusebox-gif-").FullName, "a.gif");
        GifRing.Encode(ring.Snapshot(), ring.Width, ring.Height, path);
        using var image = Image.Load<Rgba32>(path);
        Assert.Equal((192, 128), (image.Width, image.Height));
        Assert.Equal(12, image.Frames.Count);
        // GIF delays count in hundredths of a second, so 10 is a tenth; a repeat count of 0 means
        // looping for ever.
        Assert.Equal(10, image.Frames[3].Metadata.GetGifMetadata().FrameDelay);
        Assert.Equal(0, image.Metadata.GetGifMetadata().RepeatCount);
        // Frame 11 went in at level 220; the margin allows for the GIF's palette.
        Assert.InRange(image.Frames[11][5, 5].R, 215, 225);
    }

    [Fact]
    public void Nothing_to_encode_is_an_error_not_an_empty_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "fusebox-none-" + Guid.NewGuid().ToString("N") + ".gif");
        Assert.Throws<InvalidOperationException>(() => GifRing.Encode(new List<byte[]>(), 10, 10, path));
        Assert.False(File.Exists(path));
        string? error = null;
        // Here the failure comes through the callback, before the call returns, and not as an
        // exception.
        new ScreenshotRequests().CaptureAnimation(path, e => error = e);
        Assert.Equal("no frames have been kept yet", error);
    }
}
