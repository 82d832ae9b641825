using System.Reflection;

namespace Fusebox.Engine.Content;

/// <summary>Component types by their class name, for content files. The engine's and the game's
/// assemblies are registered; a name defined twice is an error at lookup.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> registered = new();

    static TypeRegistry() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (byName)
        {
            if (!registered.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    public static Type? Find(string name, out string? error)
    {
        error = null;
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var list)) { error = $"unknown component type '{name}'"; return null; }
            if (list.Count > 1) { error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})"; return null; }
            return list[0];
        }
    }
}

/// <summary>A field that content may fill even though it is not public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>A public field that content never fills and clones never copy (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute { }

internal static class ContentFields
{
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>The fields content fills and clones copy: public instance fields and [Serialized] ones.</summary>
    public static FieldInfo[] Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(object) && x != typeof(Component); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral) continue;
                    if (fi.GetCustomAttribute<RuntimeAttribute>() != null) continue;
                    if (fi.IsPublic || fi.GetCustomAttribute<SerializedAttribute>() != null) list.Add(fi);
                }
            f = list.ToArray();
            cache[t] = f;
            return f;
        }
    }
}
