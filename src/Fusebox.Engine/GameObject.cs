namespace Fusebox.Engine;

/// <summary>
/// A scene object: name, tag, own active flag, transform, ordered components, ordered children.
/// An object outside any world (a loaded template) is inert: nothing is called on it.
/// </summary>
public sealed class GameObject
{
    public string Name;
    public string Tag = "Untagged";
    public Transform Transform { get; }
    internal readonly List<Component> componentList = new();
    private bool activeSelf = true;
    // Its own flag and every ancestor's, kept as flags and parents change: asked for every component
    // every frame, it is a field read rather than a walk up the tree.
    private bool activeInHierarchy = true;
    // The input system's handler for presses that reach this object, made on the first one.
    internal Input.IPointerHandler? pointerHandler;

    public World? World { get; internal set; }
    internal Scene? Scene { get; set; }
    /// <summary>Set at Destroy: no further calls reach it; removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>Gone from the world (its destruction was applied).</summary>
    public bool IsRemoved { get; internal set; }

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public ListView<Component> Components => new(componentList);
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsLive => World != null && !IsDestroyed;

    public GameObject? Parent => Transform.Parent?.GameObject;
    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;
    public int ChildCount => Transform.ChildCount;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var before = activeInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        if (World != null && before != activeInHierarchy) World.OnActiveChanged(this, activeInHierarchy);
    }

    /// <summary>Takes the flag from the parent again, and down the tree as far as it changes (below an
    /// object whose flag stays, nothing can change).</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = activeSelf && (Transform.Parent?.GameObject.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (var child in Transform.childList) child.GameObject.RefreshActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        World?.OnHierarchyChanged(this);
    }

    // --- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public Component AddComponent(Component component)
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.GameObject = this;
        componentList.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in componentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in componentList) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in componentList) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.childList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in componentList) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.childList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Pre-order walk of this object and all its descendants.</summary>
    public ObjectWalk SelfAndDescendants() => new(this);

    public bool IsDescendantOf(GameObject other)
    {
        for (var o = this; o != null; o = o.Parent) if (o == other) return true;
        return false;
    }

    public override string ToString() => Name;
}
