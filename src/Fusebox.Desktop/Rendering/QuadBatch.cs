using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Textured quads in screen pixels (origin top left), drawn as if in the order given. Everything is
/// premultiplied alpha under one blend state, so additive quads (alpha 0) and alpha-blended quads mix
/// in one batch; quads are gathered until the buffer is full or the frame ends, and a
/// <see cref="BatchPlanner"/> groups them by texture and clip wherever the order does not show, so
/// interleaved pictures and text cost few draw calls, and leaves out quads that cannot show (outside
/// their clip or the screen). Also FontStashSharp's renderer, so text takes its
/// place in the same painter's order.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    // 4 vertices a quad keeps every index within 16 bits.
    private const int MaxQuads = 8192;

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private const int MaxBatches = 1024;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    // The gathered quads grouped by batch, as they go to the device.
    private readonly VertexPositionColorTexture[] ordered = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly BatchPlanner planner = new(MaxQuads, MaxBatches);
    // The last quad handed out is planned once its corners are written, at the next quad or the flush.
    private bool unplanned;
    private Texture2D? unplannedTexture;
    private Rectangle? unplannedClip;
    private readonly short[] indices = new short[MaxQuads * 6];
    private readonly DynamicVertexBuffer vbuf;
    private readonly IndexBuffer ibuf;
    private readonly RasterizerState plain = new() { CullMode = CullMode.None };
    private readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private int quads;
    private Texture2D? texture;
    private Rectangle? clip;
    private bool begun;

    public GraphicsDevice GraphicsDevice => device;
    /// <summary>The texture of the last quad, or null at the start of a frame.</summary>
    public Texture2D? CurrentTexture => texture;
    /// <summary>Draw calls since <see cref="Begin"/> (for the frame-rate overlay).</summary>
    public int DrawCalls { get; private set; }

    public QuadBatch(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4)
        {
            // Corners are written top-left, top-right, bottom-left, bottom-right.
            indices[i++] = (short)v; indices[i++] = (short)(v + 1); indices[i++] = (short)(v + 2);
            indices[i++] = (short)(v + 1); indices[i++] = (short)(v + 3); indices[i++] = (short)(v + 2);
        }
        // Buffers rather than user arrays: under Mesa's software renderer a frame of 50,000 particles is
        // about a quarter faster.
        vbuf = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, MaxQuads * 4, BufferUsage.WriteOnly);
        ibuf = new IndexBuffer(device, IndexElementSize.SixteenBits, MaxQuads * 6, BufferUsage.WriteOnly);
        ibuf.SetData(indices);
    }

    public void Begin(int width, int height)
    {
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, -1);
        quads = 0;
        planner.Screen = new Rectangle(0, 0, width, height);
        texture = null;
        clip = null;
        planner.Clear();
        unplanned = false;
        DrawCalls = 0;
        begun = true;
    }

    public void End()
    {
        Flush();
        begun = false;
    }

    /// <summary>Later quads are clipped to the rectangle (null: no clip).</summary>
    public void SetClip(Rectangle? rect) => clip = rect;

    /// <summary>Room for one quad drawn with the texture: fill the 4 vertices top-left, top-right, bottom-left, bottom-right.</summary>
    public Span<VertexPositionColorTexture> Quad(Texture2D tex)
    {
        if (!begun) throw new InvalidOperationException("QuadBatch.Begin was not called");
        PlanLast();
        if (!planner.HasRoom) Flush();
        texture = tex;
        unplanned = true;
        unplannedTexture = tex;
        unplannedClip = clip;
        var span = vertices.AsSpan(quads * 4, 4);
        quads++;
        return span;
    }

    /// <summary>An axis-aligned quad with a texture rectangle (u0, v0)-(u1, v1).</summary>
    public void Rect(Texture2D tex, float x, float y, float w, float h, XnaColor color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        var q = Quad(tex);
        q[0] = new VertexPositionColorTexture(new Vector3(x, y, 0), color, new Vector2(u0, v0));
        q[1] = new VertexPositionColorTexture(new Vector3(x + w, y, 0), color, new Vector2(u1, v0));
        q[2] = new VertexPositionColorTexture(new Vector3(x, y + h, 0), color, new Vector2(u0, v1));
        q[3] = new VertexPositionColorTexture(new Vector3(x + w, y + h, 0), color, new Vector2(u1, v1));
    }

    private void PlanLast()
    {
        if (!unplanned) return;
        unplanned = false;
        var v = vertices.AsSpan((quads - 1) * 4, 4);
        float x0 = v[0].Position.X, y0 = v[0].Position.Y, x1 = x0, y1 = y0;
        for (var i = 1; i < 4; i++)
        {
            var p = v[i].Position;
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        // A quad that cannot show is left out: the next quad takes its place.
        if (planner.Add(unplannedTexture!, unplannedClip, x0, y0, x1, y1) < 0) quads--;
        unplannedTexture = null;
    }

    /// <summary>Draws the quads gathered so far, one draw call per batch the planner made.</summary>
    public void Flush()
    {
        PlanLast();
        if (quads == 0) return;
        // Quads that kept their order (a frame of particles) go to the device as they are.
        var source = vertices;
        if (planner.Reordered)
        {
            var n = 0;
            for (var b = 0; b < planner.BatchCount; b++)
                for (var q = planner.First(b); q >= 0; q = planner.Next(q))
                    vertices.AsSpan(q * 4, 4).CopyTo(ordered.AsSpan(4 * n++, 4));
            source = ordered;
        }
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        vbuf.SetData(source, 0, quads * 4, SetDataOptions.Discard);
        device.SetVertexBuffer(vbuf);
        device.Indices = ibuf;
        var start = 0;
        for (var b = 0; b < planner.BatchCount; b++)
        {
            if (planner.Clip(b) is { } c)
            {
                device.RasterizerState = clipped;
                device.ScissorRectangle = c;
            }
            else device.RasterizerState = plain;
            effect.Texture = (Texture2D)planner.Texture(b);
            effect.CurrentTechnique.Passes[0].Apply();
            var count = planner.Count(b);
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, start * 4, 0, count * 2);
            DrawCalls++;
            start += count;
        }
        planner.Clear();
        quads = 0;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        var q = Quad(tex);
        q[0] = topLeft; q[1] = topRight; q[2] = bottomLeft; q[3] = bottomRight;
    }

    public void Dispose()
    {
        effect.Dispose();
        vbuf.Dispose();
        ibuf.Dispose();
        plain.Dispose();
        clipped.Dispose();
    }
}
