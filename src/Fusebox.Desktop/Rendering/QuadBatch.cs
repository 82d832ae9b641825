using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Textured quads in screen pixels (origin top left), drawn in the order given. Everything is
/// premultiplied alpha under one blend state, so additive quads (alpha 0) and alpha-blended quads mix
/// in one batch; a batch breaks only at a texture or clip change. Also FontStashSharp's renderer, so text
/// takes its place in the same painter's order.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    // 4 vertices a quad keeps every index within 16 bits.
    private const int MaxQuads = 8192;

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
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
    /// <summary>The texture of the quads not yet drawn, or null.</summary>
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
        texture = null;
        clip = null;
        DrawCalls = 0;
        begun = true;
    }

    public void End()
    {
        Flush();
        begun = false;
    }

    /// <summary>Later quads are clipped to the rectangle (null: no clip).</summary>
    public void SetClip(Rectangle? rect)
    {
        if (rect == clip) return;
        Flush();
        clip = rect;
    }

    /// <summary>Room for one quad drawn with the texture: fill the 4 vertices top-left, top-right, bottom-left, bottom-right.</summary>
    public Span<VertexPositionColorTexture> Quad(Texture2D tex)
    {
        if (!begun) throw new InvalidOperationException("QuadBatch.Begin was not called");
        if (tex != texture || quads == MaxQuads)
        {
            Flush();
            texture = tex;
        }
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

    public void Flush()
    {
        if (quads == 0 || texture == null) { quads = 0; return; }
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        if (clip is { } c)
        {
            device.RasterizerState = clipped;
            device.ScissorRectangle = c;
        }
        else device.RasterizerState = plain;
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
        vbuf.SetData(vertices, 0, quads * 4, SetDataOptions.Discard);
        device.SetVertexBuffer(vbuf);
        device.Indices = ibuf;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, quads * 2);
        DrawCalls++;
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
