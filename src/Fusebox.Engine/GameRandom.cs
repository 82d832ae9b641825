namespace Fusebox.Engine;

/// <summary>Seedable random source: integer ranges exclude the upper bound, float ranges include both.</summary>
public sealed class GameRandom
{
    private Random rng;
    public GameRandom(int? seed = null) { rng = seed is int s ? new Random(s) : new Random(); }
    public void Seed(int seed) => rng = new Random(seed);
    /// <summary>Draws from this source from now on (tests reach the ends of a range with it).</summary>
    public void Use(Random source) => rng = source;

    /// <summary>min ≤ result &lt; max; when max ≤ min, returns min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>min ≤ result ≤ max.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0,1); stretch by one ulp of the unit interval so max itself can be drawn.
        var u = rng.NextDouble() * (1.0 + 1.0 / (1L << 53));
        return (float)Math.Min(max, min + (max - min) * u);
    }

    public float Value() => Range(0f, 1f);
    public int Next() => rng.Next();
}
