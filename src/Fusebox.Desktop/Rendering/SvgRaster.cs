using SkiaSharp;
using Svg.Skia;

namespace Fusebox.Desktop.Rendering;

/// <summary>Draws an SVG file into RGBA pixels with premultiplied alpha. Each call has its own reader,
/// so calls may run on several threads at once.</summary>
public static class SvgRaster
{
    public static byte[] Draw(ArtKey key)
    {
        using var svg = new SKSvg();
        if (svg.Load(key.Path) == null) throw new InvalidDataException($"{key.Path} is not readable SVG");
        var picture = svg.Picture!;
        int w = key.Width, h = key.Height;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            // The picture is in the SVG's own units; map its declared size onto the raster.
            canvas.Scale(w / (bounds.Width > 0 ? bounds.Width : key.SpriteWidth), h / (bounds.Height > 0 ? bounds.Height : key.SpriteHeight));
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        return bitmap.Bytes;
    }
}
