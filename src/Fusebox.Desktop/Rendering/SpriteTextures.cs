using Fusebox.Engine;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Textures for sprites, kept in <see cref="Sprite.BackendData"/>. SVG art is rendered at the size it is
/// drawn, in steps of √2, so it stays crisp without a render per frame; a texture already made at up to
/// twice the needed scale is reused. PNG and JPEG sprites are decoded once at their own size; sprites
/// that arrive decoded become a texture as they are.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    public const int MaxSide = 2048;

    private readonly GraphicsDevice device;
    private readonly Log log;
    private readonly List<Texture2D> all = new();

    public SpriteTextures(GraphicsDevice device, Log log)
    {
        this.device = device;
        this.log = log;
    }

    private sealed class Entry
    {
        public SKSvg? Svg;
        public readonly List<(float scale, Texture2D texture)> Sizes = new();
        public bool Failed;
    }

    /// <summary>The texture to draw the sprite with at this size on screen (pixels), or null if it cannot be made.</summary>
    public Texture2D? Get(Sprite sprite, float screenWidth, float screenHeight)
    {
        if (sprite.BackendData is not Entry e)
            sprite.BackendData = e = new Entry();
        if (e.Failed) return null;
        try
        {
            if (sprite.SourcePath == null) return Decoded(sprite, e);
            var needed = Math.Max(screenWidth / Math.Max(1, sprite.Width), screenHeight / Math.Max(1, sprite.Height));
            var scale = ChooseScale(e.Sizes.Select(s => s.scale), needed, sprite.Width, sprite.Height);
            foreach (var (s, t) in e.Sizes) if (s == scale) return t;
            var tex = Render(sprite, e, scale);
            e.Sizes.Add((scale, tex));
            return tex;
        }
        catch (Exception ex)
        {
            e.Failed = true;
            log.Error($"sprite \"{sprite.Name}\" could not be drawn: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The raster scale to use: an existing one between the needed scale and twice it (the smallest),
    /// else the next step of √2 at or above the need, limited so no side exceeds <see cref="MaxSide"/>.
    /// </summary>
    public static float ChooseScale(IEnumerable<float> existing, float needed, int width, int height)
    {
        var limit = MaxSide / (float)Math.Max(1, Math.Max(width, height));
        needed = Math.Clamp(needed, 1f / 64f, limit);
        var reuse = existing.Where(s => s >= needed * 0.999f && s <= needed * 2f).DefaultIfEmpty(0f).Min();
        if (reuse > 0f) return reuse;
        var step = MathF.Ceiling(MathF.Log(needed) / MathF.Log(MathF.Sqrt(2f)) - 1e-4f);
        return Math.Min(MathF.Pow(MathF.Sqrt(2f), step), limit);
    }

    private Texture2D Render(Sprite sprite, Entry e, float scale)
    {
        if (e.Svg == null)
        {
            var svg = new SKSvg();
            if (svg.Load(sprite.SourcePath!) == null) throw new InvalidDataException($"{sprite.SourcePath} is not readable SVG");
            e.Svg = svg;
        }
        var picture = e.Svg.Picture!;
        var w = Math.Max(1, (int)MathF.Ceiling(sprite.Width * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(sprite.Height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            // The picture is in the SVG's own units; map its declared size onto the texture.
            canvas.Scale(w / (bounds.Width > 0 ? bounds.Width : sprite.Width), h / (bounds.Height > 0 ? bounds.Height : sprite.Height));
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(bitmap.Bytes);
        all.Add(tex);
        return tex;
    }

    /// <summary>How many textures of pictures fetched at run time are kept; each new advert brings new
    /// pictures, so the least recently drawn go (and are made again from their pixels if drawn again).</summary>
    public const int KeptFetchedPictures = 24;

    private readonly RecentlyUsed<Sprite> fetched = new(KeptFetchedPictures);

    private Texture2D Decoded(Sprite sprite, Entry e)
    {
        if (sprite.Pixels is { } pixels)
        {
            if (fetched.Use(sprite) is { BackendData: Entry old } pushedOut)
            {
                foreach (var (_, t) in old.Sizes)
                {
                    all.Remove(t);
                    t.Dispose();
                }
                pushedOut.BackendData = null;
            }
            if (e.Sizes.Count > 0) return e.Sizes[0].texture;
            var made = new Texture2D(device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
            made.SetData(pixels);
            all.Add(made);
            e.Sizes.Add((1f, made));
            return made;
        }
        if (e.Sizes.Count > 0) return e.Sizes[0].texture;
        using var stream = new MemoryStream(sprite.ImageBytes ?? throw new InvalidDataException("no image data"));
        var tex = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        all.Add(tex);
        e.Sizes.Add((1f, tex));
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in all) t.Dispose();
        all.Clear();
    }
}
