namespace Fusebox.Engine.Audio;

/// <summary>
/// Slow motion for the ears: the effects bus plays at the frame's slow-motion factor (eased as it
/// is), so sounds already playing drop in pitch and new ones start slowed; the music keeps its speed.
/// Sources time their clips on <see cref="ClockAt"/>, which runs slower by the same rate, so a slowed
/// sound is not cut at its clip's unslowed length. Sent to the mixer at the start of a frame when it
/// changed.
/// </summary>
public sealed class PlaybackRate
{
    private readonly World world;
    private readonly RateClock[] clocks = new RateClock[2];

    public PlaybackRate(World world) => this.world = world;

    /// <summary>The rate of a bus now (1 = as the clips were made).</summary>
    public float Of(AudioBus bus) => clocks[(int)bus].Rate;

    /// <summary>Seconds of clip a bus has played by <paramref name="now"/> on the player's clock.</summary>
    public double ClockAt(AudioBus bus, double now) => clocks[(int)bus].At(now);

    internal void Step(float slowMotion)
    {
        var rate = RateClock.Sanitize(slowMotion);
        ref var clock = ref clocks[(int)AudioBus.Effects];
        if (rate == clock.Rate) return;
        var now = world.Time.Unscaled;
        clock.Change(rate, now);
        world.Audio.SetRate(AudioBus.Effects, rate, now);
    }
}
