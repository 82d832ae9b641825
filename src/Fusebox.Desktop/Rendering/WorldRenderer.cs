using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list in painter's order: world items through the main camera (world y up,
/// screen y down), UI images and texts in screen pixels with their clip rectangles.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly QuadBatch batch;
    private readonly SpriteTextures sprites;
    private readonly ParticleAtlas particles;
    private readonly TextRenderer text;
    private readonly Texture2D white;
    // Room for a busy scene's items from the start: growing on the frame a burst or a panel adds its own is a copy and garbage.
    private readonly List<DrawItem> items = new(512);
    private ParticleVertex[] scratch = new ParticleVertex[1024];

    // The camera of the frame being drawn.
    private Vector2 camPos;
    private float pixelsPerUnit;
    private float halfW, halfH;

    public QuadBatch Batch => batch;
    public TextRenderer Text => text;
    public Texture2D White => white;
    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticleCount { get; private set; }
    public SpriteTextures Sprites => sprites;
    // The pass before drawing that only asks for the frame's rasters, so new ones are made together.
    private bool requesting;

    /// <param name="cacheDirectory">The data folder's caches/ folder, where rasterised art is kept between runs (null: none).</param>
    public WorldRenderer(GraphicsDevice device, string contentRoot, Log log, string? cacheDirectory = null)
        : this(device, new TextRenderer(Path.Combine(contentRoot, "fonts"), log), log, cacheDirectory)
    {
    }

    /// <param name="text">Made beforehand (it needs no device); this renderer owns it from now on.</param>
    /// <param name="cacheDirectory">The data folder's caches/ folder, where rasterised art is kept between runs (null: none).</param>
    public WorldRenderer(GraphicsDevice device, TextRenderer text, Log log, string? cacheDirectory = null)
    {
        this.device = device;
        batch = new QuadBatch(device);
        sprites = new SpriteTextures(device, log, cacheDirectory);
        particles = new ParticleAtlas(device);
        this.text = text;
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { XnaColor.White });
    }

    /// <summary>Draws two clear quads, one clipped, into the back buffer: the device prepares its shaders
    /// for them now (a software renderer compiles them at the first draw), not in the first frame.
    /// The frame that follows clears the buffer.</summary>
    public void WarmUp(int width, int height)
    {
        batch.Begin(width, height);
        batch.Rect(white, 0, 0, 1, 1, XnaColor.Transparent);
        batch.SetClip(new Rectangle(0, 0, 1, 1));
        batch.Rect(white, 0, 0, 1, 1, XnaColor.Transparent);
        batch.SetClip(null);
        batch.End();
    }

    /// <summary>Clears to the camera's background and draws the world's frame. Leaves the batch open
    /// so the caller can draw overlays above it; the caller ends it.</summary>
    public void Draw(World world, int width, int height)
    {
        var cam = world.MainCamera;
        device.Clear(cam != null ? Colors.Opaque(cam.BackgroundColor) : XnaColor.Black);
        if (cam != null)
        {
            var p = cam.Transform.WorldPosition;
            camPos = new Vector2(p.X, p.Y);
            pixelsPerUnit = 1f / cam.UnitsPerPixel(height);
        }
        halfW = width / 2f;
        halfH = height / 2f;
        DrawListBuilder.Build(world, items);
        sprites.BeginFrame(world);
        text.BeginFrame(world, device);
        requesting = true;
        foreach (var item in items)
        {
            if (item.Kind == DrawKind.Sprite && cam != null) DrawSprite(item);
            else if (item.Kind == DrawKind.Image) DrawImage(item);
        }
        requesting = false;
        batch.Begin(width, height);
        ParticleCount = 0;
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite when cam != null:
                    batch.SetClip(null);
                    DrawSprite(item);
                    break;
                case DrawKind.Particles when cam != null && item.Particles != null:
                    batch.SetClip(null);
                    DrawParticles(item.Particles);
                    break;
                case DrawKind.Image:
                    batch.SetClip(ClipOf(item, width, height));
                    DrawImage(item);
                    break;
                case DrawKind.Text when item.Source is Text t:
                    var clip = ClipOf(item, width, height);
                    // A text that cannot show (a list's far pages) is not made into glyphs at all; the
                    // margin holds an outline's halo and glyphs reaching past their advance.
                    var reach = t.FontSize * item.Scale * 0.75f + 2;
                    if (!Meets(text.Bounds(t, item.Rect, item.Scale), reach, clip ?? new Rectangle(0, 0, width, height))) break;
                    batch.SetClip(clip);
                    text.Draw(batch, t, item.Rect, item.Scale, Colors.Premultiply(item.Color));
                    break;
            }
        }
        batch.SetClip(null);
        sprites.EndFrame();
    }

    private XnaVector3 ToScreen(Vector2 world) =>
        new(halfW + (world.X - camPos.X) * pixelsPerUnit, halfH - (world.Y - camPos.Y) * pixelsPerUnit, 0);

    /// <summary>The item's clip in whole pixels of the screen (null: none), as the scissor test takes it.</summary>
    public static Rectangle? ClipOf(in DrawItem item, int width, int height)
    {
        if (item.Clip is not { } c) return null;
        var x0 = Math.Clamp((int)MathF.Floor(c.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(c.X + c.Width), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(c.Y + c.Height), 0, height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Meets(UiRect r, float margin, Rectangle c) =>
        r.X - margin < c.Right && c.Left < r.X + r.Width + margin && r.Y - margin < c.Bottom && c.Top < r.Y + r.Height + margin;

    private void DrawSprite(in DrawItem item)
    {
        var m = item.Matrix;
        // The unit quad's edges on screen give the size the art is needed at.
        var sw = new Vector2(m.M11, m.M12).Length() * pixelsPerUnit;
        var sh = new Vector2(m.M21, m.M22).Length() * pixelsPerUnit;
        if (sw < 0.01f || sh < 0.01f) return;
        if (requesting)
        {
            sprites.Request(item.Sprite!, sw, sh);
            return;
        }
        if (!sprites.TryGet(item.Sprite!, sw, sh, out var region)) return;
        var color = Colors.Premultiply(item.Color);
        float u0 = region.U(item.FlipX ? 1 : 0), u1 = region.U(item.FlipX ? 0 : 1);
        float vTop = region.V(item.FlipY ? 1 : 0), vBottom = region.V(item.FlipY ? 0 : 1);
        var q = batch.Quad(region.Texture);
        q[0] = new VertexPositionColorTexture(ToScreen(Vector2.Transform(new Vector2(0, 1), m)), color, new XnaVector2(u0, vTop));
        q[1] = new VertexPositionColorTexture(ToScreen(Vector2.Transform(new Vector2(1, 1), m)), color, new XnaVector2(u1, vTop));
        q[2] = new VertexPositionColorTexture(ToScreen(Vector2.Transform(new Vector2(0, 0), m)), color, new XnaVector2(u0, vBottom));
        q[3] = new VertexPositionColorTexture(ToScreen(Vector2.Transform(new Vector2(1, 0), m)), color, new XnaVector2(u1, vBottom));
    }

    private void DrawParticles(ParticleSimulation sim)
    {
        if (sim.Count > 0)
        {
            if (scratch.Length < sim.Count) scratch = new ParticleVertex[Math.Max(sim.Count, scratch.Length * 2)];
            var n = sim.GetDrawData(scratch);
            ParticleCount += n;
            var additive = sim.Blend == ParticleBlend.Additive;
            var (u0, v0, u1, v1) = particles.Uv(sim.Texture);
            var tex = particles.Texture;
            var ppu = pixelsPerUnit;
            for (var i = 0; i < n; i++)
            {
                ref readonly var p = ref scratch[i];
                if (p.Color.A <= 0f) continue;
                var hl = p.Length * 0.5f * ppu;
                var hs = p.Size * 0.5f * ppu;
                if (hl < 0.05f && hs < 0.05f) continue;
                float cos = p.Axis.X, sin = p.Axis.Y;
                // Along the particle (screen y is down), and across it.
                float ax = cos * hl, ay = -sin * hl;
                float bx = sin * hs, by = cos * hs;
                var cx = halfW + (p.Position.X - camPos.X) * ppu;
                var cy = halfH - (p.Position.Y - camPos.Y) * ppu;
                var color = Colors.Premultiply(p.Color, additive);
                var q = batch.Quad(tex);
                q[0] = new VertexPositionColorTexture(new XnaVector3(cx - ax - bx, cy - ay - by, 0), color, new XnaVector2(u0, v0));
                q[1] = new VertexPositionColorTexture(new XnaVector3(cx + ax - bx, cy + ay - by, 0), color, new XnaVector2(u1, v0));
                q[2] = new VertexPositionColorTexture(new XnaVector3(cx - ax + bx, cy - ay + by, 0), color, new XnaVector2(u0, v1));
                q[3] = new VertexPositionColorTexture(new XnaVector3(cx + ax + bx, cy + ay + by, 0), color, new XnaVector2(u1, v1));
            }
        }
        var subs = sim.SubEmitters;
        for (var i = 0; i < subs.Count; i++) DrawParticles(subs[i]);
    }

    private void DrawImage(in DrawItem item)
    {
        var r = item.Rect;
        var color = Colors.Premultiply(item.Color);
        var img = item.Source as Image;
        var sprite = item.Sprite;
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && img != null && sprite.Width > 0 && sprite.Height > 0)
        {
            var aspect = sprite.Width / (float)sprite.Height;
            if (img.Envelope)
            {
                // Cover the rectangle, cropping the overflow evenly.
                if (w / h > aspect) { var keep = (h / w) * aspect; v0 = (1 - keep) / 2; v1 = 1 - v0; }
                else { var keep = (w / h) / aspect; u0 = (1 - keep) / 2; u1 = 1 - u0; }
            }
            else if (img.PreserveAspect)
            {
                if (w / h > aspect) { var nw = h * aspect; x += (w - nw) / 2; w = nw; }
                else { var nh = w / aspect; y += (h - nh) / 2; h = nh; }
            }
        }
        if (w <= 0 || h <= 0) return;
        var screenW = w / Math.Max(1e-3f, u1 - u0);
        var screenH = h / Math.Max(1e-3f, v1 - v0);
        if (requesting)
        {
            if (sprite != null) sprites.Request(sprite, screenW, screenH);
            return;
        }
        SpriteRegion region;
        if (sprite != null)
        {
            if (!sprites.TryGet(sprite, screenW, screenH, out region)) return;
        }
        else if (!sprites.TryWhiteOn(batch.CurrentTexture, out region)) region = SpriteRegion.Whole(white);
        var tex = region.Texture;
        // The picture's own coordinates become the texture's (a place on an atlas page).
        u0 = region.U(u0); u1 = region.U(u1); v0 = region.V(v0); v1 = region.V(v1);
        var amount = img == null ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        switch (img?.FillMethod ?? FillMethod.None)
        {
            case FillMethod.Horizontal:
                batch.Rect(tex, x, y, w * amount, h, color, u0, v0, u0 + (u1 - u0) * amount, v1);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                batch.Rect(tex, x, y + h * (1 - amount), w, h * amount, color, u0, v1 - (v1 - v0) * amount, u1, v1);
                break;
            case FillMethod.Radial360:
                DrawRadial(tex, x, y, w, h, color, u0, v0, u1, v1, amount);
                break;
            default:
                batch.Rect(tex, x, y, w, h, color, u0, v0, u1, v1);
                break;
        }
    }

    /// <summary>A pie clockwise from twelve o'clock, as triangles (quads with one corner doubled).</summary>
    private void DrawRadial(Texture2D tex, float x, float y, float w, float h, XnaColor color, float u0, float v0, float u1, float v1, float amount)
    {
        if (amount <= 0f) return;
        const int segments = 48;
        var n = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        var centre = Vertex(0.5f, 0.5f);
        var prev = Edge(0f);
        for (var i = 1; i <= n; i++)
        {
            var cur = Edge(Math.Min(amount, i / (float)segments));
            var q = batch.Quad(tex);
            q[0] = centre; q[1] = centre; q[2] = prev; q[3] = cur;
            prev = cur;
        }

        VertexPositionColorTexture Vertex(float fx, float fy) =>
            new(new XnaVector3(x + fx * w, y + fy * h, 0), color, new XnaVector2(u0 + (u1 - u0) * fx, v0 + (v1 - v0) * fy));

        // The point on the rectangle's border at this fraction of a turn, so a square fills to its corners.
        VertexPositionColorTexture Edge(float t)
        {
            var angle = t * MathF.Tau;
            float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
            var k = 0.5f / Math.Max(Math.Abs(dx), Math.Abs(dy));
            return Vertex(0.5f + dx * k, 0.5f + dy * k);
        }
    }

    public void Dispose()
    {
        batch.Dispose();
        sprites.Dispose();
        particles.Dispose();
        text.Dispose();
        white.Dispose();
    }
}
