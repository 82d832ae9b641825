using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>Filter shapes; the coefficients follow the RBJ audio-EQ cookbook.</summary>
internal enum BiquadType { LowPass, HighPass, BandPass, Notch, Peak }

/// <summary>Second-order IIR section, transposed direct form II, in double so low cut-offs stay stable.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public void Set(BiquadType type, double freq, double q, int sampleRate, double gainDb = 0)
    {
        freq = Math.Clamp(freq, 1.0, sampleRate * 0.49);
        q = Math.Max(q, 0.05);
        double w0 = 2 * Math.PI * freq / sampleRate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
        double b0, b1, b2, a0, a1 = -2 * cos, a2;
        switch (type)
        {
            case BiquadType.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; a0 = 1 + alpha; a2 = 1 - alpha; break;
            case BiquadType.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; a0 = 1 + alpha; a2 = 1 - alpha; break;
            case BiquadType.BandPass: b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a2 = 1 - alpha; break;
            case BiquadType.Notch: b0 = 1; b1 = -2 * cos; b2 = 1; a0 = 1 + alpha; a2 = 1 - alpha; break;
            default:
                double a = Math.Pow(10, gainDb / 40);
                b0 = 1 + alpha * a; b1 = -2 * cos; b2 = 1 - alpha * a; a0 = 1 + alpha / a; a2 = 1 - alpha / a; break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public void Reset() { _z1 = 0; _z2 = 0; }

    /// <summary>Zeroes a state that has decayed to nothing, so long silences do not run on denormals.</summary>
    public void Flush()
    {
        if (Math.Abs(_z1) < 1e-30) _z1 = 0;
        if (Math.Abs(_z2) < 1e-30) _z2 = 0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>Piecewise curve through (time, value) points; exponential between points suits frequencies.</summary>
internal sealed class Curve
{
    private readonly double[] _t, _v;
    private readonly bool _exp;

    public Curve(IReadOnlyList<(double T, double V)> points, bool exponential)
    {
        _t = points.Select(p => p.T).ToArray();
        _v = points.Select(p => p.V).ToArray();
        _exp = exponential && _v.All(v => v > 0);
    }

    public static Curve Constant(double v) => new([(0, v)], false);

    public bool IsConstant => _v.Length == 1 || _v.All(v => v == _v[0]);
    public double Max => _v.Max();
    public double Min => _v.Min();

    public double At(double t)
    {
        if (t <= _t[0]) return _v[0];
        int n = _t.Length;
        if (t >= _t[n - 1]) return _v[n - 1];
        int i = 1;
        while (_t[i] < t) i++;
        double span = _t[i] - _t[i - 1];
        double u = span > 0 ? (t - _t[i - 1]) / span : 1;
        return _exp ? _v[i - 1] * Math.Pow(_v[i] / _v[i - 1], u) : _v[i - 1] + (_v[i] - _v[i - 1]) * u;
    }
}

/// <summary>Smooth random control: random knots at a fixed rate, cosine-interpolated, in 0..1.</summary>
internal struct RandomControl
{
    private readonly Random _rng;
    private readonly double _step;
    private double _pos, _a, _b;

    public RandomControl(Random rng, double rate, int sampleRate)
    {
        _rng = rng;
        _step = rate / sampleRate;
        _a = rng.NextDouble();
        _b = rng.NextDouble();
        _pos = 0;
    }

    public double Next()
    {
        double u = 0.5 - 0.5 * Math.Cos(Math.PI * _pos);
        double v = _a + (_b - _a) * u;
        _pos += _step;
        if (_pos >= 1) { _pos -= 1; _a = _b; _b = _rng.NextDouble(); }
        return v;
    }
}

/// <summary>Paul Kellet's refined pink-noise filter fed with white noise.</summary>
internal struct PinkFilter
{
    private double _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    public double Process(double white)
    {
        _b0 = 0.99886 * _b0 + white * 0.0555179;
        _b1 = 0.99332 * _b1 + white * 0.0750759;
        _b2 = 0.96900 * _b2 + white * 0.1538520;
        _b3 = 0.86650 * _b3 + white * 0.3104856;
        _b4 = 0.55000 * _b4 + white * 0.5329522;
        _b5 = -0.7616 * _b5 - white * 0.0168980;
        double pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + white * 0.5362;
        _b6 = white * 0.115926;
        return pink * 0.11;
    }
}

internal static class PolyBlep
{
    /// <summary>Band-limited step correction for a discontinuity at phase 0 (phase and dt in cycles).</summary>
    public static double Step(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>
/// Mono Freeverb: 8 damped feedback combs in parallel, then 4 allpasses (tunings for 44.1 kHz, scaled).
/// Works on blocks, two combs per pass, so the state stays in registers.
/// </summary>
internal sealed class Freeverb
{
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTuning = [556, 441, 341, 225];
    private const double FixedGain = 0.015, ScaleWet = 3, ScaleDamp = 0.4, ScaleRoom = 0.28, OffsetRoom = 0.7;

    private readonly float[][] _comb, _allpass;
    private readonly int[] _combIdx, _apIdx;
    private readonly double[] _store;
    private readonly double _feedback, _damp;

    public Freeverb(double room, double damp, int sampleRate)
    {
        double scale = sampleRate / 44100.0;
        _comb = CombTuning.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        _allpass = AllpassTuning.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        _combIdx = new int[_comb.Length];
        _apIdx = new int[_allpass.Length];
        _store = new double[_comb.Length];
        _feedback = room * ScaleRoom + OffsetRoom;
        _damp = damp * ScaleDamp;
    }

    /// <summary>Seconds for the tail to fall by 60 dB (undamped combs; damping only shortens it).</summary>
    public static double DecayTime(double room)
    {
        double fb = room * ScaleRoom + OffsetRoom, meanDelay = CombTuning.Average() / 44100.0;
        return 3 * meanDelay / -Math.Log10(fb);
    }

    /// <summary>Writes the wet signal of input into output (scaled like Freeverb's wet output at wet = 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        output.Clear();
        for (int c = 0; c < _comb.Length; c += 2) CombPair(c, input, output);
        for (int a = 0; a < _allpass.Length; a++)
        {
            var buf = _allpass[a];
            int i = _apIdx[a];
            for (int n = 0; n < output.Length; n++)
            {
                double x = output[n], b = buf[i];
                if (Math.Abs(b) < 1e-25) b = 0;
                buf[i] = (float)(x + b * 0.5);
                if (++i == buf.Length) i = 0;
                output[n] = (float)(b - x);
            }
            _apIdx[a] = i;
        }
        for (int n = 0; n < output.Length; n++) output[n] *= (float)ScaleWet;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CombPair(int c, ReadOnlySpan<float> input, Span<float> output)
    {
        float[] b0 = _comb[c], b1 = _comb[c + 1];
        int i0 = _combIdx[c], i1 = _combIdx[c + 1];
        double s0 = _store[c], s1 = _store[c + 1], fb = _feedback, d1 = _damp, d2 = 1 - _damp;
        for (int n = 0; n < input.Length; n++)
        {
            double x = input[n] * FixedGain;
            double o0 = b0[i0], o1 = b1[i1];
            s0 = o0 * d2 + s0 * d1;
            s1 = o1 * d2 + s1 * d1;
            b0[i0] = (float)(x + s0 * fb);
            b1[i1] = (float)(x + s1 * fb);
            if (++i0 == b0.Length) { i0 = 0; if (Math.Abs(s0) < 1e-25) s0 = 0; } // no denormals in the loop
            if (++i1 == b1.Length) { i1 = 0; if (Math.Abs(s1) < 1e-25) s1 = 0; }
            output[n] += (float)(o0 + o1);
        }
        _combIdx[c] = i0; _combIdx[c + 1] = i1;
        _store[c] = s0; _store[c + 1] = s1;
    }
}

/// <summary>
/// Inter-sample ("true") peak. A band-limited signal peaks within a sample of a local maximum of |x|, so
/// only local maxima within 6 dB of the sample peak are examined: around each, a hill-climb over
/// 1/64-sample steps of windowed-sinc interpolation finds the continuous maximum.
/// </summary>
internal static class TruePeak
{
    private const int Steps = 64, Half = 16;
    private static readonly double[][] Phases = BuildPhases();

    private static double[][] BuildPhases()
    {
        var phases = new double[Steps][];
        for (int p = 1; p < Steps; p++)
        {
            // value at m + p/Steps from inputs m - Half + 1 .. m + Half
            var h = phases[p] = new double[2 * Half];
            double frac = (double)p / Steps, sum = 0;
            for (int k = 0; k < h.Length; k++)
            {
                double x = k - (Half - 1) - frac;
                double sinc = Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (Half + 0.5));
                h[k] = sinc * w;
                sum += h[k];
            }
            for (int k = 0; k < h.Length; k++) h[k] /= sum;
        }
        return phases;
    }

    // |x| interpolated at m + offset / Steps, offset in -Steps..Steps
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double At(ReadOnlySpan<float> x, int m, int offset)
    {
        int baseIdx = m + (int)Math.Floor((double)offset / Steps);
        int p = offset - (baseIdx - m) * Steps;
        if (p == 0) return baseIdx >= 0 && baseIdx < x.Length ? Math.Abs(x[baseIdx]) : 0;
        var h = Phases[p];
        int first = baseIdx - Half + 1;
        double acc = 0;
        if (first >= 0 && first + h.Length <= x.Length)
            for (int k = 0; k < h.Length; k++) acc += h[k] * x[first + k];
        else
            for (int k = 0; k < h.Length; k++)
            {
                int j = first + k;
                if (j >= 0 && j < x.Length) acc += h[k] * x[j];
            }
        return Math.Abs(acc);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Measure(ReadOnlySpan<float> x)
    {
        int n = x.Length;
        double sp = 0;
        for (int m = 0; m < n; m++) sp = Math.Max(sp, Math.Abs(x[m]));
        double peak = sp, threshold = 0.5 * sp;
        for (int m = 0; m < n; m++)
        {
            float a = Math.Abs(x[m]);
            if (a < threshold) continue;
            if (m > 0 && Math.Abs(x[m - 1]) > a) continue;
            if (m + 1 < n && Math.Abs(x[m + 1]) > a) continue;
            int pos = 0;
            double best = a;
            for (int step = Steps / 2; step >= 1; step /= 2)
            {
                double l = At(x, m, pos - step), r = At(x, m, pos + step);
                if (l > best && l >= r) { best = l; pos -= step; }
                else if (r > best) { best = r; pos += step; }
            }
            peak = Math.Max(peak, best);
        }
        return peak;
    }
}

internal static class Db
{
    public static double ToGain(double db) => Math.Pow(10, db / 20);
}
