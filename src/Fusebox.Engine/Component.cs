using System.Collections;

namespace Fusebox.Engine;

/// <summary>
/// Base of everything attached to an object. The engine calls, for each component:
///   Awake      once, when its object is first active in a world (all Awakes of a loaded scene or
///              instantiated tree run, in file order, before any Start);
///   OnEnable / OnDisable  whenever it becomes (or stops being) enabled on an active object;
///   Start      once, at the start phase of the first frame on which it is enabled and active;
///   Update     every frame while enabled and active, after it has started;
///   OnTriggerEnter  once per new overlap of a trigger with another collider, even while disabled;
///   OnPointerDown / Drag / Up  for the object the pointer pressed (or its nearest handling ancestor);
///   OnDestroy  when its destruction is applied at the end of the frame.
///   PrepareHidden  once, right after a loaded scene's Awakes, for each of the scene's components whose
///              object is not active then: what it will build when first shown can be built now.
/// Nothing is called on a component or object once it is marked for destruction.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    /// <summary>The world the object lives in; null for components of a template.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a world");

    private bool enabled = true;
    internal bool awoken, started, enabledNotified;
    public bool IsDestroyed { get; internal set; }
    internal readonly List<Routine> routines = new();
    // The UI system's handler for presses on this element, made on the first one.
    internal Input.IPointerHandler? uiPress;

    /// <summary>Enabled flag of the component itself (content field "enabled").</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.World?.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject != null && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnTriggerEnter(BoxCollider2D other) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called once on a component of a newly loaded scene whose object is not active (a panel shown
    /// later): objects it builds under its own are not woken, and what they show can be made ahead, so
    /// showing the panel wakes them instead of building them on that frame.</summary>
    protected internal virtual void PrepareHidden() { }

    /// <summary>Called on the copy after instantiation, before Awake, to reset run-time state.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // --- routines -----------------------------------------------------------------------------

    /// <summary>Runs the routine at once up to its first wait; the engine resumes it in the routine phase.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
    }

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";
}
