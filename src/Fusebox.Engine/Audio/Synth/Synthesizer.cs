using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>
/// Renders sound recipes (YAML: layers of generators with envelopes and filters, then master effects)
/// to mono float PCM. Rendering is deterministic for a seed: every layer draws from its own
/// <see cref="Random"/> derived from the seed and the layer's index.
/// </summary>
public static class Synthesizer
{
    public const int MinSampleRate = 8000, MaxSampleRate = 192000;

    /// <summary>Raised with every change that alters what any recipe renders to: cached renderings of
    /// an older version are then never used.</summary>
    public const int Version = 1;

    public static float[] Render(string recipeYaml, int sampleRate = 44100, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(recipeYaml);
        CheckRate(sampleRate);
        var recipe = Recipe.Parse(recipeYaml);
        return Render(recipe, sampleRate, seed ?? recipe.Seed);
    }

    public static float[] RenderFile(string path, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SynthException($"{path}: cannot read the recipe: {ex.Message}", ex);
        }
        try { return Render(text, sampleRate); }
        catch (SynthException ex) { throw new SynthException($"{path}: {ex.Message}", ex); }
    }

    public static SoundInfo ReadInfo(string recipeYaml)
    {
        ArgumentNullException.ThrowIfNull(recipeYaml);
        var r = Recipe.Parse(recipeYaml);
        return new SoundInfo(r.Loop, r.Duration, r.Seed, r.Duck);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"must be {MinSampleRate}..{MaxSampleRate}");
    }

    // splitmix64 finaliser: independent, stable streams per layer (HashCode is randomised per process).
    internal static int LayerSeed(int seed, int index)
    {
        ulong z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)(index + 1) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    private static int Samples(double seconds, int sr) => (int)Math.Round(seconds * sr);

    internal static float[] Render(Recipe recipe, int sr, int seed)
    {
        var master = recipe.Master;
        int n = Samples(recipe.Duration, sr);
        // A crossfaded loop renders past its end to have material to fade in; a wrapped loop renders
        // the ring-out of its last notes, which is then added onto its start.
        int extra = !recipe.Loop ? 0 : master.Wrap ? Samples(master.Tail, sr) : Samples(master.SeamTime, sr);
        int m = n + extra;
        var mix = new float[m];
        RenderLayers(recipe.Layers, mix, sr, seed);

        if (master.Crack != null) ApplyCrack(master.Crack, mix, sr);
        master.Clip?.Apply(mix);

        float[] output;
        if (recipe.Loop)
        {
            output = new float[n];
            if (master.Wrap)
                for (int i = 0; i < m; i++) output[i % n] += mix[i];
            else
                Crossfade(mix, output, extra, master.PowerCrossfade);
            ApplyStatefulPeriodic(master, output, sr);
        }
        else
        {
            output = mix.Length == n ? mix : mix[..n];
            ApplyStateful(master, output, sr);
            ApplyFades(output, sr, master.FadeIn ?? 0.001, master.FadeOut ?? 0.01);
        }

        if (master.PeakDb is { } target)
        {
            double peak = TruePeak.Measure(output);
            if (peak > 0)
            {
                float g = (float)(Db.ToGain(target) / peak);
                for (int i = 0; i < output.Length; i++) output[i] *= g;
            }
        }
        return output;
    }

    // Below this many samples of layers in all, one thread renders them (starting tasks costs more).
    private const long ParallelSamples = 200_000;

    // Each layer renders into a buffer of its own and only the sum into the mix is ordered, so a long
    // recipe (the background tune) renders its layers side by side and still adds them in layer order:
    // the result is the same to the bit as one layer after another.
    private static void RenderLayers(List<Layer> layers, float[] mix, int sr, int seed)
    {
        if (layers.Count < 2 || (long)mix.Length * layers.Count < ParallelSamples)
        {
            var scratch = new float[mix.Length];
            for (int li = 0; li < layers.Count; li++)
            {
                var region = RenderLayer(layers[li], mix.Length, scratch, sr, new Random(LayerSeed(seed, li)));
                AddLayer(layers[li], mix, scratch, region, sr);
            }
            return;
        }
        var buffers = new float[layers.Count][];
        var regions = new int[layers.Count];
        Parallel.For(0, layers.Count, li =>
        {
            buffers[li] = new float[mix.Length];
            regions[li] = RenderLayer(layers[li], mix.Length, buffers[li], sr, new Random(LayerSeed(seed, li)));
        });
        for (int li = 0; li < layers.Count; li++) AddLayer(layers[li], mix, buffers[li], regions[li], sr);
    }

    // The layer's samples from its start, into scratch at the same offset; returns how many (0: none).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RenderLayer(Layer layer, int total, float[] scratch, int sr, Random rng)
    {
        int s0 = Samples(layer.Start, sr);
        int region = total - s0;
        if (region <= 0) return 0;
        int len = layer.Length is { } l ? Math.Min(Math.Max(1, Samples(l, sr)), region) : region;
        var buf = scratch.AsSpan(s0, region);
        buf.Clear();
        var active = buf[..len];
        layer.Generator.Render(active, sr, rng);
        foreach (var am in layer.Am) am.ApplyGain(active, rng, sr);
        int release = Math.Min(len, Samples(layer.Env.Release, sr));
        layer.Env.Apply(active, sr, len - release);
        // filters run past the layer's end so resonances ring out instead of being cut
        foreach (var f in layer.Filters) new FilterProcessor(f, sr).Process(buf, 0);
        layer.Clip?.Apply(buf);
        foreach (var f in layer.PostFilters) new FilterProcessor(f, sr).Process(buf, 0);
        return region;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddLayer(Layer layer, float[] mix, float[] rendered, int region, int sr)
    {
        if (region <= 0) return;
        int s0 = mix.Length - region;
        float g = (float)Db.ToGain(layer.GainDb);
        var dst = mix.AsSpan(s0, region);
        var buf = rendered.AsSpan(s0, region);
        for (int i = 0; i < region; i++) dst[i] += buf[i] * g;
    }

    // The first milliseconds of the bang, copied a little earlier: the sharp front of a close report.
    private static void ApplyCrack(CrackSpec c, float[] mix, int sr)
    {
        int src = Samples(c.At, sr), len = Math.Max(4, Samples(c.Length, sr)), dst = src - Samples(c.Ahead, sr);
        len = Math.Min(len, mix.Length - src);
        if (len <= 0 || dst < 0) return;
        var copy = mix.AsSpan(src, len).ToArray();
        float g = (float)Db.ToGain(c.GainDb);
        int rise = Math.Max(1, sr / 10000), fall = len / 2;
        for (int j = 0; j < len; j++)
        {
            double w = 1;
            if (j < rise) w = 0.5 - 0.5 * Math.Cos(Math.PI * (j + 0.5) / rise);
            if (j >= len - fall) w *= 0.5 + 0.5 * Math.Cos(Math.PI * (j - (len - fall) + 0.5) / fall);
            mix[dst + j] += (float)(copy[j] * w * g);
        }
    }

    // out[i] for i < x blends the run-on material mix[n + i] (fading out) with mix[i] (fading in), so the
    // sample after out[n - 1] = mix[n - 1] is out[0] ~ mix[n]: the seam is as continuous as the signal.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crossfade(float[] mix, float[] output, int x, bool power)
    {
        int n = output.Length;
        Array.Copy(mix, output, n);
        for (int i = 0; i < x; i++)
        {
            double u = (i + 0.5) / x;
            double a = power ? Math.Sin(0.5 * Math.PI * u) : u;
            double b = power ? Math.Cos(0.5 * Math.PI * u) : 1 - u;
            output[i] = (float)(mix[i] * a + mix[n + i] * b);
        }
    }

    private static bool HasStateful(Master m) => m.Reverb != null || m.Echoes.Count > 0 || m.Filters.Count > 0;

    private static void ApplyStateful(Master m, Span<float> buf, int sr)
    {
        if (m.Echoes.Count > 0) ApplyEchoes(m.Echoes, buf, sr);
        if (m.Reverb != null) ApplyReverb(m.Reverb, buf, sr);
        foreach (var f in m.Filters) new FilterProcessor(f, sr).Process(buf, 0);
    }

    // A loop's effects must see the loop's own past: feed them the end of the loop (cyclically, as long as
    // they take to settle) before the loop itself, so the tail at the end wraps round into the start.
    private static void ApplyStatefulPeriodic(Master m, float[] loop, int sr)
    {
        if (!HasStateful(m)) return;
        double settle = 0.2;
        if (m.Reverb != null) settle += Freeverb.DecayTime(m.Reverb.Room) + m.Reverb.Predelay;
        if (m.Echoes.Count > 0) settle += m.Echoes.Max(e => e.Delay);
        int n = loop.Length, pre = Samples(settle, sr);
        var work = new float[pre + n];
        for (int i = 0; i < pre; i++) work[i] = loop[(((n - pre + i) % n) + n) % n];
        Array.Copy(loop, 0, work, pre, n);
        ApplyStateful(m, work, sr);
        Array.Copy(work, pre, loop, 0, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyEchoes(List<Echo> echoes, Span<float> buf, int sr)
    {
        var src = buf.ToArray();
        foreach (var e in echoes)
        {
            int d = Samples(e.Delay, sr);
            float g = (float)Db.ToGain(e.GainDb);
            var lp = new Biquad();
            if (e.LowPass > 0) lp.Set(BiquadType.LowPass, e.LowPass, 0.707, sr);
            for (int i = d; i < buf.Length; i++)
            {
                double x = src[i - d];
                if (e.LowPass > 0) x = lp.Process(x);
                buf[i] += (float)(x * g);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyReverb(ReverbSpec r, Span<float> buf, int sr)
    {
        // input conditioning and pre-delay, then the reverb over the whole block, then wet lowpass and mix
        int pd = Samples(r.Predelay, sr);
        var send = new float[buf.Length];
        var hp = new Biquad();
        if (r.HighPass > 0) hp.Set(BiquadType.HighPass, r.HighPass, 0.707, sr);
        for (int i = pd; i < buf.Length; i++)
        {
            double x = buf[i - pd];
            send[i] = (float)(r.HighPass > 0 ? hp.Process(x) : x);
            if ((i & 255) == 0) hp.Flush();
        }
        var wetSignal = new float[buf.Length];
        new Freeverb(r.Room, r.Damp, sr).Process(send, wetSignal);
        var lp = new Biquad();
        if (r.LowPass > 0) lp.Set(BiquadType.LowPass, r.LowPass, 0.707, sr);
        float wet = (float)Db.ToGain(r.WetDb), dry = (float)Db.ToGain(r.DryDb);
        for (int i = 0; i < buf.Length; i++)
        {
            double y = wetSignal[i];
            if (r.LowPass > 0) y = lp.Process(y);
            buf[i] = (float)(dry * buf[i] + wet * y);
            if ((i & 255) == 0) lp.Flush();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyFades(Span<float> buf, int sr, double fadeIn, double fadeOut)
    {
        int a = Math.Min(buf.Length, Samples(fadeIn, sr)), b = Math.Min(buf.Length, Samples(fadeOut, sr));
        for (int i = 0; i < a; i++) buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * (i + 0.5) / a));
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * (i + 0.5) / b));
    }
}
