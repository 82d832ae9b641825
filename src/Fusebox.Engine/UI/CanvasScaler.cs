using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>Scales a canvas to the screen: with ScaleWithScreenSize, the factor blends the width and
/// height ratios to the reference resolution in log space by <see cref="Match"/> (0 width, 1 height).</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode Mode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(576, 1024);
    public float Match = 0.5f;
    public float ScaleFactor = 1f;

    public float FactorFor(int screenWidth, int screenHeight)
    {
        if (Mode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        var lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(Match, 0f, 1f));
    }
}
