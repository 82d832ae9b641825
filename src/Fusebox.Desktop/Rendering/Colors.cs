using System.Runtime.CompilerServices;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Rendering;

/// <summary>Engine colours (straight alpha, channels may exceed 1) to premultiplied vertex colours.</summary>
public static class Colors
{
    /// <summary>Premultiplied; additive keeps the colour but writes alpha 0, so the blend adds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static XnaColor Premultiply(in Fusebox.Engine.Color c, bool additive = false)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        uint r = ToByte(c.R * a), g = ToByte(c.G * a), b = ToByte(c.B * a);
        uint alpha = additive ? 0u : ToByte(a);
        return new XnaColor { PackedValue = r | (g << 8) | (b << 16) | (alpha << 24) };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ToByte(float v) => v <= 0f ? 0u : v >= 1f ? 255u : (uint)(v * 255f + 0.5f);

    public static XnaColor Opaque(in Fusebox.Engine.Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
