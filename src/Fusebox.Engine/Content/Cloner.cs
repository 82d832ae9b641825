using System.Collections;

namespace Fusebox.Engine.Content;

/// <summary>
/// Deep copy of an object tree: objects, transforms and every component with its content fields.
/// References to objects or components inside the tree point at the copies; anything else
/// (resources, outside objects, settings) is shared. Lists and arrays are copied.
/// Each copy is a fresh instance, so run-time state starts from its initial values.
/// </summary>
public static class Cloner
{
    public static GameObject Clone(GameObject template) => CloneAll(new[] { template })[0];

    /// <summary>Copies several trees as one (a scene's roots), so references between them are re-pointed too.</summary>
    public static List<GameObject> CloneAll(IReadOnlyList<GameObject> roots)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = roots.Select(r => CopyObjects(r, map)).ToList();
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is not Component sc) continue;
            var dc = (Component)dst;
            dc.Enabled = sc.Enabled;
            foreach (var f in ContentFields.Of(sc.GetType()))
                f.SetValue(dc, Remap(f.GetValue(sc), map));
        }
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) ((Component)dst).OnCloned(sc);
        return copies;
    }

    private static GameObject CopyObjects(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.componentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.GameObject = dst;
            dst.componentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.childList)
            dst.Transform.AttachChildRaw(CopyObjects(child.GameObject, map).Transform);
        return dst;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            case string or Sprite or Audio.AudioClip or Animation.AnimationClip: return value;
            default:
                // Plain data that holds references into the tree (a button's bound calls) is copied too.
                var t = value.GetType();
                if (t.IsValueType || !HoldsReferences(t)) return value;
                var copyObj = Activator.CreateInstance(t)!;
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                    f.SetValue(copyObj, Remap(f.GetValue(value), map));
                return copyObj;
        }
    }

    private static readonly Dictionary<Type, bool> holdsRefs = new();

    private static bool HoldsReferences(Type t)
    {
        lock (holdsRefs)
        {
            if (holdsRefs.TryGetValue(t, out var v)) return v;
            holdsRefs[t] = false; // guards against cycles
            v = t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).Any(f =>
            {
                var ft = f.FieldType;
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) ft = ft.GetGenericArguments()[0];
                else if (ft.IsArray) ft = ft.GetElementType()!;
                return ft == typeof(GameObject) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(Transform)
                       || (ft.IsClass && ft != typeof(string) && ft.Namespace?.StartsWith("Fusebox") == true && HoldsReferences(ft));
            });
            holdsRefs[t] = v;
            return v;
        }
    }
}
