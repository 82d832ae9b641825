/*
 * Creates a layer's sound source from its recipe node and renders it as raw samples.
 * Generator.Parse picks the subclass by type name, and that subclass reads its own fields from the
 * node the layer also reads, leaving the check for unknown fields to the layer. Render then fills
 * a zeroed buffer from the layer's start, taking random numbers from the caller's generator, so
 * the result depends on the order of draws. Oscillator phase and filter memory are locals of
 * Render, so a second call starts the sound afresh.
 */
using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>Produces a layer's raw signal; the layer then applies modulation, envelope, filters and gain.</summary>
internal abstract class Generator
{
    public static readonly string[] Types = ["noise", "tone", "chirp", "burst", "fm", "pops", "applause", "sequence"];

    /// <summary>Writes the signal into buf (which starts zeroed); buf[0] is the layer's start.</summary>
    public abstract void Render(Span<float> buf, int sampleRate, Random rng);

    /// <summary>
    /// The type must already be trimmed and in lower case, because the match is exact. Types only
    /// feeds the error texts, so a new generator needs both an arm here and an entry there.
    /// </summary>
    public static Generator Parse(string type, RecipeNode n) => type switch
    {
        "noise" => NoiseGen.Parse(n),
        "tone" => ToneGen.Parse(n, chirp: false),
        "chirp" => ToneGen.Parse(n, chirp: true),
        "burst" => BurstGen.Parse(n),
        "fm" => FmGen.Parse(n),
        "pops" => PopsGen.Parse(n),
        "applause" => ApplauseGen.Parse(n),
        "sequence" => SequenceGen.Parse(n),
        _ => throw n.Error("type", $"unknown generator '{type}' (expected one of: {string.Join(", ", Types)})"),
    };

    protected static double White(Random rng) => rng.NextDouble() * 2 - 1;

    /// <summary>Uniform in a range, or log-uniform when both ends are positive frequencies.</summary>
    protected static double Pick(Random rng, (double Lo, double Hi) r, bool log = false)
    {
        // An empty range returns without drawing a number, so turning a fixed value into a range
        // shifts every later draw from the same rng.
        if (r.Hi <= r.Lo) return r.Lo;
        double u = rng.NextDouble();
        // With u = 0.5 the range 100 to 10000 gives 1000 on the log scale but 5050 on the linear
        // one. A lower end of 0 falls back to linear, since the ratio would divide by zero.
        return log && r.Lo > 0 ? r.Lo * Math.Pow(r.Hi / r.Lo, u) : r.Lo + (r.Hi - r.Lo) * u;
    }
}

/// <summary>White, pink (Kellet) or brown noise.</summary>
internal sealed class NoiseGen : Generator
{
    private string _color = "white";

    public static NoiseGen Parse(RecipeNode n) => new() { _color = n.Choice("color", "white", "white", "pink", "brown") };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng)
    {
        switch (_color)
        {
            case "pink":
                var pink = new PinkFilter();
                for (int i = 0; i < buf.Length; i++) buf[i] = (float)pink.Process(White(rng));
                break;
            case "brown":
                // Each step keeps 99.8% of the last value, which settles at an RMS of about 0.55;
                // single peaks may pass 1, as nothing is clamped here.
                double b = 0;
                for (int i = 0; i < buf.Length; i++)
                {
                    b = b * 0.998 + White(rng) * 0.06; // leaky so it cannot wander off
                    buf[i] = (float)b;
                }
                break;
            default:
                for (int i = 0; i < buf.Length; i++) buf[i] = (float)White(rng);
                break;
        }
    }
}

/// <summary>Oscillator (band-limited square/saw via PolyBLEP), optional harmonics, pitch path and FM.</summary>
internal sealed class ToneGen : Generator
{
    private string _wave = "sine";
    private Curve _freq = Curve.Constant(440);
    private double[] _harmonics = [1];
    private Modulator? _fm;
    /// <summary>
    /// Start phase in cycles, from 0 to 1, not in radians.
    /// </summary>
    private double _phase;

    public static readonly string[] Waves = ["sine", "square", "saw", "triangle"];

