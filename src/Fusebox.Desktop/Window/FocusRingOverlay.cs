using Fusebox.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using Vector2 = System.Numerics.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The keyboard's focus drawn over the game: a rounded ring of pale, bright gold (lighter than the
/// gold frames of the cards, so it stands apart from them) a little outside the focused element, edged
/// in dark and haloed in a warm glow so it reads on bright cards and dark skies alike, breathing gently
/// so the eye finds it. The ring is one small drawn texture stretched as nine
/// pieces, so its corners stay round at any size. It takes no input.
/// </summary>
public sealed class FocusRingOverlay : IOverlay
{
    // The texture: corners of Corner pixels and a stretchable middle of two.
    private const int Corner = 28;
    private const int Size = 2 * Corner + 2;
    // Depths into the ring from its outer edge, in texture pixels: a soft warm glow, a dark edge, the
    // bright gold band, a thin dark line against the element.
    private const float GlowDepth = 6f, EdgeDepth = 8f, GoldDepth = 13f, LineDepth = 14f;
    // How far outside the element the ring's inside runs, in layout pixels at the reference height.
    private const float Gap = 3f;
    private static readonly XnaColor Gold = new(255, 214, 110);
    private static readonly XnaColor Pale = new(255, 246, 205);
    private readonly Func<UiRect?> focused;
    private Texture2D? ring;
    private double clock;

    /// <param name="focused">The focused element's rectangle in window pixels, null while none is shown.</param>
    public FocusRingOverlay(Func<UiRect?> focused) { this.focused = focused; }

    public bool IsVisible => focused() != null;

    public void Update(double dt) => clock += dt;

    public bool OnPointer(Fusebox.Engine.Input.PointerAction action, Vector2 position) => false;
    public bool OnBack() => false;

    public void Draw(OverlayCanvas canvas)
    {
        if (focused() is not { } r) return;
        ring ??= MakeRing(canvas.Batch.GraphicsDevice);
        // Scaled with the window as the UI is, against the reference height the game is laid out for.
        var s = Math.Clamp(canvas.Height / 1024f, 0.5f, 3f);
        var out_ = (Gap + LineDepth) * s;
        float x = r.X - out_, y = r.Y - out_, w = r.Width + 2 * out_, h = r.Height + 2 * out_;
        var c = Math.Min(Corner * s, Math.Min(w, h) / 2);
        var breathe = (float)(0.9 + 0.1 * Math.Sin(clock * Math.PI * 2 * 0.8));
        var tint = XnaColor.White * breathe;
        const float u1 = Corner / (float)Size, u2 = (Corner + 2) / (float)Size;
        float[] xs = { x, x + c, x + w - c, x + w }, ys = { y, y + c, y + h - c, y + h };
        float[] us = { 0, u1, u2, 1 };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1) continue;
                canvas.Batch.Rect(ring, xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j], tint, us[i], us[j], us[i + 1], us[j + 1]);
            }
    }

    // The ring's pixels, premultiplied, sampled four by four so its curves are smooth.
    private static Texture2D MakeRing(GraphicsDevice device)
    {
        var pixels = new XnaColor[Size * Size];
        const int n = 4;
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < n; sy++)
                    for (var sx = 0; sx < n; sx++)
                    {
                        var depth = Depth(px + (sx + 0.5f) / n, py + (sy + 0.5f) / n);
                        if (depth < 0 || depth > LineDepth) continue;
                        XnaColor col;
                        float alpha;
                        if (depth < GlowDepth) { col = Gold; alpha = 0.45f * depth / GlowDepth; }
                        else if (depth < EdgeDepth) { col = new XnaColor(24, 14, 44); alpha = 0.85f; }
                        else if (depth < GoldDepth)
                        {
                            // Pale at the outside of the band, warmer inside: a lit bevel.
                            col = XnaColor.Lerp(Pale, Gold, (depth - EdgeDepth) / (GoldDepth - EdgeDepth));
                            alpha = 1f;
                        }
                        else { col = new XnaColor(40, 24, 10); alpha = 0.7f; }
                        r += col.R * alpha; g += col.G * alpha; b += col.B * alpha; a += 255 * alpha;
                    }
                const float k = n * n;
                pixels[py * Size + px] = new XnaColor((int)(r / k), (int)(g / k), (int)(b / k), (int)(a / k));
            }
        var tex = new Texture2D(device, Size, Size);
        tex.SetData(pixels);
        return tex;
    }

    // How far inside the rounded square's outline a point lies (negative outside).
    private static float Depth(float x, float y)
    {
        var half = Size / 2f;
        var qx = Math.Abs(x - half) - (half - Corner);
        var qy = Math.Abs(y - half) - (half - Corner);
        var outside = MathF.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0);
        return Corner - outside;
    }
}
