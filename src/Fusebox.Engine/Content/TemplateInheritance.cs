using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Content;

/// <summary>
/// Lays an object over the template it names with <c>base: resource/path</c>, on the YAML nodes,
/// before anything is read, so every rule of the loader works unchanged on the merged tree:
/// mappings merge key by key; an object's <c>components</c> merge by type (the n-th of a type over the
/// base's n-th of that type, extra ones appended); <c>children</c> merge by name (unknown names appended
/// in the file's order); any other list or scalar replaces; <c>remove: true</c> drops a child or
/// component. The base nodes are never changed, and every node remembers its own file and line so
/// errors point into the file that holds the fault.
/// </summary>
internal sealed class TemplateInheritance
{
    public const int MaxDepth = 8;

    private static readonly YamlScalarNode BaseKey = new("base");
    private static readonly YamlScalarNode RemoveKey = new("remove");
    private static readonly YamlScalarNode TypeKey = new("type");
    private static readonly YamlScalarNode NameKey = new("name");

    private readonly Func<string, string?> locate;
    private readonly Func<string, YamlNode?> parse;
    private readonly Dictionary<YamlNode, (string File, long Line)> origins = new(ReferenceEqualityComparer.Instance);

    /// <param name="locate">The file of a template's resource path, or null when there is none.</param>
    /// <param name="parse">Reads a file's YAML document (errors name the file).</param>
    public TemplateInheritance(Func<string, string?> locate, Func<string, YamlNode?> parse)
    {
        this.locate = locate;
        this.parse = parse;
    }

    /// <summary>The file and line a node came from; <paramref name="file"/> for the loaded file's own.</summary>
    public (string File, long Line) Origin(YamlNode node, string file) =>
        origins.TryGetValue(node, out var o) ? o : (file, node.Start.Line);

    public static bool HasBase(YamlNode node) => node is YamlMappingNode m && m.Children.ContainsKey(BaseKey);

    /// <summary>The object with its base (and its base's bases) laid under it.</summary>
    public YamlMappingNode Expand(YamlMappingNode obj, string file) => Expand(obj, file, new List<string> { Path.GetFullPath(file) });

    private YamlMappingNode Expand(YamlMappingNode obj, string file, List<string> chain)
    {
        if (!obj.Children.TryGetValue(BaseKey, out var baseNode)) return obj;
        var (nodeFile, line) = Origin(baseNode, file);
        if (baseNode is not YamlScalarNode { Value: { Length: > 0 } path })
            throw new ContentException(nodeFile, line, "'base' is the resource path of a template");
        var baseFile = locate(path) ?? throw new ContentException(nodeFile, line, $"no base template \"{path}\"");
        var full = Path.GetFullPath(baseFile);
        if (chain.Contains(full))
            throw new ContentException(nodeFile, line, "base templates form a cycle: " + string.Join(" -> ", chain.Append(full).Select(Path.GetFileName)));
        if (chain.Count > MaxDepth)
            throw new ContentException(nodeFile, line, $"more than {MaxDepth} levels of base templates: " + string.Join(" -> ", chain.Append(full).Select(Path.GetFileName)));
        if (parse(baseFile) is not YamlMappingNode baseDoc)
            throw new ContentException(baseFile, 1, "a base template is one object (a mapping)");
        Register(baseDoc, baseFile);
        var expanded = Expand(baseDoc, baseFile, new List<string>(chain) { full });
        return MergeObject(expanded, obj, nodeFile, skipBase: true);
    }

    private void Register(YamlNode node, string file)
    {
        if (!origins.TryAdd(node, (file, node.Start.Line))) return;
        switch (node)
        {
            case YamlMappingNode m:
                foreach (var (k, v) in m.Children) { Register(k, file); Register(v, file); }
                break;
            case YamlSequenceNode s:
                foreach (var c in s.Children) Register(c, file);
                break;
        }
    }

    private T Made<T>(T node, YamlNode from, string file) where T : YamlNode
    {
        origins[node] = Origin(from, file);
        return node;
    }

