using System.Globalization;
using System.Numerics;
using Fusebox.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>F3: frames per second and the frame's costs, top left.</summary>
public sealed class FrameRateOverlay : IOverlay
{
    private readonly Func<string> details;
    private double smoothed = 1.0 / 60.0;

    public bool IsVisible { get; set; }

    /// <param name="details">More to show after the rate (draw time, particle count).</param>
    public FrameRateOverlay(Func<string> details) { this.details = details; }

    public void Update(double dt)
    {
        if (dt > 0) smoothed += (dt - smoothed) * 0.1;
    }

    public bool OnPointer(PointerAction action, Vector2 position) => false;
    public bool OnBack() => false;

    public void Draw(OverlayCanvas canvas)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{1.0 / smoothed:0.0} fps  {smoothed * 1000:0.0} ms  {details()}");
        const float size = 18f;
        var font = canvas.Text.Font(size, true);
        if (font == null) return;
        var w = font.MeasureString(text).X;
        canvas.Batch.Rect(canvas.White, 4, 4, w + 12, font.LineHeight + 8, new XnaColor(0, 0, 0, 170));
        canvas.Text.DrawLine(canvas.Batch, text, new XnaVector2(10, 8), size, new XnaColor(255, 236, 150), isBold: true);
    }
}
