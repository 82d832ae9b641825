using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>
/// Short events at random (Poisson) or listed times: band-passed noise bursts (crackles, pops, clicks) or
/// small bang voices (chirp + body cycles + noise) for strings of crackers. Each event is normalised, then
/// given a random gain within ±jitter dB, so the density and the centre frequency do not change loudness.
/// </summary>
internal sealed class PopsGen : Generator
{
    private (double Lo, double Hi) _rate, _length, _centre, _q;
    private double[]? _times;
    private double _jitter, _attack;
    private bool _bang;

    public static PopsGen Parse(RecipeNode n)
    {
        var g = new PopsGen { _bang = n.Choice("event", "noise", "noise", "bang") == "bang" };
        g._times = n.NumberList("times");
        if (g._times != null)
        {
            if (n.Has("rate")) throw n.Error("rate", "give either rate or times, not both");
            for (int i = 0; i < g._times.Length; i++)
                if (g._times[i] < 0) throw new SynthException($"{n.FieldPath("times")}[{i}]: must be at least 0");
        }
        else g._rate = n.Ramp("rate", 0, 0, 0.01, 5000);
        if (g._times == null && !n.Has("rate")) throw n.Error("rate", "required field is missing (or give times)");
        g._length = n.Range("event_length", g._bang ? 0.03 : 0.005, g._bang ? 0.08 : 0.02, 0.0005, 2);
        g._centre = n.Range("centre", g._bang ? 600 : 100, g._bang ? 2500 : 1000, 20, 20000);
        g._q = n.Range("q", g._bang ? 0.5 : 1.5, g._bang ? 0.9 : 4, 0.1, 100);
        g._jitter = n.Number("jitter", 3, 0, 40);
        g._attack = n.Number("attack", 0.0005, 0, 0.5);
        return g;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng)
    {
        double len = (double)buf.Length / sampleRate;
        int maxEvent = (int)((_length.Hi + 0.06) * sampleRate) + 64;
        var ev = new float[maxEvent];
        if (_times != null)
        {
            foreach (var t in _times) if (t < len) RenderEvent(buf, ev, t, sampleRate, rng);
            return;
        }
        // Poisson process whose rate runs linearly from rate[0] at the start to rate[1] at the end.
        double tNow = 0;
        while (true)
        {
            double u = Math.Clamp(tNow / len, 0, 1);
            double r = _rate.Lo + (_rate.Hi - _rate.Lo) * u;
            tNow += -Math.Log(1 - rng.NextDouble()) / Math.Max(r, 1e-6);
            if (tNow >= len) break;
            RenderEvent(buf, ev, tNow, sampleRate, rng);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderEvent(Span<float> buf, float[] ev, double t, int sr, Random rng)
    {
        double length = Pick(rng, _length);
        double centre = Pick(rng, _centre, log: true);
        double q = Pick(rng, _q, log: true);
        double gain = Db.ToGain((rng.NextDouble() * 2 - 1) * _jitter);
        int n = Math.Max(4, (int)(length * sr));
        // Let the band-pass ring out: its time constant is q / (pi f); 7 of them is about -60 dB.
        int tail = Math.Min(ev.Length - n, (int)Math.Min(0.05 * sr, 7 * q / (Math.PI * centre) * sr) + 8);
        int total = n + Math.Max(tail, 8);
        var e = ev.AsSpan(0, total);
        e.Clear();
        int attack = Math.Max(1, (int)(_attack * sr));
        var bp = new Biquad();
        bp.Set(BiquadType.BandPass, centre, q, sr);
        double decayRate = 6.9 / Math.Max(1, n - attack);
        for (int j = 0; j < n; j++)
        {
            double env = j < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * (j + 0.5) / attack) : Math.Exp(-(j - attack) * decayRate);
            e[j] = (float)(White(rng) * env);
        }
        for (int j = 0; j < total; j++) e[j] = (float)bp.Process(e[j]);
        if (_bang) AddBangBody(e, n, sr, rng);
        // fade the last part of the ring-out so nothing is cut off abruptly
        int fade = Math.Max(1, (total - n) / 2);
        for (int j = 0; j < fade; j++) e[total - 1 - j] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * (j + 0.5) / fade));
        float peak = 0;
        for (int j = 0; j < total; j++) peak = Math.Max(peak, Math.Abs(e[j]));
        if (peak <= 0) return;
        float scale = (float)(gain / peak);
        int start = (int)(t * sr);
        int count = Math.Min(total, buf.Length - start);
        for (int j = 0; j < count; j++) buf[start + j] += e[j] * scale;
    }

    // The tonal part of a small bang: a fast downward chirp and a few cycles of a low body tone.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBangBody(Span<float> e, int n, int sr, Random rng)
    {
        float peak = 0;
        for (int j = 0; j < n; j++) peak = Math.Max(peak, Math.Abs(e[j]));
        if (peak > 0) for (int j = 0; j < e.Length; j++) e[j] /= peak;
        double f0 = 7000 + 4000 * rng.NextDouble(), f1 = 250 + 150 * rng.NextDouble();
        int chirpLen = Math.Min(n, (int)(0.03 * sr));
        double phase = 0;
        for (int j = 0; j < chirpLen; j++)
        {
            double u = (double)j / chirpLen;
            double f = f0 * Math.Pow(f1 / f0, u);
            phase += f / sr;
            e[j] += (float)(0.6 * Math.Sin(2 * Math.PI * phase) * (1 - u) * (1 - u));
        }
        double body = 110 + 90 * rng.NextDouble();
        int bodyLen = Math.Min(e.Length, (int)(3 * sr / body));
        for (int j = 0; j < bodyLen; j++)
        {
            double u = (double)j / bodyLen;
            e[j] += (float)(0.8 * Math.Sin(2 * Math.PI * body * j / sr) * (1 - u) * (1 - u));
        }
    }
}

