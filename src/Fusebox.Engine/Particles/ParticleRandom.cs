using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Particles;

/// <summary>
/// Small, fast xorshift128 generator kept by value inside each simulation, so effects are reproducible from
/// their seed and never touch shared state.
/// </summary>
public struct ParticleRandom
{
    private uint x, y, z, w;

    public ParticleRandom(int seed)
    {
        // SplitMix32 spreads any seed (0 included) over the four words; xorshift must not start all-zero.
        var s = (uint)seed;
        x = Mix(ref s); y = Mix(ref s); z = Mix(ref s); w = Mix(ref s);
        if ((x | y | z | w) == 0) w = 0x9E3779B9u;
    }

    private static uint Mix(ref uint s)
    {
        s += 0x9E3779B9u;
        var t = s;
        t = (t ^ (t >> 16)) * 0x85EBCA6Bu;
        t = (t ^ (t >> 13)) * 0xC2B2AE35u;
        return t ^ (t >> 16);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max); min when max ≤ min.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float min, float max) => max <= min ? min : min + (max - min) * NextFloat();

    /// <summary>Uniform whole number in [min, max], both included.</summary>
    public int RangeInclusive(int min, int max) =>
        max <= min ? min : min + (int)(NextUInt() % (uint)(max - min + 1));

    /// <summary>True with the given probability (≥ 1 always, ≤ 0 never).</summary>
    public bool Chance(float probability) => probability >= 1f || (probability > 0f && NextFloat() < probability);
}
