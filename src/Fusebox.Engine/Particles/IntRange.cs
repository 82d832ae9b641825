using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>A whole number picked uniformly in [Min, Max], both included.</summary>
public sealed class IntRange
{
    public int Min, Max;
    public IntRange() { }
    public IntRange(int min, int max) { Min = min; Max = max; }
}
