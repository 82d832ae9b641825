namespace Fusebox.Engine.Audio;

/// <summary>
/// Turns the music bus down under clips that carry a <see cref="MusicDuck"/> and lets it come back.
/// The gain moves in dB: a short attack (so the music never jumps), a hold, a straight release; a new
/// duck during a release starts from where the gain is. Sent to the mixer once a frame when it changed.
/// </summary>
public sealed class MusicDucking
{
    public const double Attack = 0.03;

    private readonly World world;
    private double startDb, depthDb, startedAt = double.NegativeInfinity, hold, release = 1;
    private float sent = 1f;

    public MusicDucking(World world) => this.world = world;

    /// <summary>The music bus gain now (1 = full).</summary>
    public float Gain => sent;

    /// <summary>The player's music volume, 0 to 1: the duck's gain is scaled by it.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float musicVolume = 1f;

    public void Notice(AudioClip clip, double now)
    {
        if (clip.Duck is not { } d) return;
        var current = DbAt(now);
        // A weaker duck arriving while a deeper one holds changes nothing.
        if (d.DepthDb > current && now - startedAt < Attack + hold) return;
        startDb = current;
        depthDb = d.DepthDb;
        hold = d.Hold;
        release = d.Release;
        startedAt = now;
    }

    private double DbAt(double now)
    {
        var t = now - startedAt;
        if (t < 0 || double.IsInfinity(startedAt)) return 0;
        if (t < Attack) return startDb + (depthDb - startDb) * (t / Attack);
        t -= Attack;
        if (t < hold) return depthDb;
        t -= hold;
        return t >= release ? 0 : depthDb * (1 - t / release);
    }

    internal void Step()
    {
        var now = world.Time.Unscaled;
        var g = (float)Math.Pow(10, DbAt(now) / 20) * musicVolume;
        if (g == sent || (Math.Abs(g - sent) < 1e-4f && g != musicVolume)) return;
        sent = g;
        world.Audio.SetBusGain(AudioBus.Music, g, now);
    }
}
