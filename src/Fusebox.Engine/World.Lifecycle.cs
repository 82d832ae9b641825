using System.Numerics;

namespace Fusebox.Engine;

/// <summary>The lifecycle: registering new trees, Awake/OnEnable/Start in their order, updates and
/// engine steps, and the guard around every script call.</summary>
public sealed partial class World
{
    internal int NewId() => ++nextId;

    /// <summary>A running count of objects put into the world (scene loads, instantiations, spawns) and of
    /// components added to live objects: a frame that changes it made something, and may allocate for it.</summary>
    public long Instantiated { get; private set; }

    private void RunPendingStarts()
    {
        Resources.BeginPrepare();
        try { RunPendingStartsNow(); }
        finally { Resources.EndPrepare(); }
    }

    private void RunPendingStartsNow()
    {
        // Components made active by another Start start in the same phase.
        bool any;
        do
        {
            any = false;
            var n = Snapshot();
            for (var i = 0; i < n; i++)
            {
                var c = componentSnapshot[i];
                if (c.started || !c.awoken || !c.IsActiveAndEnabled) continue;
                c.started = true;
                any = true;
                Call(c, "Start", static x => x.Start());
            }
        } while (any);
    }

    private void RunUpdates()
    {
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var c = componentSnapshot[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception ex) { Report(c, "Update", ex); }
        }
    }

    private void RunSteppers(EngineStepPhase phase)
    {
        var dt = Time.Delta;
        for (var i = 0; i < steppers.Count; i++)
        {
            var s = steppers[i];
            if (s.Phase != phase) continue;
            var c = (Component)s;
            if (c.IsDestroyed) continue;
            try { s.EngineStep(dt); }
            catch (Exception ex) { Report(c, phase.ToString(), ex); }
        }
    }

    private int Snapshot()
    {
        var n = components.Count;
        if (componentSnapshot.Length < n) componentSnapshot = new Component[Math.Max(n, componentSnapshot.Length * 2)];
        components.CopyTo(componentSnapshot);
        return n;
    }

    internal void Call(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Report(c, what, ex); }
    }

    internal void Guard(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Report(c, what, ex); }
    }

    internal void Report(Component c, string what, Exception ex)
    {
        if (ex is ScriptException) throw ex;
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        var message = $"{c.GetType().Name} on '{c.GameObject?.Name}' threw in {what}: {inner.GetType().Name}: {inner.Message}";
        Log.Error(message + (Strict ? "" : Environment.NewLine + inner.StackTrace));
        if (Strict) throw new ScriptException(message, inner);
    }

    /// <summary>Puts a newly built tree into the world: registers it, then runs Awake/OnEnable in pre-order.</summary>
    internal void Adopt(GameObject root, Scene scene, Transform? parent)
    {
        if (parent != null) parent.AttachChildRaw(root.Transform);
        else scene.rootList.Add(root);
        // The tree as it stands now, in a rented buffer: an Awake may change it, and a burst makes no
        // garbage for the walk.
        var n = 0;
        foreach (var _ in root.SelfAndDescendants()) n++;
        var all = System.Buffers.ArrayPool<GameObject>.Shared.Rent(n);
        n = 0;
        foreach (var o in root.SelfAndDescendants()) all[n++] = o;
        Resources.BeginPrepare();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var o = all[i];
                o.World = this;
                o.Scene = scene;
                Instantiated++;
                foreach (var c in o.componentList) Register(c);
            }
            for (var i = 0; i < n; i++)
                if (all[i].ActiveInHierarchy) AwakeObject(all[i]);
        }
        finally
        {
            Resources.EndPrepare();
            Array.Clear(all, 0, n);
            System.Buffers.ArrayPool<GameObject>.Shared.Return(all);
        }
    }

    /// <summary>A template the scene will instantiate: its copies are made ahead, and the world's lists
    /// are grown for them now rather than on the frame that puts them in.</summary>
    internal void Stock(GameObject template)
    {
        var n = 0;
        foreach (var o in template.SelfAndDescendants()) n += o.componentList.Count;
        var room = components.Count + n * 2;
        components.EnsureCapacity(room);
        steppers.EnsureCapacity(steppers.Count + n * 2);
        if (componentSnapshot.Length < room)
        {
            // A walk over the snapshot may be under way (a Start that prepares): it goes on over the copy.
            var bigger = new Component[room];
            Array.Copy(componentSnapshot, bigger, componentSnapshot.Length);
            componentSnapshot = bigger;
        }
        Pool.Stock(template);
    }

    private void Register(Component c)
    {
        components.Add(c);
        if (c is IEngineStep s) steppers.Add(s);
        if (c is BoxCollider2D col) Physics.Add(col);
        // An effect that will not play as it awakes (one played later, or under an inactive object)
        // has its storage made off the frame meanwhile.
        if (c is Particles.ParticleSystem ps && !ps.HasStorage && !(ps.PlayOnAwake && ps.IsActiveAndEnabled)) Pool.MakeStorage(ps);
    }

    // Over a copy (an Awake may add components), in a rented buffer: showing a panel makes no garbage.
    private void AwakeObject(GameObject o)
    {
        using var copy = new PooledCopy<Component>(o.componentList);
        for (var i = 0; i < copy.Count; i++)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            WakeComponent(copy[i]);
        }
    }

    private void WakeComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, "Awake", static x => x.Awake());
        }
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        var should = c.awoken && c.IsActiveAndEnabled;
        if (should == c.enabledNotified) return;
        c.enabledNotified = should;
        if (should) Call(c, "OnEnable", static x => x.OnEnable());
        else Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnComponentAdded(Component c)
    {
        Instantiated++;
        Register(c);
        if (c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed) WakeComponent(c);
    }

    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            if (nowActive)
            {
                if (o.ActiveInHierarchy) AwakeObject(o);
            }
            else
            {
                foreach (var c in o.componentList)
                {
                    c.StopAllRoutines();
                    RefreshEnabled(c);
                }
            }
        }
    }

    internal void OnHierarchyChanged(GameObject obj) => OnActiveChanged(obj, obj.ActiveInHierarchy);


    // --- scene adoption ----------------------------------------------------------------------

    // A scene's roots are all registered before any of them awakes, so every Awake of the scene
    // runs in file order before any Start, and lookups in Awake see the whole scene.
    internal void AdoptRootOnly(GameObject root, Scene scene)
    {
        scene.rootList.Add(root);
        foreach (var o in root.SelfAndDescendants())
        {
            o.World = this;
            o.Scene = scene;
            Instantiated++;
            foreach (var c in o.componentList) Register(c);
        }
    }

    internal void AwakeRoots(List<GameObject> roots)
    {
        Pool.SceneLoading();
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants().ToList())
                if (o.World == this && o.ActiveInHierarchy) AwakeObject(o);
        // The hidden objects as the Awakes left them; what their components build is not walked again.
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants().ToList())
            {
                if (o.World != this || o.IsDestroyed || o.ActiveInHierarchy) continue;
                foreach (var c in o.componentList.ToArray())
                    if (!c.IsDestroyed) Call(c, "PrepareHidden", static x => x.PrepareHidden());
            }
    }
}
