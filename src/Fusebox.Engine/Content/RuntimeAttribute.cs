using System.Reflection;

namespace Fusebox.Engine.Content;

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
