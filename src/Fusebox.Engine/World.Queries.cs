using System.Numerics;

namespace Fusebox.Engine;

/// <summary>Finding objects by name, tag or component type; active objects only unless asked.</summary>
public sealed partial class World
{
    /// <summary>Live objects of the loaded scenes in load order, depth first, survivors last.</summary>
    public ObjectWalk AllObjects(bool includeInactive = false) => new(Scenes, !includeInactive);

    /// <summary>The first active object with exactly this name (case-sensitive).</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in AllObjects()) if (o.Name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.Tag == tag) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects()) if (o.Tag == tag) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in AllObjects())
            foreach (var c in o.componentList)
                if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            foreach (var c in o.componentList)
                if (c is T t && c.Enabled && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Particles alive in every effect the world steps (a walk of the steppers, no garbage).</summary>
    public int LiveParticles()
    {
        var n = 0;
        foreach (var s in steppers)
            if (s is Particles.ParticleSystem p) n += p.ParticleCount;
        return n;
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var o in AllObjects())
                foreach (var c in o.componentList)
                    if (c is Camera cam && cam.Enabled)
                    {
                        if (o.Tag == "MainCamera") return cam;
                        any ??= cam;
                    }
            return any;
        }
    }
}
