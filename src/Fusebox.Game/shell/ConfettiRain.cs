using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Shell;

/// <summary>
/// Confetti falling over the result panel: paper dots and strips that drift down, sway and tumble,
/// and start again at the top when they leave the screen. Only drawn; it takes no pointer.
/// On a panel that is hidden when its scene loads, the pieces are built then, so showing the panel only
/// wakes them (and their pictures are made ahead, at the sizes they are drawn at).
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
        public RectTransform Rect;
        public Vector2 Size;
        public float X, Y, Fall, SwayPhase, SwayRate, Sway, Spin, Flip;
    }

    private Piece[] pieces = Array.Empty<Piece>();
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
        for (var i = 0; i < pieces.Length; i++)
        {
            var o = new GameObject("Piece");
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var img = o.AddComponent<Image>();
            var isStrip = strip != null && (dot == null || i % 2 == 1);
            img.Sprite = isStrip ? strip : dot;
            if (colors.Count > 0) img.Color = colors[i % colors.Count];
            World.Spawn(o, Transform);
            var size = isStrip ? new Vector2(13, 22) : new Vector2(14, 14);
            pieces[i] = new Piece
            {
                Rect = rt,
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
            Place(ref pieces[i]);
        }
    }

    protected override void Update()
    {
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
            Place(ref p);
        }
    }

    // Tumbling paper: its width follows the cosine of its turn, its place the sway.
    private static void Place(ref Piece p)
    {
        p.Rect.AnchoredPosition = new Vector2(p.X + p.Sway * MathF.Sin(p.SwayPhase), p.Y);
        p.Rect.SizeDelta = new Vector2(p.Size.X * (0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Flip))), p.Size.Y);
    }

    // Its own noise: the game's random sequence stays as the crackers' draws expect it.
    private float Noise()
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return (noise >> 8) * (1f / 16777216f);
    }
}