    public static ToneGen Parse(RecipeNode n, bool chirp)
    {
        var g = new ToneGen { _wave = n.Choice("wave", "sine", Waves) };
        if (chirp)
        {
            double f0 = n.RequiredNumber("from", 0.01, 100000), f1 = n.RequiredNumber("to", 0.01, 100000);
            double t = n.RequiredNumber("time", 0.0001, 600);
            bool exp = n.Choice("curve", "exp", "exp", "linear") == "exp";
            g._freq = new Curve([(0, f0), (t, f1)], exp);
        }
        else g._freq = FilterSpec.ParseFrequency(n, "freq");
        var h = n.NumberList("harmonics");
        if (h != null)
        {
            if (g._wave != "sine") throw n.Error("harmonics", "only valid with wave: sine");
            // Render divides by the sum of absolute amplitudes, so an empty or all-zero list would
            // give an infinite norm.
            if (h.Length == 0 || h.All(a => a == 0)) throw n.Error("harmonics", "needs at least one non-zero amplitude");
            g._harmonics = h;
        }
        var fm = n.Map("fm");
        if (fm != null) g._fm = Modulator.Parse(fm, depthIsHz: true);
        g._phase = n.Number("phase", 0, 0, 1);
        return g;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng)
    {
        // Sines and harmonics at or above 0.48 of the sample rate are left out, a little below the
        // true limit of one half: 23040 Hz at 48000.
        double phase = _phase, nyq = sampleRate * 0.48;
        bool constant = _freq.IsConstant;
        double f = _freq.At(0);
        // Keeps the harmonic sum within 1 in magnitude: amplitudes 1, 0.5 and 0.25 are scaled by 1
        // / 1.75.
        double norm = 1 / _harmonics.Sum(Math.Abs);
        _fm?.Start(rng, sampleRate);
        for (int i = 0; i < buf.Length; i++)
        {
            if (!constant) f = _freq.At((double)i / sampleRate);
            double fi = f;
            // Maps 0..1 to -1..1, so a depth of 20 Hz on a 440 Hz tone swings from 420 to 460. The
            // floor at 0 stops a deep swing from running the phase backwards.
            if (_fm != null) fi = Math.Max(0, f + _fm.Depth * (2 * _fm.NextUnipolar(sampleRate) - 1));
            double dt = fi / sampleRate;
            double v;
            switch (_wave)
            {
                case "square":
                    v = phase < 0.5 ? 1 : -1;
                    // The step correction is added for the rising edge at phase 0 and subtracted
                    // for the falling edge at 0.5, which the half-cycle shift moves to 0. The saw
                    // only falls, so it only subtracts.
                    v += PolyBlep.Step(phase, dt);
                    v -= PolyBlep.Step((phase + 0.5) % 1, dt);
                    break;
                case "saw":
                    v = 2 * phase - 1 - PolyBlep.Step(phase, dt);
                    break;
                case "triangle":
                    // Runs from -1 at phase 0 up to 1 at 0.5 and back; having no jumps, it gets no
                    // step correction.
                    v = phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
                    break;
                default:
                    if (_harmonics.Length == 1) v = fi < nyq ? Math.Sin(2 * Math.PI * phase) : 0;
                    else
                    {
                        v = Harmonics.Sum(_harmonics, 2 * Math.PI * phase, fi, nyq) * norm;
                    }
                    break;
            }
            buf[i] = (float)v;
            // Accumulating the phase keeps the wave continuous while the frequency moves;
            // computing it from i and the current frequency would make it jump. Floor also copes
            // with steps above one cycle, such as 100000 Hz at 48000.
            phase += dt;
            phase -= Math.Floor(phase);
        }
    }
}

