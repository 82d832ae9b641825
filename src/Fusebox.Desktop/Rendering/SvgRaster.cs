using SkiaSharp;
using Svg.Skia;

namespace Fusebox.Desktop.Rendering;

/// <summary>Draws an SVG file into RGBA pixels with premultiplied alpha. Each call has its own reader,
/// so calls may run on several threads at once.</summary>
public static class SvgRaster
{
    /// <summary>The pixels in a new array of exactly width × height × 4 bytes.</summary>
    public static byte[] Draw(ArtKey key)
    {
        var pixels = new byte[key.Width * key.Height * 4];
        DrawInto(key, pixels);
        return pixels;
    }

    /// <summary>The pixels drawn straight into the first width × height × 4 bytes of
    /// <paramref name="pixels"/> (a pooled buffer: a sky is megabytes, and a fresh array for every
    /// picture would only be garbage once it is on its atlas page). What was there before is cleared.</summary>
    public static unsafe void DrawInto(ArtKey key, Span<byte> pixels)
    {
        int w = key.Width, h = key.Height;
        if (pixels.Length < w * h * 4) throw new ArgumentException($"{pixels.Length} bytes do not hold {w}x{h} pixels", nameof(pixels));
        using var svg = new SKSvg();
        if (svg.Load(key.Path) == null) throw new InvalidDataException($"{key.Path} is not readable SVG");
        var picture = svg.Picture!;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* into = pixels)
        {
            using var bitmap = new SKBitmap();
            if (!bitmap.InstallPixels(info, (IntPtr)into, info.RowBytes)) throw new InvalidOperationException($"cannot draw {w}x{h} pixels");
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            // The picture is in the SVG's own units; map its declared size onto the raster.
            canvas.Scale(w / (bounds.Width > 0 ? bounds.Width : key.SpriteWidth), h / (bounds.Height > 0 ? bounds.Height : key.SpriteHeight));
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
    }
}
