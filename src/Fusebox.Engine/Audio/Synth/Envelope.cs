using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

internal enum AttackCurve { Cosine, Linear, Sqrt, Exp }

/// <summary>
/// Attack (shaped rise), hold, exponential decay towards a sustain level (decay = seconds to fall 60 dB,
/// so sustain 0 gives a plain exponential decay), then a raised-cosine release after the gate.
/// </summary>
internal sealed class Envelope
{
    public double Attack = 0.001, Hold, Decay, Sustain, Release = 0.005;
    public AttackCurve Curve = AttackCurve.Cosine;

    public static readonly string[] CurveNames = ["cosine", "linear", "sqrt", "exp"];

    public static Envelope Parse(RecipeNode? n, Envelope defaults)
    {
        var e = new Envelope
        {
            Attack = defaults.Attack,
            Hold = defaults.Hold,
            Decay = defaults.Decay,
            Sustain = defaults.Sustain,
            Release = defaults.Release,
            Curve = defaults.Curve,
        };
        if (n == null) return e;
        e.Attack = n.Number("attack", e.Attack, 0, 600);
        e.Curve = (AttackCurve)Array.IndexOf(CurveNames, n.Choice("attack_curve", CurveNames[(int)e.Curve], CurveNames));
        e.Hold = n.Number("hold", e.Hold, 0, 600);
        e.Decay = n.Number("decay", e.Decay, 0, 600);
        e.Sustain = n.Number("sustain", e.Sustain, 0, 1);
        e.Release = n.Number("release", e.Release, 0, 600);
        if (e.Decay == 0 && n.Has("sustain") && e.Sustain < 1)
            throw n.Error("sustain", "needs a decay time to fall to the sustain level");
        n.CheckUnused();
        return e;
    }

    private static double Shape(AttackCurve c, double u) => c switch
    {
        AttackCurve.Linear => u,
        AttackCurve.Sqrt => Math.Sqrt(u),
        AttackCurve.Exp => (1 - Math.Exp(-5 * u)) / (1 - Math.Exp(-5)),
        _ => 0.5 - 0.5 * Math.Cos(Math.PI * u),
    };

    /// <summary>Multiplies buf[off..off+count) by the envelope; the release starts at gate (samples) and
    /// everything after gate + release is silenced.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<float> buf, int sampleRate, int gate)
    {
        int count = buf.Length;
        int attack = (int)Math.Round(Attack * sampleRate);
        int holdEnd = attack + (int)Math.Round(Hold * sampleRate);
        int release = (int)Math.Round(Release * sampleRate);
        double k = Decay > 0 ? Math.Pow(10, -3.0 / (Decay * sampleRate)) : 1;
        double d = 1;
        for (int i = 0; i < count; i++)
        {
            double g;
            if (i < attack) g = Shape(Curve, (i + 0.5) / attack);
            else g = 1;
            if (i >= holdEnd && Decay > 0) { g *= Sustain + (1 - Sustain) * d; d = d < 1e-12 ? 0 : d * k; }
            if (i >= gate)
            {
                int r = i - gate;
                if (r >= release) { buf[i..].Clear(); return; }
                g *= 0.5 + 0.5 * Math.Cos(Math.PI * (r + 0.5) / release);
            }
            buf[i] *= (float)g;
        }
    }
}

/// <summary>A slow control signal: smooth random wander or a sine, raised to a power.</summary>
internal sealed class Modulator
{
    public bool Random;
    public double Rate, Depth, Power = 1, Phase;

    public static readonly string[] Kinds = ["random", "sine"];

    /// <param name="depthIsHz">true for frequency modulation (depth in Hz), false for gain (depth 0..1).</param>
    public static Modulator Parse(RecipeNode n, bool depthIsHz)
    {
        var m = new Modulator
        {
            Random = n.Choice("type", "random", Kinds) == "random",
            Rate = n.RequiredNumber("rate", 0.01, 2000),
            Power = n.Number("power", 1, 0.1, 16),
            Phase = n.Number("phase", 0, 0, 1),
        };
        m.Depth = depthIsHz ? n.RequiredNumber("depth", 0, 20000) : n.Number("depth", 1, 0, 1);
        n.CheckUnused();
        return m;
    }

    private double _t;
    private RandomControl _rc;

    public void Start(Random rng, int sampleRate)
    {
        _t = Phase;
        _rc = new RandomControl(rng, Rate, sampleRate);
    }

    /// <summary>Next control value in 0..1 (before depth).</summary>
    public double NextUnipolar(int sampleRate)
    {
        double c;
        if (Random) c = _rc.Next();
        else
        {
            c = 0.5 - 0.5 * Math.Cos(2 * Math.PI * _t);
            _t += Rate / sampleRate;
            if (_t >= 1) _t -= 1;
        }
        return Power switch { 1 => c, 2 => c * c, 3 => c * c * c, 4 => c * c * (c * c), _ => Math.Pow(c, Power) };
    }

    /// <summary>Applies amplitude modulation: gain runs from 1 - depth (control 0) to 1 (control 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ApplyGain(Span<float> buf, Random rng, int sampleRate)
    {
        Start(rng, sampleRate);
        double floor = 1 - Depth;
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= (float)(floor + Depth * NextUnipolar(sampleRate));
    }
}
