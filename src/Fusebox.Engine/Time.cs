namespace Fusebox.Engine;

/// <summary>
/// Game clock. Time is kept in integer "flicks" (705,600,000 per second), which divide every common
/// frame rate exactly, so 120 steps of 1/60 s are exactly 2 s and waits never drift.
/// <see cref="Total"/> is the time at the beginning of the current frame; <see cref="Delta"/> is the
/// length of the current frame.
/// </summary>
public sealed class Time
{
    public const long FlicksPerSecond = 705_600_000;

    public long TotalFlicks { get; private set; }
    public long UnscaledFlicks { get; private set; }
    public long DeltaFlicks { get; private set; }

    /// <summary>Frames completed before the current one: the first frame is frame 0.</summary>
    public long Frame { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public double Total => TotalFlicks / (double)FlicksPerSecond;
    public double Unscaled => UnscaledFlicks / (double)FlicksPerSecond;
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public float SmoothDelta { get; private set; }

    /// <summary>Converts a script's seconds to flicks. Floats go through decimal so that 0.3f means 0.3 s.</summary>
    public static long ToFlicks(float seconds) =>
        float.IsFinite(seconds) ? (long)Math.Round((decimal)seconds * FlicksPerSecond) : (seconds > 0 ? long.MaxValue / 4 : 0);

    public static long ToFlicks(double seconds) =>
        double.IsFinite(seconds) ? (long)Math.Round(seconds * FlicksPerSecond) : (seconds > 0 ? long.MaxValue / 4 : 0);

    internal void BeginFrame(double dt, float slowMotion = 1f)
    {
        if (!(dt >= 0) || double.IsInfinity(dt)) dt = 0;
        var raw = ToFlicks(dt);
        UnscaledDelta = (float)dt;
        var scale = TimeScale * slowMotion;
        DeltaFlicks = scale == 1f ? raw : ToFlicks(dt * scale);
        Delta = DeltaFlicks / (float)FlicksPerSecond;
        SmoothDelta = Frame == 0 ? Delta : SmoothDelta + (Delta - SmoothDelta) * 0.2f;
        pendingUnscaled = raw;
    }

    private long pendingUnscaled;

    internal void EndFrame()
    {
        TotalFlicks += DeltaFlicks;
        UnscaledFlicks += pendingUnscaled;
        Frame++;
    }
}