internal static class Harmonics
{
    /// <summary>sum of a[k] sin((k + 1) theta) for harmonics below nyquist, by the Chebyshev recurrence.</summary>
    public static double Sum(double[] a, double theta, double f, double nyquist)
    {
        // Starts from sin(0) = 0 and sin(theta), so one sine and one cosine serve any number of
        // harmonics. At theta = pi/2, c2 is 0 and cur runs 1, 0, -1, matching sin(theta), sin(2
        // theta) and sin(3 theta).
        double s1 = Math.Sin(theta), c2 = 2 * Math.Cos(theta), prev = 0, cur = s1, v = 0;
        // The loop ends at the first harmonic to reach the limit: 5000 Hz under 23040 keeps four,
        // as the fifth would be 25000.
        for (int k = 0; k < a.Length && (k + 1) * f < nyquist; k++)
        {
            v += a[k] * cur;
            double next = c2 * cur - prev;
            prev = cur;
            cur = next;
        }
        return v;
    }
}

/// <summary>N whole cycles of a sine from zero phase, so the burst starts and ends on a zero crossing.</summary>
internal sealed class BurstGen : Generator
{
    /// <summary>
    /// The cycle count may be fractional; at 2.3 the sine stops mid-swing, and it is the decay or
    /// hann window that brings the end near zero.
    /// </summary>
    private double _freq, _cycles;
    private string _window = "decay";

    public static BurstGen Parse(RecipeNode n) => new()
    {
        _freq = n.RequiredNumber("freq", 1, 20000),
        _cycles = n.Number("cycles", 4, 0.5, 10000),
        _window = n.Choice("window", "decay", "decay", "hann", "flat"),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng)
    {
        // Four cycles of 1000 Hz at 48000 give 192 samples, and the rest of the buffer stays zero.
        // If the buffer is shorter, the window is squeezed into it, so the fade still completes.
        int len = Math.Min(buf.Length, (int)Math.Round(_cycles / _freq * sampleRate));
        for (int i = 0; i < len; i++)
        {
            double u = (double)i / len;
            double w = _window switch
            {
                "hann" => 0.5 - 0.5 * Math.Cos(2 * Math.PI * u),
                "flat" => 1,
                _ => (1 - u) * (1 - u),
            };
            buf[i] = (float)(w * Math.Sin(2 * Math.PI * _freq * i / sampleRate));
        }
    }
}

/// <summary>Two-operator FM: carrier at freq, modulator at freq * ratio, index decaying (bell-like at 1:3.5).</summary>
internal sealed class FmGen : Generator
{
    private double _freq, _ratio, _index, _indexDecay;

    public static FmGen Parse(RecipeNode n) => new()
    {
        _freq = n.RequiredNumber("freq", 1, 20000),
        _ratio = n.Number("ratio", 3.5, 0.01, 100),
        _index = n.Number("index", 3, 0, 100),
        _indexDecay = n.Number("index_decay", 0.8, 0, 600),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng) =>
        RenderNote(buf, sampleRate, _freq, _ratio, _index, _indexDecay);

    /// <summary>
    /// Adds to buf instead of overwriting it, so several notes can be mixed into one buffer; the
    /// caller must supply it zeroed or holding sound to keep.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RenderNote(Span<float> buf, int sampleRate, double freq, double ratio, double index, double indexDecay, float gain = 1)
    {
        double wc = 2 * Math.PI * freq / sampleRate, wm = wc * ratio;
        // The index falls to a thousandth over indexDecay seconds: with 0.8 s at 48000, an index
        // of 3 reaches 0.003 after 38400 samples. A decay of 0 holds the index constant.
        double k = indexDecay > 0 ? Math.Pow(10, -3.0 / (indexDecay * sampleRate)) : 1;
        double idx = index;
        // the modulator runs as a rotating phasor, renormalised now and then, to save a sine per sample
        double ms = 0, mc = 1, rs = Math.Sin(wm), rc = Math.Cos(wm);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] += gain * (float)Math.Sin(wc * i + idx * ms);
            // Both products need the old ms, so the new sine waits in ns until mc has been
            // updated.
            double ns = ms * rc + mc * rs;
            mc = mc * rc - ms * rs;
            ms = ns;
            if ((i & 1023) == 1023)
            {
                double r = 1 / Math.Sqrt(ms * ms + mc * mc);
                ms *= r; mc *= r;
            }
            idx *= k;
        }
    }
}
