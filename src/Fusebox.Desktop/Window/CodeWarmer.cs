using System.Diagnostics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using Fusebox.Engine;

namespace Fusebox.Desktop.Window;

/// <summary>
/// Compiles the game's code ahead, on background threads of low priority once the first frames are on
/// screen: a method is otherwise compiled on its first call, on the game thread, in the frame that first
/// needs it (the first drag of the lighter, the first trigger, the first burst). A Release build has the
/// assemblies' own methods compiled already (ReadyToRun), so what matters most is the library code over
/// the game's value types (a queue of pointer events, a set of collider pairs), which no build compiles
/// ahead, and the instantiations the code calls (the runtime makes each on its first call): those go
/// first. Generic code reached only from inside other code is not found here; the paths that hit it
/// avoid it.
/// </summary>
public static class CodeWarmer
{
    /// <summary>The game's assemblies and the libraries it draws with.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies() =>
    [
        typeof(World).Assembly,
        typeof(Fusebox.Game.Catalogue).Assembly,
        typeof(CodeWarmer).Assembly,
        typeof(Microsoft.Xna.Framework.Game).Assembly,
        typeof(FontStashSharp.FontSystem).Assembly,
    ];

    /// <summary>How many threads share the compiling: it is done well before a player's first touch.</summary>
    public const int Threads = 3;

    /// <summary>Starts compiling every method of the assemblies' types on <see cref="Threads"/> background
    /// threads; one line says when it is done. The returned thread ends when all are.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Log log)
    {
        var thread = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            var types = assemblies.SelectMany(TypesOf).ToList();
            var generics = GenericsInFields(types);
            var calls = GenericCalls(assemblies);
            var counts = new int[Threads];
            // Each thread does its share of the generics over value types first: the rest is mostly bound
            // to code the build made.
            var parts = Enumerable.Range(0, Threads).Select(k => new Thread(() =>
                counts[k] = WarmCalls(calls.Where((_, i) => i % Threads == k)) + WarmInstantiations(generics.Where((_, i) => i % Threads == k)) + Warm(types.Where((_, i) => i % Threads == k)))
            { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up " + k }).ToList();
            foreach (var p in parts) p.Start();
            foreach (var p in parts) p.Join();
            log.Line($"code compiled ahead: {counts.Sum()} methods in {clock.ElapsedMilliseconds} ms");
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
        return thread;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Compiles the methods and constructors declared by the types (not those of open generic
    /// types, abstract methods or generic methods, which have no code of their own); the number compiled.</summary>
    public static int Warm(IEnumerable<Type> types) =>
        WarmCalls(types.Where(t => !t.ContainsGenericParameters).SelectMany(MembersOf));

    /// <summary>The closed generic types over value types the types' fields hold (the input queue of
    /// pointer events, the set of touching collider pairs), with their nested types (enumerators): their
    /// code is compiled per instantiation, so the library's precompiled code does not cover them.</summary>
    public static List<Type> GenericsInFields(IEnumerable<Type> types)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        void Collect(Type t)
        {
            if (t.IsArray || t.IsByRef || t.IsPointer) { Collect(t.GetElementType()!); return; }
            if (!t.IsGenericType || t.ContainsGenericParameters || !seen.Add(t)) return;
            var args = t.GetGenericArguments();
            foreach (var a in args) Collect(a);
            if (!args.Any(a => a.IsValueType)) return;
            found.Add(t);
            foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == args.Length)
                {
                    try { Collect(nested.MakeGenericType(args)); }
                    catch (ArgumentException) { } // its constraints do not admit these arguments
                }
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            FieldInfo[] fields;
            try { fields = type.GetFields(Declared); }
            catch (Exception ex) when (IsUnloadable(ex)) { continue; }
            foreach (var f in fields) Collect(f.FieldType);
        }
        return found;
    }

    /// <summary>Compiles the methods of closed generic types for their arguments; the number compiled.</summary>
    public static int WarmInstantiations(IEnumerable<Type> closed) => WarmCalls(closed.SelectMany(MembersOf));

    /// <summary>The closed generic methods and members of closed generic types that the assemblies' code
    /// calls (GetComponent of a renderer, a set of collider pairs, a nullable position), read from their
    /// metadata: each instantiation is made once, by the runtime, on its first call otherwise.</summary>
    public static List<MethodBase> GenericCalls(IEnumerable<Assembly> assemblies)
    {
        var found = new List<MethodBase>();
        foreach (var a in assemblies)
        {
            // The metadata the runtime has loaded already: nothing is read from disk again.
            if (!MetadataOf(a, out var md)) continue;
            var specs = md.GetTableRowCount(TableIndex.MethodSpec);
            var refs = md.GetTableRowCount(TableIndex.MemberRef);
            var module = a.ManifestModule;
            void Take(int token)
            {
                try
                {
                    if (module.ResolveMethod(token) is not { } m || m.ContainsGenericParameters) return;
                    if (m.IsGenericMethod || m.DeclaringType is { IsGenericType: true }) found.Add(m);
                }
                catch (Exception ex) when (ex is ArgumentException || IsUnloadable(ex)) { }
            }
            for (var i = 1; i <= specs; i++) Take(0x2B000000 | i);
            for (var i = 1; i <= refs; i++) Take(0x0A000000 | i);
        }
        return found;
    }

    /// <summary>Compiles methods, with the generic arguments of their type and their own for a closed
    /// generic; the number compiled. A method the runtime cannot compile ahead (an abstract or external
    /// one, one whose types do not load) is compiled on its first call, as without this.</summary>
    public static int WarmCalls(IEnumerable<MethodBase> methods)
    {
        var n = 0;
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            var args = (m.DeclaringType?.GetGenericArguments() ?? []).Concat(m.IsGenericMethod ? m.GetGenericArguments() : []).Select(t => t.TypeHandle).ToArray();
            try
            {
                // A method nothing has referred to yet (a routine's MoveNext, reached only through its
                // interface, of a type not made before the burst that starts it) has no entry point, and
                // compiling it ahead is then silently skipped: asking for its address makes one first.
                if (!m.IsGenericMethod && m.DeclaringType is { IsGenericType: false }) _ = m.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(m.MethodHandle, args);
                n++;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException || IsUnloadable(ex)) { }
        }
        return n;
    }

    private static IEnumerable<MethodBase> MembersOf(Type type)
    {
        try { return [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
        catch (Exception ex) when (IsUnloadable(ex)) { return []; }
    }

    private static bool IsUnloadable(Exception ex) =>
        ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or MissingMethodException;

    private static unsafe bool MetadataOf(Assembly a, out MetadataReader reader)
    {
        reader = null!;
        if (!a.TryGetRawMetadata(out var blob, out var length)) return false;
        reader = new MetadataReader(blob, length);
        return true;
    }

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.OfType<Type>(); }
    }
}
