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
