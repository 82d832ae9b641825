using Fusebox.Engine;
using Fusebox.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;
using Vector2 = System.Numerics.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The keyboard's focus drawn over the game: a warm gold ring (the titles' colour) a little outside the
/// focused element, edged in dark so it reads on bright cards and dark skies alike, breathing gently so
/// the eye finds it. It takes no input; it is drawn under the program's own windows.
/// </summary>
public sealed class FocusRingOverlay : IOverlay
{
    private const float Gap = 5f;
    private const float Thickness = 4f;
    private const float Edge = 2f;
    private static readonly XnaColor Gold = new(255, 210, 122);
    private readonly FocusWalk focus;
    private double clock;

    public FocusRingOverlay(FocusWalk focus) { this.focus = focus; }

    public bool IsVisible => focus.Shown;

    public void Update(double dt) => clock += dt;

    public bool OnPointer(Fusebox.Engine.Input.PointerAction action, Vector2 position) => false;
    public bool OnBack() => false;

    public void Draw(OverlayCanvas canvas)
    {
        if (focus.Rect is not { } r) return;
        // Scaled with the window, as the UI is, against the reference height the game is laid out for.
        var s = Math.Clamp(canvas.Height / 1024f, 0.5f, 3f);
        float gap = Gap * s, t = Thickness * s, e = Edge * s;
        var glow = (float)(0.8 + 0.2 * Math.Sin(clock * Math.PI * 2 * 0.75));
        Ring(canvas, r.X - gap - t - e, r.Y - gap - t - e, r.Width + 2 * (gap + t + e), r.Height + 2 * (gap + t + e), e, new XnaColor(0, 0, 0, 150));
        Ring(canvas, r.X - gap - t, r.Y - gap - t, r.Width + 2 * (gap + t), r.Height + 2 * (gap + t), t, Gold * glow);
        Ring(canvas, r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap, e * 0.5f, new XnaColor(0, 0, 0, 110));
    }

    private static void Ring(OverlayCanvas c, float x, float y, float w, float h, float t, XnaColor color)
    {
        c.Batch.Rect(c.White, x, y, w, t, color);
        c.Batch.Rect(c.White, x, y + h - t, w, t, color);
        c.Batch.Rect(c.White, x, y + t, t, h - 2 * t, color);
        c.Batch.Rect(c.White, x + w - t, y + t, t, h - 2 * t, color);
    }
}
