using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>A value picked uniformly in [Min, Max]; Min = Max for a constant.</summary>
public sealed class FloatRange
{
    public float Min, Max;
    public FloatRange() { }
    public FloatRange(float min, float max) { Min = min; Max = max; }
}
