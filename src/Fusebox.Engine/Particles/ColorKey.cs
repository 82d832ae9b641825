using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>A gradient key: Time is 0..1 of the particle's life (or of the gradient).</summary>
public sealed class ColorKey
{
    public float Time;
    public Color Color = Color.White;
    public ColorKey() { }
    public ColorKey(float time, Color color) { Time = time; Color = color; }
}
