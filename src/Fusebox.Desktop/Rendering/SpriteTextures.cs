using System.Diagnostics;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Textures for sprites. SVG art is rendered at the size it is drawn, in steps of √2, so it stays crisp
/// without a render per frame; a raster already made at up to twice the needed scale is reused. The
/// rasters come from an <see cref="ArtStore"/> (made on worker threads, kept on disk, packed on atlas
/// pages); each frame first asks for every raster it will draw (<see cref="Request"/>), so new art of
/// a frame is made at once in parallel. PNG and JPEG sprites are decoded once at their own size;
/// sprites that arrive decoded become a texture as they are.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    public const int MaxSide = 2048;
    /// <summary>How long one frame waits, in all, for rasters it draws that are not ready; art still
    /// being drawn after that (a first run's large pictures) appears in a later frame instead of freezing the window.</summary>
    public static readonly TimeSpan FrameWaitBudget = TimeSpan.FromMilliseconds(90);
    /// <summary>How many bytes of rasters prepared for later are moved to the device after a frame.</summary>
    public const long UploadBudgetBytes = 4L << 20;

    private readonly GraphicsDevice device;
    private readonly Log log;
    private readonly ArtStore store;
    private readonly List<Texture2D> decoded = new();
    private readonly Stopwatch frameClock = new();
    private Scene? scene;
    private Texture2D? lastPage;

    /// <param name="cacheDirectory">The data folder's caches/ folder; null keeps no rasters between runs.</param>
    public SpriteTextures(GraphicsDevice device, Log log, string? cacheDirectory = null)
    {
        this.device = device;
        this.log = log;
        var artDirectory = cacheDirectory == null ? null : Path.Combine(cacheDirectory, "art");
        store = new ArtStore(new AtlasBook((w, h) => new TextureSurface(device, w, h)),
            artDirectory == null ? null : new RasterCache(artDirectory, log), SvgRaster.DrawInto, artDirectory, log);
    }

    public ArtStore Store => store;
    /// <summary>Set for a frame that is saved as a picture: it waits for all of its art, however long that takes.</summary>
    public bool WaitForAll { get; set; }

    private sealed class Entry
    {
        public readonly List<float> Scales = new();
        public float LastNeeded = -1f;
        public ArtKey LastKey;
        public Texture2D? Texture;
        public bool Failed;
    }

    private readonly List<ScenePlan.Picture> planned = new();

    /// <summary>Called before a frame's drawing: notices a newly loaded scene, which starts preparing its
    /// art: what it drew on its last visit, and every picture its layout holds, shown or not yet (the
    /// result panel, states of the HUD), at the size it will be drawn.</summary>
    public void BeginFrame(World world)
    {
        frameClock.Restart();
        var active = world.Scenes.ActiveScene;
        if (active != scene)
        {
            scene = active;
            store.EnterScene(active.Name, active.BuildIndex);
            PrepareLayout(store, world, world.Screen.Width, world.Screen.Height, planned);
        }
        PrepareUpcoming(store, world, world.Screen.Width, world.Screen.Height);
    }

    /// <summary>Starts making the raster of every picture a script said an image will show, at the size
    /// that image draws it.</summary>
    public static void PrepareUpcoming(ArtStore store, World world, int screenWidth, int screenHeight)
    {
        while (world.Upcoming.TryTake(out var image, out var sprite))
        {
            if (sprite.SourcePath == null || image.IsDestroyed || image.GameObject is not { } o) continue;
            if (ScenePlan.ImageSize(image, sprite, ScenePlan.ScreenRectOf(o, screenWidth, screenHeight)) is { } size && KeyOf(sprite, size.X, size.Y) is { } key) store.PrepareForScene(key);
        }
    }

    /// <summary>Starts making, in the store, the raster of every picture the loaded scenes' layout holds,
    /// shown or not, at the size on screen it is drawn at (<paramref name="scratch"/> is a working list).
    /// The sprites' sizes are left as they are, so what a frame then draws is chosen exactly as it would
    /// be without this.</summary>
    public static void PrepareLayout(ArtStore store, World world, int screenWidth, int screenHeight, List<ScenePlan.Picture> scratch)
    {
        ScenePlan.Pictures(world, screenWidth, screenHeight, scratch);
        foreach (var p in scratch)
            if (KeyOf(p.Sprite, p.Width, p.Height) is { } key) store.PrepareForScene(key);
        scratch.Clear();
    }

    /// <summary>The raster the sprite is drawn with at this size on screen (pixels) as things stand, or null
    /// for a sprite that is not SVG art or could not be drawn.</summary>
    public static ArtKey? KeyOf(Sprite sprite, float screenWidth, float screenHeight) =>
        sprite.SourcePath == null ? null : KeyFor(sprite, screenWidth, screenHeight, keep: false);

    /// <summary>Called after a frame's drawing: moves prepared rasters to the device, frees unused pages.</summary>
    public void EndFrame() => store.EndFrame(UploadBudgetBytes);

    /// <summary>Starts making the raster the sprite will be drawn with at this size on screen (pixels).</summary>
    public void Request(Sprite sprite, float screenWidth, float screenHeight)
    {
        if (sprite.SourcePath == null) return;
        if (KeyFor(sprite, screenWidth, screenHeight) is { } key) store.Request(key);
    }

    /// <summary>Where to draw the sprite from at this size on screen (pixels); false if it cannot be made, or is not ready yet.</summary>
    public bool TryGet(Sprite sprite, float screenWidth, float screenHeight, out SpriteRegion region)
    {
        region = default;
        if (sprite.BackendData is not Entry e)
            sprite.BackendData = e = new Entry();
        if (e.Failed) return false;
        try
        {
            if (sprite.SourcePath == null)
            {
                region = SpriteRegion.Whole(Decoded(sprite, e));
                return true;
            }
            if (KeyFor(sprite, screenWidth, screenHeight) is not { } key) return false;
            var wait = WaitForAll ? Timeout.InfiniteTimeSpan : FrameWaitBudget - frameClock.Elapsed;
            var entry = store.Get(key, wait, out var error);
            if (error != null) throw error;
            if (entry == null) return false;
            var texture = ((TextureSurface)entry.Surface).Texture;
            if (entry.Width != texture.Width || entry.Height != texture.Height) lastPage = texture;
            region = new SpriteRegion(texture, entry.U0, entry.V0, entry.U1, entry.V1);
            return true;
        }
        catch (Exception ex)
        {
            e.Failed = true;
            log.Error($"sprite \"{sprite.Name}\" could not be drawn: {ex.Message}");
            return false;
        }
    }

    /// <summary>A white texel on the texture when it is an atlas page, else on the page drawn from last:
    /// quads without a picture then join a batch of pictures instead of one of their own.</summary>
    public bool TryWhiteOn(Texture2D? texture, out SpriteRegion region)
    {
        region = default;
        if (texture?.Tag is not TextureSurface surface || store.Book.WhiteOn(surface) is not { } white)
        {
            if (lastPage is not { IsDisposed: false } page || page.Tag is not TextureSurface last || store.Book.WhiteOn(last) is not { } lastWhite) return false;
            (texture, white) = (page, lastWhite);
        }
        region = new SpriteRegion(texture, white.u, white.v, white.u, white.v);
        return true;
    }

    // keep: the scale becomes one of the sprite's (a frame draws it); else the key is only worked out.
    private static ArtKey? KeyFor(Sprite sprite, float screenWidth, float screenHeight, bool keep = true)
    {
        if (sprite.BackendData is not Entry e)
            sprite.BackendData = e = new Entry();
        if (e.Failed) return null;
        var needed = Math.Max(screenWidth / Math.Max(1, sprite.Width), screenHeight / Math.Max(1, sprite.Height));
        if (needed == e.LastNeeded) return e.LastKey;
        var scale = ChooseScale(e.Scales, needed, sprite.Width, sprite.Height);
        var key = new ArtKey(sprite.SourcePath!, Math.Max(1, (int)MathF.Ceiling(sprite.Width * scale)),
            Math.Max(1, (int)MathF.Ceiling(sprite.Height * scale)), sprite.Width, sprite.Height);
        if (!keep) return key;
        if (!Holds(e.Scales, scale)) e.Scales.Add(scale);
        e.LastNeeded = needed;
        e.LastKey = key;
        return key;
    }

    // A plain loop: List<float>.Contains is compiled on its first call, which would be the frame that
    // first draws a picture at a second size (the confetti as the result panel opens).
    private static bool Holds(List<float> scales, float scale)
    {
        foreach (var s in scales)
            if (s == scale) return true;
        return false;
    }

    /// <summary>
    /// The raster scale to use: an existing one between the needed scale and twice it (the smallest),
    /// else the next step of √2 at or above the need, limited so no side exceeds <see cref="MaxSide"/>.
    /// </summary>
    public static float ChooseScale(IEnumerable<float> existing, float needed, int width, int height) =>
        ChooseScale(existing.ToList(), needed, width, height);

    private static float ChooseScale(List<float> existing, float needed, int width, int height)
    {
        var limit = MaxSide / (float)Math.Max(1, Math.Max(width, height));
        needed = Math.Clamp(needed, 1f / 64f, limit);
        var reuse = 0f;
        foreach (var s in existing)
            if (s >= needed * 0.999f && s <= needed * 2f && (reuse == 0f || s < reuse)) reuse = s;
        if (reuse > 0f) return reuse;
        var step = MathF.Ceiling(MathF.Log(needed) / MathF.Log(MathF.Sqrt(2f)) - 1e-4f);
        return Math.Min(MathF.Pow(MathF.Sqrt(2f), step), limit);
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
                if (old.Texture is { } t)
                {
                    decoded.Remove(t);
                    t.Dispose();
                }
                pushedOut.BackendData = null;
            }
            if (e.Texture != null) return e.Texture;
            var made = new Texture2D(device, sprite.Width, sprite.Height, false, SurfaceFormat.Color);
            made.SetData(pixels);
            decoded.Add(made);
            return e.Texture = made;
        }
        if (e.Texture != null) return e.Texture;
        using var stream = new MemoryStream(sprite.ImageBytes ?? throw new InvalidDataException("no image data"));
        var tex = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        decoded.Add(tex);
        return e.Texture = tex;
    }

    public void Dispose()
    {
        store.Dispose();
        foreach (var t in decoded) t.Dispose();
        decoded.Clear();
    }
}
