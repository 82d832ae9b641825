/*
 * Turns recipe text into a checked tree of settings: Recipe.Parse reads the root, then the layers,
 * then the master section. Each mapping is read field by field and finished with CheckUnused,
 * which has to come last because it rejects any key not yet asked for. Ranges of single fields are
 * checked as they are read, while rules that span sections, such as a layer starting inside the
 * clip, are checked in Recipe.Parse once both sides are known. ClipSpec.Apply is the one step here
 * that touches samples.
 */
using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

internal sealed class ClipSpec
{
    public bool Hard;
    public double DriveDb;

    public static ClipSpec? Parse(RecipeNode? n)
    {
        // An absent mapping yields null, which callers keep as "no clipping"; an empty mapping
        // yields a soft clip with 6 dB of drive.
        if (n == null) return null;
        var c = new ClipSpec
        {
            Hard = n.Choice("type", "soft", "soft", "hard") == "hard",
            DriveDb = n.Number("drive", 6, 0, 60),
        };
        n.CheckUnused();
        return c;
    }

    /// <summary>Scales the signal to full scale, applies the drive and clips (tanh or hard at 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<float> buf)
    {
        // The gain depends on the peak of the whole span, so the signal must arrive in one call;
        // block by block, each block would get its own gain. Silence returns early to avoid
        // dividing by zero.
        float peak = 0;
        foreach (var x in buf) peak = Math.Max(peak, Math.Abs(x));
        if (peak <= 0) return;
        // Drive is relative to the signal's own peak: with a peak of 0.25 and 6 dB, g is about 8
        // and the loudest sample lands near 2, giving 1 when hard and about 0.96 when soft.
        double g = Db.ToGain(DriveDb) / peak;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i] * g;
            buf[i] = (float)(Hard ? Math.Clamp(x, -1, 1) : Math.Tanh(x));
        }
    }
}

internal sealed class Layer
{
    public required Generator Generator;
    public double Start, GainDb;
    /// <summary>
    /// Null when the recipe gives no length, which keeps that case apart from any number.
    /// </summary>
    public double? Length;
    public Envelope Env = new();
    public List<Modulator> Am = [];
    public List<FilterSpec> Filters = [], PostFilters = [];
    public ClipSpec? Clip;

    public static Layer Parse(RecipeNode n)
    {
        // Generator.Parse compares exactly, so case and stray spaces are removed here first. A
        // type that is present but empty passes this check and fails there as unknown.
        string type = n.String("type")?.Trim().ToLowerInvariant()
            ?? throw n.Error("type", $"required field is missing (one of: {string.Join(", ", Generator.Types)})");
        var layer = new Layer
        {
            Generator = Generator.Parse(type, n),
            Start = n.Number("start", 0, 0, 3600),
            GainDb = n.Number("gain", 0, -120, 60),
        };
        if (n.Has("length")) layer.Length = n.RequiredNumber("length", 0.0001, 3600);
        layer.Env = Envelope.Parse(n.Map("env"), new Envelope());
        // Here the depth is not in Hz, unlike a tone's fm. ToList parses the entries at once; left
        // lazy, their errors would surface after this method had returned.
        layer.Am = n.MapList("am").Select(m => Modulator.Parse(m, depthIsHz: false)).ToList();
        layer.Filters = n.MapList("filters").Select(FilterSpec.Parse).ToList();
        layer.Clip = ClipSpec.Parse(n.Map("clip"));
        layer.PostFilters = n.MapList("post_filters").Select(FilterSpec.Parse).ToList();
        // The generator and the layer share this node, so only now have the fields of both been
        // asked for.
        n.CheckUnused();
        return layer;
    }
}

internal sealed class ReverbSpec
{
    /// <summary>
    /// Parse overwrites these values and repeats the same defaults, so change both places together.
    /// </summary>
    public double Room = 0.7, Damp = 0.4, WetDb = -10, DryDb, Predelay, LowPass, HighPass;

    public static ReverbSpec? Parse(RecipeNode? n)
    {
        if (n == null) return null;
        var r = new ReverbSpec
        {
            Room = n.Number("room", 0.7, 0, 1),
            Damp = n.Number("damp", 0.4, 0, 1),
            WetDb = n.Number("wet", -10, -120, 12),
            DryDb = n.Number("dry", 0, -120, 12),
            Predelay = n.Number("predelay", 0, 0, 1),
            LowPass = n.Number("lowpass", 0, 0, 30000),
            HighPass = n.Number("highpass", 0, 0, 30000),
        };
        n.CheckUnused();
        return r;
    }
}

internal sealed record Echo(double Delay, double GainDb, double LowPass);

internal sealed class CrackSpec
{
    public double At, Length = 0.005, Ahead = 0.03, GainDb;

    public static CrackSpec? Parse(RecipeNode? n)
    {
        if (n == null) return null;
        var c = new CrackSpec
        {
            At = n.RequiredNumber("at", 0, 3600),
            Length = n.Number("length", 0.005, 0.0005, 0.1),
            Ahead = n.Number("ahead", 0.03, 0.001, 1),
            GainDb = n.Number("gain", 0, -60, 12),
        };
        // The default counts too: a crack at 0.01 s needs an explicit ahead of 0.01 or less, since
        // 0.03 would begin before the clip. As ahead is at least 0.001, an at of 0 is never
        // accepted.
        if (c.Ahead > c.At) throw n.Error("ahead", $"{c.Ahead} s ahead of at: {c.At} s would start before the clip");
        n.CheckUnused();
        return c;
    }
}

