using System.Reflection;

namespace Fusebox.Engine.Host;

/// <summary>
/// Texts delivered to a public method of a script on a named object, on the game thread, in the
/// frame's delivery phase. Host callbacks arrive this way; animation events use the same lookup.
/// Safe to enqueue from any thread.
/// </summary>
public sealed class MessageRouter
{
    private readonly World world;
    private readonly Queue<(string target, string method, string? arg)> queue = new();

    internal MessageRouter(World world) { this.world = world; }

    public void Send(string targetObject, string method, string? argument = null)
    {
        lock (queue) queue.Enqueue((targetObject, method, argument));
    }

    public int Pending { get { lock (queue) return queue.Count; } }

    internal void Deliver()
    {
        while (true)
        {
            (string target, string method, string? arg) m;
            lock (queue)
            {
                if (queue.Count == 0) return;
                m = queue.Dequeue();
            }
            var obj = world.Find(m.target);
            if (obj == null)
            {
                world.Log.Warn($"message {m.method} for \"{m.target}\": no such active object");
                continue;
            }
            if (!Invoke(world, obj, m.method, m.arg))
                world.Log.Warn($"message {m.method} for \"{m.target}\": no script there has a public {m.method}");
        }
    }

    /// <summary>Calls the public method on every enabled script of the object that has it, with the
    /// text when it takes one (string) or with nothing. False when none has it.</summary>
    public static bool Invoke(World world, GameObject obj, string method, string? arg)
    {
        var any = false;
        using var copy = new PooledCopy<Component>(obj.componentList);
        for (var i = 0; i < copy.Count; i++)
        {
            var c = copy[i];
            if (c.IsDestroyed || obj.IsDestroyed) continue;
            var (mi, takesText) = Lookup(c.GetType(), method, arg != null);
            if (mi == null) continue;
            any = true;
            try { mi.Invoke(c, takesText ? new object?[] { arg ?? "" } : null); }
            catch (Exception ex) { world.Report(c, method, ex); }
        }
        return any;
    }

    /// <summary>Whether a script of the object has a public method of that name to call.</summary>
    public static bool Has(GameObject obj, string method, bool withText) =>
        obj.componentList.Any(c => !c.IsDestroyed && FindMethod(c.GetType(), method, withText) != null);

    private static readonly Dictionary<(Type, string, bool), (MethodInfo? Method, bool TakesText)> cache = new();

    /// <summary>Looks up ahead the method each script of the object would be called with by this name, so
    /// the first call (an animation event in the middle of a show) does not search for it.</summary>
    public static void Resolve(GameObject obj, string method, bool withText)
    {
        foreach (var c in obj.componentList) Lookup(c.GetType(), method, withText);
    }

    /// <summary>Whether the method a script type is called with by this name has been looked up already.</summary>
    public static bool IsResolved(Type type, string method, bool withText)
    {
        lock (cache) return cache.ContainsKey((type, method, withText));
    }

    private static MethodInfo? FindMethod(Type t, string name, bool withText) => Lookup(t, name, withText).Method;

    private static (MethodInfo? Method, bool TakesText) Lookup(Type t, string name, bool withText)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, name, withText), out var m)) return m;
            var found = Search(t, name, withText);
            m = (found, found != null && found.GetParameters().Length != 0);
            cache[(t, name, withText)] = m;
            return m;
        }
    }

    // Only on the first call for a type and name: the lookup itself stays free of closures.
    private static MethodInfo? Search(Type t, string name, bool withText)
    {
        var candidates = t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(x => x.Name == name && x.DeclaringType != typeof(Component) && x.DeclaringType != typeof(object) && !x.IsSpecialName)
            .ToList();
        static bool TakesText(MethodInfo x) { var p = x.GetParameters(); return p.Length == 1 && p[0].ParameterType == typeof(string); }
        return withText
            ? candidates.FirstOrDefault(TakesText) ?? candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
            : candidates.FirstOrDefault(x => x.GetParameters().Length == 0) ?? candidates.FirstOrDefault(TakesText);
    }
}
