using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Shell;

/// <summary>
/// Confetti falling over the result panel: paper dots and strips that drift down, sway and tumble,
/// and start again at the top when they leave the screen. Only drawn; it takes no pointer. The pieces
/// are the bits of a <see cref="Scatter"/> on its object, not objects: showing the panel wakes one
/// component for them. On a panel that is hidden when its scene loads, they are laid out then (and
/// their pictures made ahead, at the sizes they are drawn at).
/// </summary>
public sealed class ConfettiRain : Script
{
    public int count = 44;
    public Sprite? dot;
    public Sprite? strip;
    /// <summary>Colours the pieces take in turn.</summary>
    public List<Color> colors = new();

    private struct Piece
    {
        public Vector2 Size;
        public float X, Y, Fall, SwayPhase, SwayRate, Sway, Spin, Flip;
    }

    private Piece[] pieces = Array.Empty<Piece>();
    private Scatter? scatter;
    private bool built;
    private uint noise = 0x2545F491u;
    private const float Height = 1024f, Width = 576f;

    protected override void PrepareHidden() => Build();

    protected override void Start() => Build();

    private void Build()
    {
        if (built) return;
        built = true;
        if (dot == null && strip == null)
        {
            Log.Warn($"'{Name}' has no confetti pictures");
            return;
        }
        pieces = new Piece[Math.Max(0, count)];
        scatter = GetComponent<Scatter>() ?? GameObject.AddComponent<Scatter>();
        scatter.Bits = new ScatterBit[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var isStrip = strip != null && (dot == null || i % 2 == 1);
            scatter.Bits[i] = new ScatterBit
            {
                Sprite = isStrip ? strip : dot,
                Color = colors.Count > 0 ? colors[i % colors.Count] : Color.White,
            };
            var size = isStrip ? new Vector2(13, 22) : new Vector2(14, 14);
            pieces[i] = new Piece
            {
                Size = size * (0.8f + 0.5f * Noise()),
                X = (Noise() - 0.5f) * Width,
                Y = (Noise() - 0.4f) * Height * 1.2f,
                Fall = 90 + 90 * Noise(),
                SwayPhase = Noise() * 6.283f,
                SwayRate = 1.5f + 2 * Noise(),
                Sway = 10 + 20 * Noise(),
                Spin = 3 + 6 * Noise(),
                Flip = Noise() * 6.283f,
            };
            Place(ref pieces[i], ref scatter.Bits[i]);
        }
    }

    protected override void Update()
    {
        if (scatter == null) return;
        var dt = Time.Delta;
        for (var i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            p.Y -= p.Fall * dt;
            p.SwayPhase += p.SwayRate * dt;
            p.Flip += p.Spin * dt;
            if (p.Y < -Height / 2 - 20)
            {
                p.Y += Height + 40;
                p.X = (Noise() - 0.5f) * Width;
            }
            Place(ref p, ref scatter.Bits[i]);
        }
    }

    // Tumbling paper: its width follows the cosine of its turn, its place the sway.
    private static void Place(ref Piece p, ref ScatterBit bit)
    {
        bit.Position = new Vector2(p.X + p.Sway * MathF.Sin(p.SwayPhase), p.Y);
        bit.Size = new Vector2(p.Size.X * (0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Flip))), p.Size.Y);
    }

    // Its own noise: the game's random sequence stays as the crackers' draws expect it.
    private float Noise()
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return (noise >> 8) * (1f / 16777216f);
    }
}
