namespace Fusebox.Engine.Audio;

/// <summary>
/// How far a bus's sounds have played, in seconds of their clips, when their playback rate changes
/// over time: the integral of the rate over the player's clock. At rate 1 throughout it is that clock
/// itself, to the bit.
/// </summary>
public struct RateClock
{
    private double baseTime, baseClock;
    private float rate;
    private bool changed;

    public const float MinRate = 1f / 64, MaxRate = 8f;

    /// <summary>A rate a mixer can play: clamped, and 1 for nonsense (NaN, infinities).</summary>
    public static float Sanitize(float rate) => float.IsFinite(rate) ? Math.Clamp(rate, MinRate, MaxRate) : 1f;

    /// <summary>The rate now (1 until it is changed).</summary>
    public readonly float Rate => changed ? rate : 1f;

    public readonly double At(double now) => changed ? baseClock + (now - baseTime) * rate : now;

    /// <summary>From <paramref name="now"/> on, clips advance at <paramref name="newRate"/>.</summary>
    public void Change(float newRate, double now)
    {
        baseClock = At(now);
        baseTime = now;
        rate = newRate;
        changed = true;
    }
}
