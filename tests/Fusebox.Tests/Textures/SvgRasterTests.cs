/*
 * Draws small SVG files through SvgRaster and inspects the bytes, covering the scaling, the
 * premultiplied alpha and the refusal of a file that does not parse. Files go to a temporary
 * folder that Dispose deletes.
 */
using Fusebox.Desktop.Rendering;
using Xunit;

namespace Fusebox.Tests.Textures;

public sealed class SvgRasterTests : IDisposable
{
    private readonly string dir = TestArt.TempFolder("svgraster");

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The picture is 10 by 8 in all rows, stated by size, by viewBox or by both, and drawn at 2,
    /// 0.5 and 4 times that.
    /// </summary>
    [Theory]
    [InlineData("width=\"10\" height=\"8\"", 20, 16)]
    [InlineData("width=\"10\" height=\"8\" viewBox=\"0 0 10 8\"", 5, 4)]
    [InlineData("viewBox=\"0 0 10 8\"", 40, 32)]
    public void TheFileIsScaledOntoTheRasterWithPremultipliedHalfCover(string size, int w, int h)
    {
        var file = Path.Combine(dir, "half.svg");
        File.WriteAllText(file, $"<svg xmlns=\"http://www.w3.org/2000/svg\" {size}>" +
            "<rect x=\"0\" y=\"0\" width=\"5\" height=\"8\" fill=\"#ff0000\" fill-opacity=\"0.5\"/></svg>");
        var pixels = SvgRaster.Draw(new ArtKey(file, w, h, 10, 8));
        Assert.Equal(w * h * 4, pixels.Length);
        // Samples the middle of each half, away from the blended edge: at 20 by 16 these are
        // pixels 5,8 and 15,8.
        var left = pixels.AsSpan(((h / 2) * w + w / 4) * 4, 4).ToArray();
        var right = pixels.AsSpan(((h / 2) * w + 3 * w / 4) * 4, 4).ToArray();
        // Half-transparent red, premultiplied: red equals alpha.
        Assert.InRange(left[3], 126, 129);
        Assert.Equal(left[3], left[0]);
        Assert.Equal(0, left[1]);
        Assert.Equal(new byte[4], right);
    }

    [Fact]
    public void AFileThatIsNotSvgIsRefused()
    {
        var file = Path.Combine(dir, "bad.svg");
        File.WriteAllText(file, "not svg at all");
        Assert.ThrowsAny<Exception>(() => SvgRaster.Draw(new ArtKey(file, 4, 4, 4, 4)));
    }
}
