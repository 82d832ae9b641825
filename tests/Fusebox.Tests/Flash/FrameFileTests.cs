/*
 * Checks both ends of the frame files and the option that asks for them. A picture written by
 * FrameDump must come back from Ppm.Read with the same size and colours, damaged files must be
 * refused with a message naming the fault, and --frames must reach the parsed settings or give an
 * error. The file tests work on a temporary file with a fresh GUID in its name and delete it in a
 * finally block, so a failed assertion still cleans up.
 */
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Window;
using Fusebox.FlashCount;
using Xunit;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Tests.Flash;

public sealed class FrameFileTests
{
    [Fact]
    public void A_frame_the_window_writes_is_read_back_pixel_for_pixel_without_alpha()
    {
        // Width and height differ so that swapping them fails the size check. With 15 pixels the
        // red ramp ends at 14 * 17 = 238, inside a byte.
        const int w = 5, h = 3;
        var pixels = Enumerable.Range(0, w * h).Select(i => new XnaColor((byte)(i * 17), (byte)(255 - i), (byte)(i * 3), (byte)(i % 2 * 255))).ToArray();
        var path = Path.Combine(Path.GetTempPath(), "fusebox-frame-" + Guid.NewGuid().ToString("N") + ".ppm");
        try
        {
            FrameDump.Write(path, pixels, new byte[w * h * 3], w, h);
            var (rgb, rw, rh) = Ppm.Read(path);
            Assert.Equal((w, h), (rw, rh));
            for (var i = 0; i < w * h; i++)
                Assert.Equal((pixels[i].R, pixels[i].G, pixels[i].B), (rgb[i * 3], rgb[(i * 3) + 1], rgb[(i * 3) + 2]));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("P3\n2 2\n255\n", "not a binary PPM")]
    [InlineData("P6\n2 2\n65535\n", "only 255")]
    [InlineData("P6\n2 x\n255\n", "needs a number")]
    [InlineData("P6\n2 2\n255\n\u0001\u0002", "bytes of pixels")]
    [InlineData("P6\n2", "ends early")]
    public void A_damaged_frame_is_refused_with_what_is_wrong(string content, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), "fusebox-frame-" + Guid.NewGuid().ToString("N") + ".ppm");
        try
        {
            // The text is written as UTF-8 without a byte order mark, so the file starts with the
            // magic itself. The fourth case then holds 2 pixel bytes where 2 * 2 * 3 = 12 are due.
            File.WriteAllText(path, content);
            var e = Assert.Throws<InvalidDataException>(() => Ppm.Read(path));
            Assert.Contains(message, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("--frames /tmp/f", null)]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--headless --frames /tmp/f", "--frames needs a window")]
    public void Frames_names_a_folder_for_a_window_run(string line, string? error)
    {
        var r = CommandLine.Parse(line.Split(' '));
        if (error == null) Assert.Equal("/tmp/f", r.Settings!.FramesDirectory);
        else Assert.Contains(error, r.Error);
    }
}