/// <summary>
/// A crowd clapping: each clapper claps at its own rate, each clap a short noise pulse through that
/// clapper's hand resonance. Clappers join over the first seconds and drop out over the last.
/// </summary>
internal sealed class ApplauseGen : Generator
{
    private int _clappers;
    private (double Lo, double Hi) _rate, _resonance, _q, _clap;
    private double _join, _leave, _jitter, _timing;

    public static ApplauseGen Parse(RecipeNode n) => new()
    {
        _clappers = n.Int("clappers", 40, 1, 1000),
        _rate = n.Range("rate", 2, 5, 0.2, 30),
        _resonance = n.Range("resonance", 800, 2500, 100, 15000),
        _q = n.Range("q", 2, 6, 0.3, 50),
        _clap = n.Range("clap", 0.006, 0.016, 0.001, 0.2),
        _join = n.Number("join", 0.5, 0, 60),
        _leave = n.Number("leave", 1.5, 0, 60),
        _jitter = n.Number("jitter", 4, 0, 40),
        _timing = n.Number("timing", 0.1, 0, 0.5),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng)
    {
        double len = (double)buf.Length / sampleRate;
        var ev = new float[(int)((_clap.Hi + 0.03) * sampleRate) + 16];
        for (int c = 0; c < _clappers; c++)
        {
            double rate = Pick(rng, _rate);
            double res = Pick(rng, _resonance, log: true);
            double q = Pick(rng, _q, log: true);
            double gain = Db.ToGain((rng.NextDouble() * 2 - 1) * _jitter);
            double t = rng.NextDouble() * _join + rng.NextDouble() / rate;
            double stop = len - rng.NextDouble() * _leave;
            while (t < stop)
            {
                Clap(buf, ev, t, res * (0.95 + 0.1 * rng.NextDouble()), q, gain * (0.8 + 0.4 * rng.NextDouble()), sampleRate, rng);
                t += (1 + _timing * (2 * rng.NextDouble() - 1)) / rate;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Clap(Span<float> buf, float[] ev, double t, double res, double q, double gain, int sr, Random rng)
    {
        int n = Math.Max(8, (int)(Pick(rng, _clap) * sr));
        int total = Math.Min(ev.Length, n + (int)(Math.Min(0.02, 7 * q / (Math.PI * res)) * sr) + 8);
        var e = ev.AsSpan(0, total);
        e.Clear();
        int attack = Math.Max(1, (int)(0.0004 * sr));
        var bp = new Biquad();
        bp.Set(BiquadType.BandPass, res, q, sr);
        var hp = new Biquad();
        hp.Set(BiquadType.HighPass, 600, 0.707, sr);
        double decayRate = 6.9 / n;
        float peak = 0;
        for (int j = 0; j < total; j++)
        {
            double x = 0;
            if (j < n)
            {
                double env = j < attack ? (j + 0.5) / attack : Math.Exp(-(j - attack) * decayRate);
                x = White(rng) * env;
            }
            // the resonance gives each pair of hands its colour; a little direct noise keeps the snap
            double y = bp.Process(x) + 0.35 * hp.Process(x);
            if (j >= n) y *= 0.5 + 0.5 * Math.Cos(Math.PI * (j - n + 0.5) / (total - n));
            e[j] = (float)y;
            peak = Math.Max(peak, Math.Abs(e[j]));
        }
        if (peak <= 0) return;
        float scale = (float)(gain / peak);
        int start = (int)(t * sr);
        int count = Math.Min(total, buf.Length - start);
        for (int j = 0; j < count; j++) buf[start + j] += e[j] * scale;
    }
}