    private YamlMappingNode MergeObject(YamlMappingNode under, YamlMappingNode over, string file, bool skipBase = false)
    {
        var merged = Made(new YamlMappingNode(), over, file);
        // An expanded root has no base left; a child of a base that names its own base keeps it (unless
        // the file laid over it names another), so the loader lays that child over its template too.
        foreach (var (k, v) in under.Children) merged.Children.Add(k, v);
        foreach (var (k, v) in over.Children)
        {
            if (skipBase && k.Equals(BaseKey)) continue;
            var key = SafeYaml.Key(k, file);
            merged.Children.TryGetValue(k, out var old);
            merged.Children[k] = key switch
            {
                "components" when old is YamlSequenceNode a && v is YamlSequenceNode b => MergeList(a, b, file, TypeKey, isObject: false),
                "children" when old is YamlSequenceNode a && v is YamlSequenceNode b => MergeList(a, b, file, NameKey, isObject: true),
                _ => MergeValue(old, v, file),
            };
        }
        return merged;
    }

    private YamlNode MergeValue(YamlNode? under, YamlNode over, string file) =>
        under is YamlMappingNode a && over is YamlMappingNode b ? MergeMapping(a, b, file) : over;

    private YamlMappingNode MergeMapping(YamlMappingNode under, YamlMappingNode over, string file)
    {
        var merged = Made(new YamlMappingNode(), over, file);
        foreach (var (k, v) in under.Children) merged.Children.Add(k, v);
        foreach (var (k, v) in over.Children)
        {
            merged.Children.TryGetValue(k, out var old);
            merged.Children[k] = MergeValue(old, v, file);
        }
        return merged;
    }

    /// <summary>Merges components by type or children by name: each entry of <paramref name="over"/>
    /// takes the first entry of <paramref name="under"/> with the same key that no earlier entry took.</summary>
    private YamlSequenceNode MergeList(YamlSequenceNode under, YamlSequenceNode over, string file, YamlScalarNode keyName, bool isObject)
    {
        var entries = under.Children.Select(c => (YamlNode?)c).ToList();
        var taken = new bool[entries.Count];
        var appended = new List<YamlNode>();
        foreach (var item in over.Children)
        {
            if (item is not YamlMappingNode m || !m.Children.TryGetValue(keyName, out var keyNode))
            {
                appended.Add(item); // the loader reports the malformed entry with its own line
                continue;
            }
            var at = -1;
            for (var i = 0; i < entries.Count && at < 0; i++)
                if (!taken[i] && under.Children[i] is YamlMappingNode u && u.Children.TryGetValue(keyName, out var k) && k.Equals(keyNode))
                    at = i;
            var removes = IsRemove(m);
            if (at < 0)
            {
                if (removes)
                {
                    var (f, l) = Origin(m, file);
                    throw new ContentException(f, l, $"nothing to remove: the base has no {(isObject ? "child" : "component")} {keyNode}");
                }
                appended.Add(StripRemove(m, file));
                continue;
            }
            taken[at] = true;
            var plain = StripRemove(m, file);
            entries[at] = removes ? null
                : isObject ? MergeObject((YamlMappingNode)under.Children[at], plain, file)
                : MergeMapping((YamlMappingNode)under.Children[at], plain, file);
        }
        var merged = Made(new YamlSequenceNode(), over, file);
        foreach (var e in entries) if (e != null) merged.Children.Add(e);
        foreach (var e in appended) merged.Children.Add(e);
        return merged;
    }

    private static bool IsRemove(YamlMappingNode m) =>
        m.Children.TryGetValue(RemoveKey, out var r) && r is YamlScalarNode { Value: "true" or "True" };

    private YamlMappingNode StripRemove(YamlMappingNode m, string file)
    {
        if (!m.Children.ContainsKey(RemoveKey)) return m;
        var copy = Made(new YamlMappingNode(), m, file);
        foreach (var (k, v) in m.Children) if (!k.Equals(RemoveKey)) copy.Children.Add(k, v);
        return copy;
    }
}
