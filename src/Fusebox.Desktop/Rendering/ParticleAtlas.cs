using Fusebox.Engine.Particles;
using Microsoft.Xna.Framework.Graphics;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The particle textures, made in code once at start (on a worker) and packed side by side in one
/// texture so that every particle of a frame can go through one batch. White, premultiplied; particles
/// tint them.
/// </summary>
public sealed class ParticleAtlas : IDisposable
{
    public const int Tile = 64;
    private static readonly ParticleTexture[] Order = Enum.GetValues<ParticleTexture>();

    public Texture2D Texture { get; }
    private readonly (float u0, float u1)[] columns = new (float, float)[Order.Length];

    // Painted on a worker from the program's start (it needs no device), so the window only uploads it.
    private static readonly Lazy<Task<byte[]>> painting = new(() => Task.Run(PaintAll));

    /// <summary>Starts painting the textures, if not begun yet, for an atlas made later.</summary>
    public static void BeginPainting() => _ = painting.Value;

    public ParticleAtlas(GraphicsDevice device)
    {
        var width = Tile * Order.Length;
        for (var i = 0; i < Order.Length; i++)
        {
            // Half a texel in, so linear filtering never reads the neighbour.
            columns[(int)Order[i]] = ((i * Tile + 0.5f) / width, ((i + 1) * Tile - 0.5f) / width);
        }
        Texture = new Texture2D(device, width, Tile, false, SurfaceFormat.Color);
        Texture.SetData(painting.Value.GetAwaiter().GetResult());
    }

    private static byte[] PaintAll()
    {
        var width = Tile * Order.Length;
        var pixels = new byte[width * Tile * 4];
        for (var i = 0; i < Order.Length; i++) Paint(Order[i], pixels, width, i * Tile);
        return pixels;
    }

    /// <summary>The tile's texture rectangle: u across the atlas, v is the full height.</summary>
    public (float u0, float v0, float u1, float v1) Uv(ParticleTexture t)
    {
        var (u0, u1) = columns[(int)t];
        return (u0, 0.5f / Tile, u1, 1f - 0.5f / Tile);
    }

    private static void Paint(ParticleTexture kind, byte[] px, int stride, int x0)
    {
        for (var y = 0; y < Tile; y++)
            for (var x = 0; x < Tile; x++)
            {
                // -1..1 across the tile, y down.
                var fx = (x + 0.5f) / Tile * 2f - 1f;
                var fy = (y + 0.5f) / Tile * 2f - 1f;
                var (a, shade) = Shape(kind, fx, fy);
                a = Math.Clamp(a, 0f, 1f);
                var i = (y * stride + x0 + x) * 4;
                var c = (byte)(a * shade * 255f + 0.5f);
                px[i] = c; px[i + 1] = c; px[i + 2] = c;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
    }

    private static (float alpha, float shade) Shape(ParticleTexture kind, float x, float y)
    {
        var r2 = x * x + y * y;
        var r = MathF.Sqrt(r2);
        switch (kind)
        {
            case ParticleTexture.Glow:
                {
                    // A Gaussian that reaches exactly zero at the rim.
                    var edge = MathF.Exp(-4f);
                    return (Math.Max(0f, (MathF.Exp(-4f * r2) - edge) / (1f - edge)), 1f);
                }
            case ParticleTexture.Spark:
                {
                    var falloff = MathF.Pow(Math.Max(0f, 1f - r), 3f);
                    return (falloff + 0.7f * MathF.Exp(-r2 * 40f), 1f);
                }
            case ParticleTexture.Streak:
                {
                    // Along x from the tail (left) to the head (right); thin across.
                    var t = (x + 1f) * 0.5f;
                    var along = SmoothStep(0f, 0.75f, t) * (1f - SmoothStep(0.9f, 1f, t));
                    var across = Math.Max(0f, MathF.Exp(-y * y * 9f) - MathF.Exp(-9f));
                    return (along * across * 1.1f, 1f);
                }
            case ParticleTexture.Smoke:
                {
                    var body = 1f - SmoothStep(0.25f, 1f, r);
                    var n = 0.55f + 0.45f * Noise(x * 2.5f + 7f, y * 2.5f + 3f);
                    return (body * n * 0.85f, 0.8f + 0.2f * n);
                }
            case ParticleTexture.Shred:
                {
                    // A torn strip of paper: a rectangle with ragged long edges.
                    var rag = 0.08f * MathF.Sin(x * 23f) + 0.05f * MathF.Sin(x * 51f + 1.3f);
                    var inside = Coverage(0.82f - MathF.Abs(x)) * Coverage(0.42f + rag - MathF.Abs(y));
                    // A crease along the middle: the lower half a little darker.
                    return (inside, y < 0f ? 1f : 0.85f);
                }
            default:
                return (Coverage(0.9f - MathF.Abs(x)) * Coverage(0.9f - MathF.Abs(y)), 1f);
        }
    }

    // Signed distance (in tile units of -1..1) to coverage, about one texel of antialiasing.
    private static float Coverage(float d) => Math.Clamp(d * Tile * 0.5f + 0.5f, 0f, 1f);

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Noise(float x, float y)
    {
        // Two octaves of value noise: lumpy enough for a puff, no texture files needed.
        return 0.65f * Value(x, y) + 0.35f * Value(x * 2.1f + 5f, y * 2.1f + 9f);
    }

    private static float Value(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    public void Dispose() => Texture.Dispose();
}
