/*
 * Turns YAML into object trees or a plain data class in two passes. LoadScene, LoadTemplate and
 * LoadData each make a fresh loader; ReadObject and ReadComponent then build the objects, while
 * Convert turns values into the type of the field they go to. A {ref: ...} may name an object that
 * has not been read yet, so it is queued with a setter, and ResolveRefs runs the setters once the
 * tree is complete. The instance fields hold this per-load state, so one loader serves one load.
 * ReadBuildTable stands apart and only checks a list of scene names.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Content;

/// <summary>
/// Reads scenes and templates (YAML). An object is a mapping:
///   name, tag, active, position [x, y, z], rotation (degrees about z), scale [x, y, z],
///   components: a list of mappings with "type" and the component's fields by name,
///   children: a list of objects,
///   base: a template's resource path that this object is laid over (see TemplateInheritance).
/// A scene file has "objects:" (its roots); a template file is one object (its name is the file's).
/// Field values: numbers, texts, booleans, enum names, vectors as lists, colours as [r, g, b, a]
/// (0..1) or "#RRGGBB[AA]", lists, nested mappings for plain data classes, sprites / clips /
/// animations by resource path, {ref: "A/B"} for an object of the same file by path (a component
/// field takes that object's component of the field's type), {res: "Partycle/B1"} for a template.
/// Unknown types, unknown fields and broken references are errors naming file and line.
/// </summary>
public sealed class ContentLoader
{
    private readonly string file;
    private readonly Resources resources;
    /// <summary>
    /// References waiting for ResolveRefs: the node is kept for error positions, set stores the
    /// target found, and a null anchor means the path is looked up through FindPath.
    /// </summary>
    private readonly List<(YamlNode node, string path, Type type, Action<object?> set, GameObject? anchor)> pendingRefs = new();
    /// <summary>The object being read that was laid over a base: references written in a base file are
    /// paths from that object, as they were in the base.</summary>
    private GameObject? baseAnchor;
    /// <summary>
    /// The starting points for FindPath, which must be filled before ResolveRefs runs.
    /// </summary>
    private readonly List<GameObject> roots = new();
    /// <summary>
    /// Copies from lists into their arrays, run after the references have been set in the lists.
    /// </summary>
    private readonly List<Action> pendingArrayFixups = new();
    /// <summary>
    /// Chooses how FindPath reads a path: from the single root of a template, or starting with the
    /// name of a scene root.
    /// </summary>
    private bool isTemplate;
    private readonly TemplateInheritance inheritance;

    private ContentLoader(string file, Resources resources)
    {
        this.file = file;
        this.resources = resources;
        inheritance = new TemplateInheritance(resources.TemplateFile, LoadDoc);
    }

    /// <summary>The scene files of the build table, each checked: a file name under the table's folder
    /// that exists. Any fault is an error naming the table's line.</summary>
    public static List<string> ReadBuildTable(string path)
    {
        var doc = LoadDoc(path);
        if (doc is not YamlMappingNode m || Get(m, "scenes") is not YamlSequenceNode seq)
            throw new ContentException(path, doc?.Start.Line ?? 1, "expected 'scenes:' with a list of scene files");
        var folder = Path.GetFullPath(Path.GetDirectoryName(path)!);
        var scenes = new List<string>();
        foreach (var n in seq.Children)
        {
            if (n is not YamlScalarNode { Value: { Length: > 0 } name })
                throw new ContentException(path, n.Start.Line, "each scene is a file name, for example start.yaml");
            // The folder check comes before the disk is asked, so a name leading outside is
            // refused whether or not the file exists.
            if (!ContentPaths.StaysInside(folder, name))
                throw new ContentException(path, n.Start.Line, $"'{name}' is outside the scenes folder");
            if (!File.Exists(Path.Combine(folder, name)))
                throw new ContentException(path, n.Start.Line, $"the scene file '{name}' is missing");
            // Names are returned as written, relative to the table's folder and in its order;
            // duplicates are kept.
            scenes.Add(name);
        }
        return scenes;
    }

    public static List<GameObject> LoadScene(string path, Resources resources)
    {
        var loader = new ContentLoader(path, resources);
        var doc = LoadDoc(path);
        if (doc is not YamlMappingNode m) throw new ContentException(path, doc?.Start.Line ?? 1, "a scene is a mapping with 'objects:'");
        // Keys are checked before any object is built. "name" is accepted, but its value is not
        // used here.
        foreach (var key in m.Children.Keys)
            if (SafeYaml.Key(key, path) is not ("objects" or "name"))
                throw new ContentException(path, key.Start.Line, $"unknown scene key '{key}'");
        if (Get(m, "objects") is YamlSequenceNode seq)
            foreach (var n in seq.Children) loader.roots.Add(loader.ReadObject(n, null));
        // Only now are all roots known, so a reference in the first root may point into the last.
        loader.ResolveRefs();
        return loader.roots;
    }

    public static GameObject LoadTemplate(string path, string name, Resources resources)
    {
        var loader = new ContentLoader(path, resources) { isTemplate = true };
        var doc = LoadDoc(path);
        var root = loader.ReadObject(doc ?? throw new ContentException(path, 1, "empty template"), null);
        // The given name replaces any in the file, and does so before references resolve, because
        // a path may start with the root's name.
        root.Name = name;
        loader.roots.Add(root);
        loader.ResolveRefs();
        return root;
    }

    /// <summary>A data file read onto a plain class by field name, with the same value rules and
    /// file:line errors as scenes (references and templates included).</summary>
    public static T LoadData<T>(string path, Resources resources) where T : class, new()
    {
        var loader = new ContentLoader(path, resources);
        var doc = LoadDoc(path) ?? throw new ContentException(path, 1, "empty file");
        // No objects are read here and roots stays empty, so {res: ...} loads a template while
        // {ref: ...} ends in a "no object at path" error.
        var data = (T)loader.Plain(doc, typeof(T));
        loader.ResolveRefs();
        return data;
    }

    private static YamlNode? LoadDoc(string path)
    {
        // A document that has been parsed ahead is used as it is, without reading the file.
        if (ParsedDocuments.TryTake(path, out var ready)) return ready;
        try
        {
            return SafeYaml.Load(SafeYaml.ReadText(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 1, $"cannot be read: {ex.Message}");
        }
    }

    private string KeyOf(YamlNode k) => k is YamlScalarNode s ? s.Value ?? "" : throw Error(k, "a key must be a single value, not a list or a mapping");

    /// <summary>
    /// A new node works as the key because YamlDotNet compares scalar nodes by content, not by
    /// identity.
    /// </summary>
    private static YamlNode? Get(YamlMappingNode m, string key) =>
        m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private ContentException Error(YamlNode node, string message)
    {
        // After a base has been merged in, a node may come from another file, so the error names
        // that file and its line.
        var (f, line) = inheritance.Origin(node, file);
        return new ContentException(f, line, message);
    }

    private GameObject ReadObject(YamlNode node, GameObject? parent)
    {
        if (node is not YamlMappingNode m) throw Error(node, "an object is a mapping");
        var obj = new GameObject("GameObject");
        // Kept so that siblings read after this object get the outer anchor back; bases can be
        // nested.
        var outerAnchor = baseAnchor;
        if (TemplateInheritance.HasBase(m))
        {
            // The base is expanded relative to the file this node came from, which may itself be a
            // base file.
            m = inheritance.Expand(m, inheritance.Origin(m, file).File);
            baseAnchor = obj;
        }
        if (parent != null) parent.Transform.AttachChildRaw(obj.Transform);
        // Both lists are only remembered in the loop and read after it, so the order of keys in
        // the file does not matter: components come first, then children.
        YamlSequenceNode? comps = null, children = null;
        foreach (var (k, v) in m.Children)
        {
            var key = KeyOf(k);
            switch (key)
            {
                case "name": obj.Name = Scalar(v); break;
                case "tag": obj.Tag = Scalar(v); break;
                case "active": if (!(bool)Convert(v, typeof(bool))!) obj.SetActive(false); break;
                case "position": obj.Transform.LocalPosition = (Vector3)Convert(v, typeof(Vector3))!; break;
                case "rotation": obj.Transform.LocalRotation = (float)Convert(v, typeof(float))!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)Convert(v, typeof(Vector3))!; break;
                case "components": comps = v as YamlSequenceNode ?? throw Error(v, "'components' is a list"); break;
                case "children": children = v as YamlSequenceNode ?? throw Error(v, "'children' is a list"); break;
                default: throw Error(k, $"unknown object key '{key}'");
            }
        }
        if (comps != null)
            foreach (var c in comps.Children) ReadComponent(c, obj);
        if (children != null)
            foreach (var c in children.Children) ReadObject(c, obj);
        baseAnchor = outerAnchor;
        return obj;
    }

    private void ReadComponent(YamlNode node, GameObject obj)
    {
        // The type is looked up ahead of the loop, so "type" need not be the first key.
        if (node is not YamlMappingNode m || Get(m, "type") is not YamlScalarNode typeNode)
            throw Error(node, "a component is a mapping with 'type'");
        var type = TypeRegistry.Find(typeNode.Value ?? "", out var err) ?? throw Error(typeNode, err!);
        var comp = (Component)Activator.CreateInstance(type)!;
        // The owner is set before any field, because the Enabled setter looks at it.
        comp.GameObject = obj;
        obj.componentList.Add(comp);
        var fields = ContentFields.Of(type);
        foreach (var (k, v) in m.Children)
        {
            var key = KeyOf(k);
            if (key == "type") continue;
            // Enabled is a property and not a content field, so it is handled apart from the
            // reflected ones.
            if (key == "enabled") { comp.Enabled = (bool)Convert(v, typeof(bool))!; continue; }
            var field = fields.FirstOrDefault(f => f.Name == key)
                        ?? throw Error(k, $"{type.Name} has no field '{key}'");
            AssignField(comp, field, v);
        }
    }

    private void AssignField(object target, FieldInfo field, YamlNode v)
    {
        // For a {ref: ...}, Convert queues the setter and returns null; storing that null now
        // would wipe the field's initial value, so the assignment is left to ResolveRefs.
        var value = Convert(v, field.FieldType, x => field.SetValue(target, x));
        if (!IsRef(v)) field.SetValue(target, value);
    }

    private static bool IsRef(YamlNode v) => v is YamlMappingNode m && Get(m, "ref") != null;

    private string Scalar(YamlNode v) => v is YamlScalarNode s ? s.Value ?? "" : throw Error(v, "expected a single value");

    /// <summary>
    /// Tests run from specific to general, so the types with their own notation must be matched
    /// before the catch-all Plain. setRef is needed only where t is an object, transform or
    /// component.
    /// </summary>
    private object? Convert(YamlNode v, Type t, Action<object?>? setRef = null)
    {
        // This comes first, so null or ~ also gives null for a string field; value types go on to
        // their own parser and its error.
        if (v is YamlScalarNode { Value: "null" or "~" } && !t.IsValueType) return null;
        if (t == typeof(string)) return Scalar(v);
        if (t == typeof(bool))
            return Scalar(v) switch { "true" or "True" => true, "false" or "False" => false, var s => throw Error(v, $"'{s}' is not true or false") };
        if (t == typeof(int))
            return int.TryParse(Scalar(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Error(v, $"'{Scalar(v)}' is not a whole number");
        if (t == typeof(float))
            return float.TryParse(Scalar(v), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw Error(v, $"'{Scalar(v)}' is not a number");
        if (t == typeof(double))
            return double.TryParse(Scalar(v), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw Error(v, $"'{Scalar(v)}' is not a number");
        // TryParse also accepts numeric text, so IsDefined rejects numbers that match no member.
        // Names are case-sensitive.
        if (t.IsEnum)
            return Enum.TryParse(t, Scalar(v), false, out var e) && Enum.IsDefined(t, e!) ? e : throw Error(v, $"'{Scalar(v)}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        if (t == typeof(Vector2)) { var n = Numbers(v, 2, 2); return new Vector2(n[0], n[1]); }
        // Two numbers leave z at 0: [3, 4] becomes (3, 4, 0).
        if (t == typeof(Vector3)) { var n = Numbers(v, 2, 3); return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0); }
        if (t == typeof(Vector4)) { var n = Numbers(v, 4, 4); return new Vector4(n[0], n[1], n[2], n[3]); }
        if (t == typeof(Color))
        {
            if (v is YamlScalarNode hs)
                return Color.TryParseHex(hs.Value ?? "", out var hc) ? hc : throw Error(v, $"'{hs.Value}' is not a colour (#RRGGBB or [r, g, b, a])");
            var n = Numbers(v, 3, 4);
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        if (t == typeof(Sprite)) return LoadResource<Sprite>(v);
        if (t == typeof(Audio.AudioClip)) return LoadResource<Audio.AudioClip>(v);
        if (t == typeof(Animation.AnimationClip)) return LoadResource<Animation.AnimationClip>(v);
        // Without a setter even {res: ...} is refused, as the check is made before Reference is
        // called.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform))
            return Reference(v, t, setRef ?? throw Error(v, "a reference cannot go here"));
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return List(v, t);
        if (t.IsClass || (t.IsValueType && !t.IsPrimitive))
            return Plain(v, t);
        throw Error(v, $"fields of type {t.Name} cannot be set from content");
    }

    private float[] Numbers(YamlNode v, int min, int max)
    {
        if (v is not YamlSequenceNode s || s.Children.Count < min || s.Children.Count > max)
            throw Error(v, min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        return s.Children.Select(c => (float)Convert(c, typeof(float))!).ToArray();
    }

    private T? LoadResource<T>(YamlNode v) where T : class
    {
        // This is outside the try, so a list or mapping in place of a path still stops the load,
        // even for a sprite or sound.
        var path = Scalar(v);
        if (typeof(T) != typeof(Sprite) && typeof(T) != typeof(Audio.AudioClip))
            return resources.LoadOrThrow<T>(path, msg => Error(v, msg));
        // A missing or broken picture or sound costs its object the picture or the sound, not the scene.
        try
        {
            return resources.LoadOrThrow<T>(path, msg => Error(v, msg));
        }
        catch (ContentException ex)
        {
            resources.ReportOnce(path, ex.Message + (typeof(T) == typeof(Sprite) ? "; it is drawn as nothing" : "; it stays silent"));
            return null;
        }
    }

    private GameObject? Reference(YamlNode v, Type t, Action<object?> set)
    {
        if (v is YamlMappingNode m)
        {
            if (Get(m, "res") is YamlScalarNode res)
            {
                if (t != typeof(GameObject)) throw Error(v, "only object fields take a template ({res: ...})");
                // Templates are loaded at once and returned for the caller to store; only {ref:
                // ...} has to wait.
                return resources.LoadOrThrow<GameObject>(res.Value ?? "", msg => Error(v, msg));
            }
            if (Get(m, "ref") is YamlScalarNode r)
            {
                // A reference that came from a base file is looked up from the object laid over
                // that base; one written in this file uses the file's own paths.
                var fromBase = baseAnchor != null && inheritance.Origin(v, file).File != file;
                pendingRefs.Add((v, r.Value ?? "", t, set, fromBase ? baseAnchor : null));
                return null;
            }
        }
        throw Error(v, "expected {ref: \"path/to/object\"} or {res: \"template/path\"}");
    }

    private object List(YamlNode v, Type t)
    {
        if (v is not YamlSequenceNode s) throw Error(v, "expected a list");
        var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
        foreach (var c in s.Children)
        {
            var index = list.Count;
            // A placeholder reserves the position, so the setter of a late reference has a slot to
            // write to. For [{ref: A}, {ref: B}], slots 0 and 1 exist at once and are filled by
            // ResolveRefs.
            list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
            var value = Convert(c, elem, x => list[index] = x);
            if (!IsRef(c)) list[index] = value;
        }
        // The same list instance must be returned, since queued setters write into it.
        if (!t.IsArray) return list;
        // Arrays are filled after references resolve, so convert at the end too.
        var arr = Array.CreateInstance(elem, list.Count);
        list.CopyTo(arr, 0);
        // Late references reach the list and not the array already handed out, so the elements are
        // copied again at the end.
        if (s.Children.Any(IsRef))
            pendingArrayFixups.Add(() => { for (var i = 0; i < list.Count; i++) arr.SetValue(list[i], i); });
        return arr;
    }


    private object Plain(YamlNode v, Type t)
    {
        if (v is not YamlMappingNode m) throw Error(v, $"expected a mapping for {t.Name}");
        var obj = Activator.CreateInstance(t)!;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        foreach (var (k, val) in m.Children)
        {
            var key = KeyOf(k);
            var f = fields.FirstOrDefault(x => x.Name == key) ?? throw Error(k, $"{t.Name} has no field '{key}'");
            // No setter is passed for a struct: its box is copied when stored in the owner, so a
            // late write would miss that copy. Reference fields in structs are therefore errors.
            if (t.IsValueType)
            {
                var value = Convert(val, f.FieldType);
                f.SetValue(obj, value); // obj is boxed, so the set sticks
            }
            else AssignField(obj, f, val);
        }
        return obj;
    }

    private void ResolveRefs()
    {
        foreach (var (node, path, type, set, anchor) in pendingRefs)
        {
            // Targets are searched from the anchor for references written in a base, otherwise by
            // the file's own rules; a miss is reported at the node that made the reference.
            var target = (anchor != null ? FindFrom(anchor, path) : FindPath(path)) ?? throw Error(node, $"no object at path '{path}'");
            object? value;
            if (type == typeof(GameObject)) value = target;
            else if (type == typeof(Transform)) value = target.Transform;
            else value = target.GetComponent(type) ?? throw Error(node, $"'{path}' has no {type.Name}");
            set(value);
        }
        // This must follow the loop above, or the arrays would receive the placeholders.
        foreach (var f in pendingArrayFixups) f();
    }

    /// <summary>A path inside a template's tree: from its root, which the path may also name first.</summary>
    private static GameObject? FindFrom(GameObject root, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        GameObject? cur = root;
        // The root's own name is skipped unless a child has the same name: from root Door,
        // "Door/Handle" finds the child Handle, but with a child Door the search goes into that
        // child.
        if (parts.Length > 0 && parts[0] == root.Name && root.Transform.Find(parts[0]) == null) parts = parts[1..];
        foreach (var p in parts)
        {
            if (p == ".") continue;
            // Once a part is missing, cur stays null and the caller raises the error. An empty
            // path gives the root itself.
            cur = cur?.Transform.Find(p)?.GameObject;
        }
        return cur;
    }

    private GameObject? FindPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (isTemplate) return roots.Count > 0 ? FindFrom(roots[0], path) : null;
        if (parts.Length == 0) return null;
        // In a scene the first part must name a root; if several share the name, the first in the
        // file is taken.
        var obj = roots.FirstOrDefault(r => r.Name == parts[0]);
        foreach (var p in parts.Skip(1)) obj = obj?.Transform.Find(p)?.GameObject;
        return obj;
    }
}
