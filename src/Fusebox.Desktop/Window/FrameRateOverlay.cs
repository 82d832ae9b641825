using System.Globalization;
using System.Numerics;
using System.Text;
using Fusebox.Desktop.Session;
using Fusebox.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>F3: frames per second and the last frame's figures, the same as --stats writes (update,
/// draw and present times, bytes allocated, particles, draw calls, voices), top left. The text is
/// formatted into one buffer kept for the purpose, so showing it makes no garbage.</summary>
public sealed class FrameRateOverlay : IOverlay
{
    private readonly Func<FrameFigures> figures;
    // Room for the longest figures, so formatting never adds a chunk.
    private readonly StringBuilder text = new(256);
    private double smoothed = 1.0 / 60.0;

    public bool IsVisible { get; set; }

    /// <param name="figures">The last measured frame's figures.</param>
    public FrameRateOverlay(Func<FrameFigures> figures) { this.figures = figures; }

    public void Update(double dt)
    {
        if (dt > 0) smoothed += (dt - smoothed) * 0.1;
    }

    public bool OnPointer(PointerAction action, Vector2 position) => false;
    public bool OnBack() => false;

    /// <summary>The overlay's two lines for a frame rate and a frame's figures, in the reused buffer.</summary>
    public StringBuilder Format(double framesPerSecond, in FrameFigures f)
    {
        text.Clear();
        Number(framesPerSecond).Append(" fps  update ");
        Number(f.UpdateMs).Append(" ms  draw ");
        Number(f.DrawMs).Append(" ms  present ");
        Number(f.PresentMs).Append(" ms\nalloc ");
        Number(f.AllocBytes).Append(" B  ");
        Number(f.Particles).Append(" particles  ");
        Number(f.DrawCalls).Append(" draw calls  ");
        Number(f.Voices).Append(" voices");
        return text;
    }

    // Each number formatted on the stack and copied in: no boxing, no string.
    private StringBuilder Number(double value)
    {
        Span<char> digits = stackalloc char[32];
        return value.TryFormat(digits, out var n, "0.0", CultureInfo.InvariantCulture) ? text.Append(digits[..n]) : text.Append('?');
    }

    private StringBuilder Number(long value)
    {
        Span<char> digits = stackalloc char[24];
        return value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture) ? text.Append(digits[..n]) : text.Append('?');
    }

    public void Draw(OverlayCanvas canvas)
    {
        const float size = 18f;
        var font = canvas.Text.Font(size, true);
        if (font == null) return;
        var lines = Format(1.0 / smoothed, figures());
        var extent = font.MeasureString(lines);
        canvas.Batch.Rect(canvas.White, 4, 4, extent.X + 12, extent.Y + 8, new XnaColor(0, 0, 0, 170));
        font.DrawText(canvas.Batch, lines, new XnaVector2(10, 8), new XnaColor(255, 236, 150));
    }
}