internal sealed class Master
{
    public CrackSpec? Crack;
    public ClipSpec? Clip;
    public ReverbSpec? Reverb;
    public List<Echo> Echoes = [];
    public List<FilterSpec> Filters = [];
    public bool Wrap;
    public double SeamTime = 0.05, Tail = 4;
    public bool PowerCrossfade = true;
    public double? FadeIn, FadeOut;
    /// <summary>
    /// Null stands for the word "none" in the recipe; leaving the field out gives -1.
    /// </summary>
    public double? PeakDb = -1;

    public static Master Parse(RecipeNode? n, bool loop)
    {
        var m = new Master();
        // Without a master mapping the field initialisers apply as they stand, including the -1 dB
        // peak and the 0.05 s crossfade seam.
        if (n == null) return m;
        m.Crack = CrackSpec.Parse(n.Map("crack"));
        m.Clip = ClipSpec.Parse(n.Map("clip"));
        m.Reverb = ReverbSpec.Parse(n.Map("reverb"));
        foreach (var e in n.MapList("echoes"))
        {
            m.Echoes.Add(new Echo(e.RequiredNumber("delay", 0.001, 30), e.RequiredNumber("gain", -120, 0), e.Number("lowpass", 0, 0, 30000)));
            e.CheckUnused();
        }
        m.Filters = n.MapList("filters").Select(FilterSpec.Parse).ToList();
        var seam = n.Map("seam");
        if (seam != null)
        {
            // Seam needs a loop and fade forbids one, so a recipe can never hold both.
            if (!loop) throw n.Error("seam", "only valid when loop: true");
            m.Wrap = seam.Choice("mode", "crossfade", "crossfade", "wrap") == "wrap";
            m.SeamTime = seam.Number("time", 0.05, 0.001, 10);
            m.PowerCrossfade = seam.Choice("curve", "power", "power", "linear") == "power";
            m.Tail = seam.Number("tail", 4, 0, 60);
            seam.CheckUnused();
        }
        var fade = n.Map("fade");
        if (fade != null)
        {
            if (loop) throw n.Error("fade", "a looped clip must not fade in or out (the loop would dip at the seam)");
            // Checked with Has so that an absent fade stays null and can be told from an explicit
            // 0.
            if (fade.Has("in")) m.FadeIn = fade.RequiredNumber("in", 0, 600);
            if (fade.Has("out")) m.FadeOut = fade.RequiredNumber("out", 0, 600);
            fade.CheckUnused();
        }
        // Read as text first because Number would throw on "none". An absent key gives null here
        // and then the fallback of -1 from Number.
        if (n.String("peak") is { } p && p.Trim().Equals("none", StringComparison.OrdinalIgnoreCase)) m.PeakDb = null;
        else m.PeakDb = n.Number("peak", -1, -90, 0);
        n.CheckUnused();
        return m;
    }
}

internal sealed class Recipe
{
    public double Duration;
    public bool Loop;
    public int Seed;
    public MusicDuck? Duck;
    public List<Layer> Layers = [];
    public Master Master = new();

    public static Recipe Parse(string yaml)
    {
        var root = RecipeNode.ParseRoot(yaml);
        var r = new Recipe
        {
            Duration = root.RequiredNumber("duration", 0.001, 600),
            Loop = root.Bool("loop", false),
            Seed = root.Int("seed", 0),
        };
        // The value is dropped, but reading it marks the key as known; without this CheckUnused
        // would reject any recipe that has a name.
        root.String("name"); // free text for humans
        if (root.Map("duck") is { } d)
        {
            r.Duck = new MusicDuck(d.RequiredNumber("depth", -60, 0), d.Number("hold", 0.2, 0, 30), d.Number("release", 1, 0.01, 30));
            d.CheckUnused();
        }
        var layers = root.MapList("layers");
        if (layers.Count == 0) throw root.Error("layers", "needs at least one layer");
        r.Layers = layers.Select(Layer.Parse).ToList();
        // A start may be up to 3600 s on its own, so it is compared with the duration here; a
        // start equal to the duration fails too.
        for (int i = 0; i < r.Layers.Count; i++)
            if (r.Layers[i].Start >= r.Duration)
                throw new SynthException($"layers[{i}].start: {r.Layers[i].Start} s is not before the end of the clip ({r.Duration} s)");
        // Needs Loop to be set already, because it decides whether seam or fade is allowed.
        r.Master = Master.Parse(root.Map("master"), r.Loop);
        if (r.Master.Crack is { } c && c.At >= r.Duration) throw new SynthException("master.crack.at: is past the end of the clip");
        // Applies to crossfaded loops only. With the default 0.05 s seam a loop of 0.08 s is
        // refused, as 0.1 exceeds it, while exactly 0.1 s passes.
        if (r.Loop && !r.Master.Wrap && r.Master.SeamTime * 2 > r.Duration)
            throw new SynthException("master.seam.time: the crossfade must be shorter than half the clip");
        root.CheckUnused();
        return r;
    }
}
