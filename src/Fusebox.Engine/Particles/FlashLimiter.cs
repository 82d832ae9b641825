namespace Fusebox.Engine.Particles;

/// <summary>
/// The reduced-flash mode's limiter. While on, every light effect (an additive glow large enough to
/// light a good part of the screen: a burst's flash, ground light, sky glow, halo) is softened as it
/// starts: its colour is no brighter than white, its peak brightness is capped at <see cref="MaxLight"/>,
/// it rises over <see cref="Attack"/> of a life of at least <see cref="MinLife"/> seconds and fades to
/// nothing after <see cref="Release"/> of it instead of being cut. A light that starts while
/// <see cref="FullLightsPerSecond"/> others have started in the last second is dimmed further, so a rapid
/// string of bangs stays below the flash rate that can trigger a seizure. Smaller particles (sparks,
/// smoke, shreds) are left as they are, so the burst still reads as a burst.
/// </summary>
public sealed class FlashLimiter
{
    /// <summary>The drawn size (world units) from which an additive glow counts as a light.</summary>
    public const float LightSize = 1.5f;
    /// <summary>The brightest a light may add to a pixel's channel (0…1).</summary>
    public const float MaxLight = 0.3f;
    /// <summary>How bright a light that comes too soon after others may be, as a share of <see cref="MaxLight"/>.</summary>
    public const float CrowdedShare = 0.25f;
    public const float MinLife = 0.35f;
    /// <summary>The share of a light's life it takes to rise to its peak.</summary>
    public const float Attack = 0.3f;
    /// <summary>The share of a light's life after which it fades to nothing.</summary>
    public const float Release = 0.7f;
    /// <summary>Lights starting within this many seconds of each other are one event (one burst's layers).</summary>
    public const double SameEvent = 0.1;
    public const int FullLightsPerSecond = 2;

    private readonly double[] recent = new double[FullLightsPerSecond];
    private int next;
    private int held;
    private bool lastAdmitted, seen;
    private double lastEvent;

    /// <summary>Whether reduced-flash mode is on (the player's setting).</summary>
    public bool Enabled { get; set; }

    /// <summary>The settings an effect starting at game time <paramref name="now"/> runs with: the same
    /// object when the mode is off or the effect is no light, else a softened copy (the content's
    /// settings are never changed).</summary>
    public ParticleEmitterSettings Soften(ParticleEmitterSettings settings, double now)
    {
        if (!Enabled || !HasLight(settings, 0)) return settings;
        // A light that a particle sets off later (a shell's burst) is softened all the same, but only
        // the effect starting now spends the second's budget.
        return Softened(settings, IsLight(settings) && !Admit(now) ? CrowdedShare : 1f, 0);
    }

    public static bool IsLight(ParticleEmitterSettings s)
    {
        if (s.Blend != ParticleBlend.Additive || s.Texture != ParticleTexture.Glow || s.StartSize == null) return false;
        var grow = 1f;
        if (s.SizeOverLife != null)
            foreach (var k in s.SizeOverLife)
                if (k != null) grow = Math.Max(grow, k.Value);
        return s.StartSize.Max * grow >= LightSize;
    }

    // Whether a light starting now gets the full (capped) brightness. The first layer of an event
    // decides for the event's other layers; only full lights use up the second's budget.
    private bool Admit(double now)
    {
        if (seen && now - lastEvent <= SameEvent) return lastAdmitted;
        seen = true;
        lastEvent = now;
        lastAdmitted = held < FullLightsPerSecond || now - recent[next] >= 1.0;
        if (lastAdmitted)
        {
            recent[next] = now;
            next = (next + 1) % FullLightsPerSecond;
            held = Math.Min(held + 1, FullLightsPerSecond);
        }
        return lastAdmitted;
    }

    private static bool HasLight(ParticleEmitterSettings s, int depth)
    {
        if (IsLight(s)) return true;
        if (depth >= ParticleSimulation.MaxSubEmitterDepth || s.SubEmitters == null) return false;
        foreach (var sub in s.SubEmitters)
            if (sub?.Settings != null && HasLight(sub.Settings, depth + 1)) return true;
        return false;
    }

    private static ParticleEmitterSettings Softened(ParticleEmitterSettings settings, float share, int depth)
    {
        var s = settings.ShallowCopy();
        if (IsLight(s))
        {
            s.StartColor = Capped(s.StartColor);
            s.StartColor2 = Capped(s.StartColor2);
            s.StartColorGradient = CappedKeys(s.StartColorGradient);
            var keys = CappedKeys(s.ColorOverLife);
            if (keys.Count == 0) keys.Add(new ColorKey(0, Color.White));
            var peak = Peak(s, keys);
            var scale = peak > MaxLight * share ? MaxLight * share / peak : 1f;
            s.ColorOverLife = Eased(keys, scale);
            if (s.StartLifetime is { } life) s.StartLifetime = new FloatRange(Math.Max(life.Min, MinLife), Math.Max(life.Max, MinLife));
        }
        if (depth < ParticleSimulation.MaxSubEmitterDepth && s.SubEmitters != null && HasLight(s, depth))
        {
            var subs = new List<SubEmitter>(s.SubEmitters.Count);
            foreach (var sub in s.SubEmitters)
            {
                if (sub?.Settings == null || !HasLight(sub.Settings, depth + 1)) { subs.Add(sub!); continue; }
                subs.Add(sub.With(Softened(sub.Settings, 1f, depth + 1)));
            }
            s.SubEmitters = subs;
        }
        return s;
    }

    private static Color Capped(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    private static List<ColorKey> CappedKeys(List<ColorKey>? keys)
    {
        var list = new List<ColorKey>();
        if (keys != null)
            foreach (var k in keys)
                if (k != null) list.Add(new ColorKey(Math.Clamp(k.Time, 0f, 1f), Capped(k.Color)));
        list.Sort((p, q) => p.Time.CompareTo(q.Time));
        return list;
    }

    // The most a particle of these settings adds to one channel: start colour times the brightest key.
    private static float Peak(ParticleEmitterSettings s, List<ColorKey> keys)
    {
        var start = Brightness(s.StartColor);
        if (s.StartColorMode == StartColorMode.RandomBetweenTwo) start = Math.Max(start, Brightness(s.StartColor2));
        if (s.StartColorMode == StartColorMode.Gradient)
            foreach (var k in s.StartColorGradient) start = Math.Max(start, Brightness(k.Color));
        var key = 0f;
        foreach (var k in keys) key = Math.Max(key, Brightness(k.Color));
        return start * key;
    }

    private static float Brightness(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) * c.A;

    // The keys squeezed into [Attack, Release] behind a rise from nothing and ahead of a fade to
    // nothing, their alpha scaled.
    private static List<ColorKey> Eased(List<ColorKey> keys, float scale)
    {
        var eased = new List<ColorKey>(keys.Count + 2) { new(0, keys[0].Color with { A = 0 }) };
        foreach (var k in keys)
            eased.Add(new ColorKey(Attack + (k.Time * (Release - Attack)), k.Color with { A = k.Color.A * scale }));
        eased.Add(new ColorKey(1, eased[^1].Color with { A = 0 }));
        return eased;
    }
}
