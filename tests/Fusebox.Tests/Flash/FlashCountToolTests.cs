using Fusebox.Desktop.Window;
using Xunit;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Tests.Flash;

/// <summary>The tool as it is run on a folder of frames the window wrote.</summary>
public sealed class FlashCountToolTests
{
    // 120 frames of 4x4 written as the window writes them; the top-left quarter strobes at `hz`.
    private static string Frames(int hz)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-flashcount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var half = 30 / hz;
        var pixels = new XnaColor[16];
        var scratch = new byte[48];
        // Written out of order: the tool reads them by name, not by the time they were made.
        foreach (var f in Enumerable.Range(0, 120).Reverse())
        {
            var lit = f / half % 2 == 0;
            for (var i = 0; i < 16; i++) pixels[i] = i % 4 < 2 && i / 4 < 2 && lit ? XnaColor.White : XnaColor.Black;
            FrameDump.Write(Path.Combine(dir, $"frame-{f:D6}.ppm"), pixels, scratch, 4, 4);
        }
        return dir;
    }

    [Theory]
    [InlineData(5, 3, 1)]    // five flashes a second is over a limit of three
    [InlineData(3, 3, 0)]
    [InlineData(5, 5, 0)]
    public void Max_fails_the_run_when_a_quadrant_flashes_more_often(int hz, int max, int exit)
    {
        var dir = Frames(hz);
        try { Assert.Equal(exit, Fusebox.FlashCount.Program.Main(new[] { dir, "--max", max.ToString(System.Globalization.CultureInfo.InvariantCulture) })); }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("no folder given")]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("damaged")]
    public void A_run_with_nothing_to_count_exits_2(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-flashcount-" + Guid.NewGuid().ToString("N"));
        if (what != "missing") Directory.CreateDirectory(dir);
        if (what == "damaged") File.WriteAllText(Path.Combine(dir, "frame-000000.ppm"), "P6\n4 4\n255\n");
        try { Assert.Equal(2, Fusebox.FlashCount.Program.Main(what == "no folder given" ? Array.Empty<string>() : new[] { dir })); }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
