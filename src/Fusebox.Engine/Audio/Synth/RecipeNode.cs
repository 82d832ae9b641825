/*
 * Gives recipe parsers typed, checked access to one YAML mapping. ParseRoot loads the text and
 * wraps the top mapping; Map and MapList wrap nested ones, each with its own path and its own
 * record of keys asked for. The readers go through Get or Has, which record the key even when it
 * is absent; a missing optional field gives a fallback, null or an empty list, while a value of
 * the wrong kind throws a SynthException naming the field. After its last read, a parser must call
 * CheckUnused on each node it was given, since a parent does not look inside its children.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>
/// A YAML mapping with its dotted path, so every error can name the exact field ("layers[2].filters[0].freq").
/// Each field read is recorded; <see cref="CheckUnused"/> rejects misspelt keys instead of ignoring them.
/// </summary>
internal sealed class RecipeNode
{
    private readonly YamlMappingNode _map;
    /// <summary>
    /// Keys compare by exact case, so "Freq" does not count as "freq" and is reported as unknown.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public string Path { get; }

    public RecipeNode(YamlMappingNode map, string path) { _map = map; Path = path; }

    public static RecipeNode ParseRoot(string yaml)
    {
        YamlNode? doc;
        try { doc = Content.SafeYaml.Load(yaml, "recipe"); }
        catch (Content.ContentException ex)
        {
            // Cuts the "recipe:" label off the front of the message, which relies on it starting
            // with the name passed to Load; change the two together.
            throw new SynthException("YAML syntax error at line " + ex.Message["recipe:".Length..], ex);
        }
        // An empty document gives no mapping either and fails here.
        if (doc is not YamlMappingNode root)
            throw new SynthException("recipe: expected a mapping at the top level (duration, layers, ...)");
        return new RecipeNode(root, "");
    }

    public string FieldPath(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    /// <summary>
    /// Asking marks the key as known even when it is absent, so it also appears in the list that
    /// CheckUnused prints. A key with nothing after it still counts as present.
    /// </summary>
    public bool Has(string key) { _used.Add(key); return _map.Children.ContainsKey(new YamlScalarNode(key)); }

    /// <summary>
    /// Null means only that the key is absent. A key with an empty value returns a scalar node, so
    /// Number reports it as a bad number instead of using its fallback.
    /// </summary>
    private YamlNode? Get(string key)
    {
        _used.Add(key);
        return _map.Children.TryGetValue(new YamlScalarNode(key), out var n) ? n : null;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "?? throw" and the compiler
    /// sees that the path ends.
    /// </summary>
    public SynthException Error(string key, string message) => new($"{FieldPath(key)}: {message}");

    private static string Where(YamlNode n) => $" (line {n.Start.Line})";

    /// <summary>
    /// The invariant culture makes 0.5 parse alike on every machine, and 1e3 is accepted while
    /// 1,000 is not. NaN has to be stopped here: it compares false with both bounds and would slip
    /// through CheckRange.
    /// </summary>
    private static double ParseNumber(YamlNode n, string path)
    {
        if (n is YamlScalarNode s && s.Value is { } v &&
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return d;
        throw new SynthException($"{path}: expected a number, got '{Describe(n)}'{Where(n)}");
    }

    private static string Describe(YamlNode n) => n switch
    {
        YamlScalarNode s => s.Value ?? "",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => n.NodeType.ToString(),
    };

    /// <summary>
    /// The fallback is returned without a range check, so callers may use one outside min and max.
    /// </summary>
    public double Number(string key, double fallback, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var n = Get(key);
        if (n == null) return fallback;
        return CheckRange(key, ParseNumber(n, FieldPath(key)), min, max, n);
    }

    public double RequiredNumber(string key, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var n = Get(key) ?? throw Error(key, "required field is missing");
        return CheckRange(key, ParseNumber(n, FieldPath(key)), min, max, n);
    }

    private double CheckRange(string key, double v, double min, double max, YamlNode n)
    {
        // Both bounds are inclusive. An open side is left out of the message; with both sides
        // open, a finite value cannot fail.
        if (v < min || v > max)
        {
            string range = double.IsNegativeInfinity(min) ? $"at most {max.ToString(CultureInfo.InvariantCulture)}"
                : double.IsPositiveInfinity(max) ? $"at least {min.ToString(CultureInfo.InvariantCulture)}"
                : $"between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}";
            throw new SynthException($"{FieldPath(key)}: must be {range}, got {v.ToString(CultureInfo.InvariantCulture)}{Where(n)}");
        }
        return v;
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        // The range check runs inside Number, before the cast, so a value too large for int is
        // refused instead of overflowing. 2.0 is accepted and 2.5 is not.
        double d = Number(key, fallback, min, max);
        if (d != Math.Floor(d)) throw Error(key, $"expected a whole number, got {d.ToString(CultureInfo.InvariantCulture)}");
        return (int)d;
    }

    public int? OptionalInt(string key)
    {
        // Absence is settled here, so a 0 from the next line can only be one written in the
        // recipe.
        if (!Has(key)) return null;
        return Int(key, 0);
    }

    /// <summary>
    /// Accepts yes/no and on/off besides true/false, in any case; 1 and 0 are refused.
    /// </summary>
    public bool Bool(string key, bool fallback)
    {
        var n = Get(key);
        if (n == null) return fallback;
        if (n is YamlScalarNode { Value: { } v })
        {
            switch (v.ToLowerInvariant())
            {
                case "true": case "yes": case "on": return true;
                case "false": case "no": case "off": return false;
            }
        }
        throw new SynthException($"{FieldPath(key)}: expected true or false, got '{Describe(n)}'{Where(n)}");
    }

    /// <summary>
    /// Returns null for an absent key but "" for an empty value, and callers rely on the
    /// difference. A number comes back as its text.
    /// </summary>
    public string? String(string key)
    {
        var n = Get(key);
        if (n == null) return null;
        if (n is YamlScalarNode s) return s.Value ?? "";
        throw new SynthException($"{FieldPath(key)}: expected text, got {Describe(n)}{Where(n)}");
    }

    /// <summary>Reads one of a fixed set of words; the error lists the choices.</summary>
    public string Choice(string key, string fallback, params string[] choices)
    {
        var s = String(key);
        if (s == null) return fallback;
        // Since the input is lowered, the choices must be given in lower case or they can never
        // match. The fallback above skips this check.
        s = s.Trim().ToLowerInvariant();
        if (Array.IndexOf(choices, s) < 0)
            throw Error(key, $"unknown value '{s}' (expected one of: {string.Join(", ", choices)})");
        return s;
    }

    /// <summary>A number, or a two-element [min, max] list for a randomised range.</summary>
    public (double Lo, double Hi) Range(string key, double lo, double hi, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
        => Pair(key, lo, hi, min, max, ordered: true);

    /// <summary>A number, or a [start, end] pair for a value that runs from one to the other.</summary>
    public (double Start, double End) Ramp(string key, double start, double end, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
        => Pair(key, start, end, min, max, ordered: false);

    /// <summary>
    /// Shared by Range and Ramp, which differ only in ordering: [5, 2] is an error as a range but a
    /// valid falling ramp. An absent key returns the two defaults unchecked.
    /// </summary>
    private (double, double) Pair(string key, double lo, double hi, double min, double max, bool ordered)
    {
        var n = Get(key);
        if (n == null) return (lo, hi);
        string p = FieldPath(key);
        if (n is YamlSequenceNode seq)
        {
            if (seq.Children.Count != 2) throw new SynthException($"{p}: expected a number or a {(ordered ? "[min, max]" : "[start, end]")} pair{Where(n)}");
            double a = ParseNumber(seq.Children[0], p + "[0]"), b = ParseNumber(seq.Children[1], p + "[1]");
            CheckRange(key, a, min, max, n); CheckRange(key, b, min, max, n);
            if (ordered && b < a) throw new SynthException($"{p}: min must not exceed max{Where(n)}");
            return (a, b);
        }
        double v = CheckRange(key, ParseNumber(n, p), min, max, n);
        // A single number fills both ends, which Generator.Pick treats as a fixed value.
        return (v, v);
    }

    /// <summary>
    /// An empty list gives an empty array, not null, and the entries are not range-checked; both
    /// are left to the caller, as ToneGen does for harmonics.
    /// </summary>
    public double[]? NumberList(string key)
    {
        var n = Get(key);
        if (n == null) return null;
        string p = FieldPath(key);
        if (n is not YamlSequenceNode seq) throw new SynthException($"{p}: expected a list of numbers{Where(n)}");
        var r = new double[seq.Children.Count];
        for (int i = 0; i < r.Length; i++) r[i] = ParseNumber(seq.Children[i], $"{p}[{i}]");
        return r;
    }

    /// <summary>A list of [time, value] pairs.</summary>
    public (double T, double V)[]? PairList(string key)
    {
        var n = Get(key);
        if (n == null) return null;
        string p = FieldPath(key);
        // Refusing an empty list guarantees callers at least one point.
        if (n is not YamlSequenceNode seq || seq.Children.Count == 0)
            throw new SynthException($"{p}: expected a list of [time, value] pairs{Where(n)}");
        var r = new (double, double)[seq.Children.Count];
        for (int i = 0; i < r.Length; i++)
        {
            if (seq.Children[i] is not YamlSequenceNode pair || pair.Children.Count != 2)
                throw new SynthException($"{p}[{i}]: expected a [time, value] pair{Where(seq.Children[i])}");
            r[i] = (ParseNumber(pair.Children[0], $"{p}[{i}][0]"), ParseNumber(pair.Children[1], $"{p}[{i}][1]"));
            // Equal times are allowed, so [1, 200] followed by [1, 400] passes; only a step back
            // in time fails. Limits on the values are the caller's job, as in ParseFrequency.
            if (i > 0 && r[i].Item1 < r[i - 1].Item1) throw new SynthException($"{p}[{i}]: times must not go backwards");
        }
        return r;
    }

    /// <summary>
    /// The child starts with an empty record of its own. This call marks only the key in the
    /// parent, so a misspelt key inside is caught only if CheckUnused is called on the child.
    /// </summary>
    public RecipeNode? Map(string key)
    {
        var n = Get(key);
        if (n == null) return null;
        if (n is YamlMappingNode m) return new RecipeNode(m, FieldPath(key));
        throw new SynthException($"{FieldPath(key)}: expected a mapping, got '{Describe(n)}'{Where(n)}");
    }

    /// <summary>A list of mappings; a single mapping is accepted as a one-element list.</summary>
    public List<RecipeNode> MapList(string key)
    {
        var n = Get(key);
        var result = new List<RecipeNode>();
        if (n == null) return result;
        string p = FieldPath(key);
        // A lone mapping keeps the path without an index, so its errors read "filters.freq" where
        // a list would give "filters[0].freq".
        if (n is YamlMappingNode single) { result.Add(new RecipeNode(single, p)); return result; }
        if (n is not YamlSequenceNode seq) throw new SynthException($"{p}: expected a list, got '{Describe(n)}'{Where(n)}");
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (seq.Children[i] is not YamlMappingNode m)
                throw new SynthException($"{p}[{i}]: expected a mapping, got '{Describe(seq.Children[i])}'{Where(seq.Children[i])}");
            result.Add(new RecipeNode(m, $"{p}[{i}]"));
        }
        return result;
    }

    /// <summary>Rejects keys nobody read, so a typo fails loudly instead of silently doing nothing.</summary>
    public void CheckUnused()
    {
        // Stops at the first unknown key. The known keys it lists are those asked for on this run,
        // so a lowpass filter's list leaves out gain, which is read only for a peak.
        foreach (var (k, v) in _map.Children)
        {
            // A key that is itself a list or mapping has no text, so it is shown as "?" and
            // rejected like any other unread key.
            string key = (k as YamlScalarNode)?.Value ?? "?";
            if (!_used.Contains(key))
                throw new SynthException($"{FieldPath(key)}: unknown field{Where(k)}; known here: {string.Join(", ", _used.Order(StringComparer.Ordinal))}");
        }
    }
}
