using System.Numerics;

namespace Fusebox.Engine;

/// <summary>Instantiating and destroying: destroys are deferred to the frame's destroy phase (or a
/// delay of game time) and applied in the order they were asked for.</summary>
public sealed partial class World
{
    // Destroys asked for during the frame, applied in the order asked at the frame's destroy phase.
    private readonly Queue<GameObject> pendingDestroy = new();
    private readonly Queue<Component> pendingComponentDestroy = new();
    // Destroys asked for with a delay, in the order asked. A plain array of a struct: a list of value
    // tuples would compile its methods for that tuple on the first delayed destroy, which is a burst.
    private readonly struct Delayed(GameObject obj, long at, long delay)
    {
        public readonly GameObject Obj = obj;
        public readonly long At = at, Delay = delay;
    }

    private Delayed[] delayedDestroy = new Delayed[16];
    private int delayedCount;

    /// <summary>Deep copy of a template's tree into the active scene; the copy is named "&lt;template&gt;(Clone)".
    /// A prepared template's copy is usually made ahead (<see cref="InstancePool"/>), so this only puts it in.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, Vector3? position = null)
    {
        var copy = Pool.Take(template) ?? Content.Cloner.Clone(template);
        copy.Name = template.Name + "(Clone)";
        if (position is { } p) copy.Transform.LocalPosition = p;
        Adopt(copy, parent?.GameObject.Scene ?? Scenes.ActiveScene, parent);
        return copy;
    }

    /// <summary>Puts an object built in code (and its children) into the active scene as it stands.</summary>
    public GameObject Spawn(GameObject root, Transform? parent = null)
    {
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' is already in a world");
        Adopt(root, parent?.GameObject.Scene ?? Scenes.ActiveScene, parent);
        return root;
    }

    /// <summary>Marks the object and its children; they are removed at the end of the frame.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed || obj.World != this) return;
        if (delay > 0f)
        {
            if (delayedCount == delayedDestroy.Length)
            {
                var bigger = new Delayed[delayedDestroy.Length * 2];
                Array.Copy(delayedDestroy, bigger, delayedCount);
                delayedDestroy = bigger;
            }
            delayedDestroy[delayedCount++] = new Delayed(obj, Time.TotalFlicks, Time.ToFlicks(delay));
            return;
        }
        foreach (var o in obj.SelfAndDescendants())
        {
            o.IsDestroyed = true;
            foreach (var c in o.componentList)
            {
                c.StopAllRoutines();
                c.IsDestroyed = true;
            }
        }
        if (Input.Pressed?.GameObject.IsDestroyed == true) Input.Pressed = null;
        pendingDestroy.Enqueue(obj);
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.GameObject?.World != this) return;
        component.StopAllRoutines();
        component.IsDestroyed = true;
        pendingComponentDestroy.Enqueue(component);
    }

    /// <summary>Destroys right away, outside the frame (scene teardown).</summary>
    internal void DestroyNow(GameObject obj)
    {
        Destroy(obj);
        ApplyDestroys(includeDelayed: false);
    }

    private void ApplyDestroys(bool includeDelayed = true)
    {
        if (includeDelayed)
        {
            for (var i = delayedCount - 1; i >= 0; i--)
            {
                var d = delayedDestroy[i];
                if (!d.Obj.IsDestroyed && d.Obj.World == this && Time.TotalFlicks - d.At < d.Delay) continue;
                Array.Copy(delayedDestroy, i + 1, delayedDestroy, i, delayedCount - i - 1);
                delayedDestroy[--delayedCount] = default;
                if (!d.Obj.IsDestroyed && d.Obj.World == this) Destroy(d.Obj);
            }
        }
        while (pendingComponentDestroy.TryDequeue(out var c))
        {
            if (c.enabledNotified) { c.enabledNotified = false; Call(c, "OnDisable", static x => x.OnDisable()); }
            if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
            c.GameObject.componentList.Remove(c);
            Unregister(c);
        }
        while (pendingDestroy.TryDequeue(out var obj))
        {
            if (obj.IsRemoved) continue;
            // OnDestroy may not change the tree being removed: the walk reads it as it stands.
            foreach (var o in obj.SelfAndDescendants())
            {
                foreach (var c in o.componentList)
                {
                    if (c.enabledNotified) { c.enabledNotified = false; Call(c, "OnDisable", static x => x.OnDisable()); }
                    if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
                    Unregister(c);
                }
                o.IsRemoved = true;
            }
            obj.Scene?.rootList.Remove(obj);
            obj.Transform.DetachFromParentRaw();
            foreach (var o in obj.SelfAndDescendants()) o.World = null;
        }
    }

    private void Unregister(Component c)
    {
        components.Remove(c);
        if (c is IEngineStep s) steppers.Remove(s);
        if (c is BoxCollider2D col) Physics.Remove(col);
    }

    public void DontDestroyOnLoad(GameObject obj) => Scenes.MoveToSurvivors(obj.Transform.Root.GameObject);
}
