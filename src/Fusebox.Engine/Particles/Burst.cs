using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>Count particles at Time seconds into the cycle, then Cycles − 1 more times every Interval.</summary>
public sealed class Burst
{
    public float Time;
    public int Count = 10;
    /// <summary>How many times the burst fires in a cycle; 0 repeats until the cycle ends.</summary>
    public int Cycles = 1;
    public float Interval = 0.1f;
    /// <summary>Chance (0..1) that each firing happens at all.</summary>
    public float Probability = 1f;
    public Burst() { }
    public Burst(float time, int count, int cycles = 1, float interval = 0.1f)
    {
        Time = time; Count = count; Cycles = cycles; Interval = interval;
    }
}
