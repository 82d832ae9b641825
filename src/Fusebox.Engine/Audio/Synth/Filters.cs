/*
 * Reads filter settings from a recipe node and runs them over sample buffers in place.
 * FilterSpec.Parse validates the fields and yields plain settings; the FilterProcessor constructor
 * turns those into either a chain of biquad sections or a comb delay line, and Process takes the
 * matching path. Filter memory lives in the processor between calls, so a signal split into blocks
 * must go through one instance in order, with t0 advanced to match.
 */
using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>One filter of a layer or the master chain: a biquad (optionally cascaded and swept) or a comb.</summary>
internal sealed class FilterSpec
{
    public static readonly string[] Types = ["lowpass", "highpass", "bandpass", "notch", "peak", "comb"];

    public string Type = "lowpass";
    public Curve Freq = Curve.Constant(1000);
    public double Q = 0.707, GainDb, Feedback = 0.6;
    public int Stages = 1;

    public static FilterSpec Parse(RecipeNode n)
    {
        // The empty fallback is not among the choices, so getting it back can only mean that the
        // key is absent.
        var f = new FilterSpec { Type = n.Choice("type", "", Types) };
        if (f.Type == "") throw n.Error("type", $"required field is missing (one of: {string.Join(", ", Types)})");
        f.Freq = ParseFrequency(n, "freq");
        f.Q = n.Number("q", f.Type == "bandpass" ? 1 : 0.707, 0.05, 200);
        f.Stages = n.Int("stages", 1, 1, 8);
        if (f.Type == "peak") f.GainDb = n.RequiredNumber("gain", -48, 48);
        if (f.Type == "comb") f.Feedback = n.Number("feedback", 0.6, -0.99, 0.99);
        // Gain and feedback are read only for their own types, so a gain on a lowpass ends here as
        // an unknown field.
        n.CheckUnused();
        return f;
    }

    /// <summary>
    /// A frequency is either constant (<c>freq</c>), swept exponentially from <c>freq</c> to <c>to</c> over
    /// <c>time</c> seconds, or given as <c>path: [[t, Hz], ...]</c>. Times count from the layer's start.
    /// </summary>
    public static Curve ParseFrequency(RecipeNode n, string key)
    {
        var path = n.PairList("path");
        if (path != null)
        {
            if (n.Has(key)) throw n.Error(key, "give either a constant or a path, not both");
            // Zero is refused along with negatives: an exponential curve needs positive values,
            // and the comb divides by the frequency.
            for (int i = 0; i < path.Length; i++)
                if (path[i].V <= 0 || path[i].V > 100000) throw new SynthException($"{n.FieldPath("path")}[{i}][1]: frequency must be between 0 and 100000 Hz");
            return new Curve(path, exponential: true);
        }
        double f0 = n.RequiredNumber(key, 0.01, 100000);
        if (!n.Has("to")) return Curve.Constant(f0);
        double f1 = n.RequiredNumber("to", 0.01, 100000);
        double t = n.RequiredNumber("time", 0.0001, 600);
        bool exp = n.Choice("curve", "exp", "exp", "linear") == "exp";
        return new Curve([(0, f0), (t, f1)], exp);
    }
}

/// <summary>Running state of a <see cref="FilterSpec"/>; one per use, allocated before the sample loop.</summary>
internal sealed class FilterProcessor
{
    private const int UpdateEvery = 16;
    private readonly FilterSpec _spec;
    private readonly int _sr;
    /// <summary>
    /// The elements are used without being constructed, so Biquad has to stay a value type; calls
    /// through the index update the stored state.
    /// </summary>
    private readonly Biquad[] _sections;
    private readonly BiquadType _bt;
    private readonly float[]? _delay;
    private int _write;
    private double _norm;

    public FilterProcessor(FilterSpec spec, int sampleRate)
    {
        _spec = spec;
        _sr = sampleRate;
        _sections = new Biquad[spec.Stages];
        _bt = spec.Type switch
        {
            "highpass" => BiquadType.HighPass,
            "bandpass" => BiquadType.BandPass,
            "notch" => BiquadType.Notch,
            "peak" => BiquadType.Peak,
            _ => BiquadType.LowPass,
        };
        if (spec.Type == "comb")
        {
            // Room for the longest delay plus a margin for interpolation: at 48000 Hz with a
            // minimum of 100 Hz, 480 + 4 = 484 samples.
            _delay = new float[(int)Math.Ceiling(sampleRate / spec.Freq.Min) + 4];
            // Feedback g can build a peak of 1 / (1 - |g|), so with 0.6 the output is scaled by
            // 0.4 to offset a gain of 2.5.
            _norm = 1 - Math.Abs(spec.Feedback);
        }
        else SetCoefficients(spec.Freq.At(0));
    }

    private void SetCoefficients(double freq)
    {
        for (int s = 0; s < _sections.Length; s++) _sections[s].Set(_bt, freq, _spec.Q, _sr, _spec.GainDb);
    }

    /// <param name="t0">Time of buf[0] in seconds from the layer's start (for sweeps).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> buf, double t0)
    {
        if (_delay != null) { ProcessComb(buf, t0); return; }
        bool swept = !_spec.Freq.IsConstant;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % UpdateEvery == 0)
            {
                if (swept) SetCoefficients(_spec.Freq.At(t0 + (double)i / _sr));
                for (int s = 0; s < _sections.Length; s++) _sections[s].Flush();
            }
            double x = buf[i];
            for (int s = 0; s < _sections.Length; s++) x = _sections[s].Process(x);
            buf[i] = (float)x;
        }
    }

    // Feedback comb, y[n] = x[n] + g * y[n - D], with a fractional, sweepable delay D = rate / freq.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessComb(Span<float> buf, double t0)
    {
        var d = _delay!;
        int len = d.Length;
        double g = _spec.Feedback;
        double delay = 1;
        for (int i = 0; i < buf.Length; i++)
        {
            // With a delay of at least 1 the cell not yet written cannot colour the result: at
            // exactly 1 it is i1, but its weight is 0.
            if (i % UpdateEvery == 0) delay = Math.Clamp(_sr / _spec.Freq.At(t0 + (double)i / _sr), 1, len - 3);
            double read = _write - delay;
            // Wraps into the ring: with len 484, _write 10 and a delay of 109.09 (440 Hz at
            // 48000), -99.09 becomes 384.91, which blends cells 384 and 385.
            if (read < 0) read += len;
            int i0 = (int)read;
            double frac = read - i0;
            int i1 = i0 + 1 == len ? 0 : i0 + 1;
            double past = d[i0] + (d[i1] - d[i0]) * frac;
            double y = buf[i] + g * past;
            if (Math.Abs(y) < 1e-25) y = 0;
            // The line stores y before scaling; storing the scaled output would change the loop
            // gain from g to g * _norm.
            d[_write] = (float)y;
            if (++_write == len) _write = 0;
            buf[i] = (float)(y * _norm);
        }
    }
}
