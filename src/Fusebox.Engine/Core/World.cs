/*
 * Runs a game frame by frame over one flat list of components, which Register fills and Unregister
 * empties as object trees come and go. A tree enters through Adopt, or a scene's roots through
 * AdoptRootOnly and then AwakeRoots. A component's awoken, enabledNotified and started flags
 * record how far it has come through Awake, OnEnable and Start, and updates wait for started.
 * Destroy only marks and queues, while ApplyDestroys sends OnDisable and OnDestroy and unlinks the
 * tree. Exceptions from these calls end in Report, which logs them and, in strict mode, throws
 * them on out of Step. The find methods walk the scenes' trees, not the flat list.
 */
using System.Numerics;

namespace Fusebox.Engine;

/// <summary>
/// One running game: the objects of the loaded scenes, the clock and every engine service.
/// The frame, in this order (see <see cref="Step"/>):
///   1. pending starts          2. host callbacks and asynchronous timers   3. input events
///   4. trigger contacts        5. updates                                  6. routines resumed
///   7. animators advanced      8. particles simulated                      9. deferred destroys applied
///  10. a requested scene switch or quit carried out, then the audio sources are synced to the mixer.
/// The backend reads the draw list after Step returns.
/// </summary>
public sealed partial class World
{
    public Time Time { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; }
    public UI.UiSystem Ui { get; }
    public Screen Screen { get; } = new();
    public AppInfo App { get; } = new();
    public KeyValueStore Store { get; }
    public Resources Resources { get; }
    public MessageQueue Messages { get; }
    public AsyncTimers Timers { get; }
    public IHostActivity? Host { get; set; }
    public Audio.IAudioMixer Audio { get; set; }
    /// <summary>Strict mode: an exception escaping a script call ends the frame with a <see cref="ScriptException"/>.</summary>
    public bool Strict { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// In registration order, which is therefore the order of Start and Update.
    /// </summary>
    private readonly List<Component> components = new();
    private Component[] componentSnapshot = Array.Empty<Component>();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    /// <summary>
    /// Here "at" is the clock when the destroy was asked for and "delay" the wait, both in flicks;
    /// an entry is due once TotalFlicks - at reaches delay.
    /// </summary>
    private readonly List<(GameObject obj, long at, long delay)> delayedDestroy = new();
    private readonly List<IEngineStep> steppers = new();
    private int nextId;

    public World(WorldOptions options)
    {
        // The log comes first because the store takes it. Services given this world receive it
        // half built: a constructor that reads a property assigned further down finds it still
        // null.
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Routines = new RoutineRunner(this);
        Physics = new Physics2D(this);
        Input = new InputState(this);
        Ui = new UI.UiSystem(this);
        Store = new KeyValueStore(options.DataDirectory, Log);
        Resources = new Resources(options.ContentRoot, this);
        Scenes = new SceneManager(this, options.ContentRoot);
        Messages = new MessageQueue(this);
        Timers = new AsyncTimers(this);
        Audio = options.Audio ?? new Audio.RecordingMixer();
        Strict = options.Strict;
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
    }

    /// <summary>Runs one frame of dt seconds of real time.</summary>
    public void Step(double dt)
    {
        Time.BeginFrame(dt);
        // A component that joins after this phase gets Awake at once but Start only in the next
        // frame, and RunUpdates passes over it until then.
        RunPendingStarts();
        Messages.Deliver();
        Timers.Deliver();
        Input.Process();
        Physics.Step();
        RunUpdates();
        Routines.ResumeAll();
        RunSteppers(EngineStepPhase.Animation);
        RunSteppers(EngineStepPhase.Particles);
        ApplyDestroys();
        Scenes.ApplyPending();
        RunSteppers(EngineStepPhase.Audio);
        Time.EndFrame();
    }

    /// <summary>
    /// Only sets the flag: the running Step still goes on to its end.
    /// </summary>
    public void Quit() => QuitRequested = true;

    // --- lifecycle --------------------------------------------------------------------------

    internal int NewId() => ++nextId;

    /// <summary>
    /// Repeats passes until one starts nothing. If A's Start spawns B, B is not in the first
    /// snapshot; the second pass starts it and the third finds nothing and ends the loop.
    /// </summary>
    private void RunPendingStarts()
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
                // Set before the call, so a Start that throws is not tried again on the next pass.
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
            // Checked at each component's turn, so one that an earlier Update switched off is
            // skipped in this same frame.
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception ex) { Report(c, "Update", ex); }
        }
    }

    /// <summary>
    /// Walks the live list and rereads its count, so a stepper added during the pass is still
    /// reached in it. Only destroyed components are skipped here; active and enabled state is left
    /// to EngineStep.
    /// </summary>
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

    /// <summary>
    /// Copies the list so scripts may add or remove components during a pass. The buffer is reused
    /// and can be longer than the list, so callers must stop at the returned count. Growth at least
    /// doubles it: length 8 with 9 components gives 16. A second call overwrites the first one's
    /// contents.
    /// </summary>
    private int Snapshot()
    {
        var n = components.Count;
        if (componentSnapshot.Length < n) componentSnapshot = new Component[Math.Max(n, componentSnapshot.Length * 2)];
        components.CopyTo(componentSnapshot);
        return n;
    }

    /// <summary>
    /// The component is passed as an argument so callers can use static lambdas, which capture
    /// nothing.
    /// </summary>
    internal void Call(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Report(c, what, ex); }
    }

    /// <summary>
    /// Like Call, for an action that carries its own state; the component serves only to name the
    /// culprit in the report.
    /// </summary>
    internal void Guard(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Report(c, what, ex); }
    }

    internal void Report(Component c, string what, Exception ex)
    {
        // Already logged and wrapped by a nested call, for example an Awake that threw inside
        // another script's Instantiate; passing it on avoids a second log entry.
        if (ex is ScriptException) throw ex;
        // Reflection wraps what the invoked method threw; the inner exception is the one worth
        // reporting.
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        var message = $"{c.GetType().Name} on '{c.GameObject?.Name}' threw in {what}: {inner.GetType().Name}: {inner.Message}";
        Log.Error(message + (Strict ? "" : Environment.NewLine + inner.StackTrace));
        if (Strict) throw new ScriptException(message, inner);
    }

    /// <summary>Puts a newly built tree into the world: registers it, then runs Awake/OnEnable in pre-order.</summary>
    internal void Adopt(GameObject root, Scene scene, Transform? parent)
    {
        // A root is listed in its scene, a child only under its parent.
        if (parent != null) parent.AttachChildRaw(root.Transform);
        else scene.roots.Add(root);
        // The whole tree is registered before the first Awake, so an Awake can already reach the
        // rest of it through the world. The list is a copy because an Awake may change the
        // hierarchy.
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            o.World = this;
            o.Scene = scene;
            foreach (var c in o.components) Register(c);
        }
        foreach (var o in all)
            if (o.ActiveInHierarchy) AwakeObject(o);
    }

    /// <summary>
    /// Colliders and steppers join here even when their object is inactive. Unregister must undo
    /// whatever is added here.
    /// </summary>
    private void Register(Component c)
    {
        components.Add(c);
        if (c is IEngineStep s) steppers.Add(s);
        if (c is BoxCollider2D col) Physics.Add(col);
    }

    private void AwakeObject(GameObject o)
    {
        // A copy, since an Awake may add components; those are woken through OnComponentAdded.
        // State is checked again before each one because the previous Awake may have deactivated
        // or destroyed the object.
        foreach (var c in o.components.ToArray())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            WakeComponent(c);
        }
    }

    private void WakeComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so an Awake that toggles its own object does not run a second
            // time.
            c.awoken = true;
            Call(c, "Awake", static x => x.Awake());
        }
        RefreshEnabled(c);
    }

    /// <summary>
    /// Compares the wanted state with the last one announced, so repeated calls send nothing and
    /// OnEnable and OnDisable alternate. A component disabled in its own Awake has false on both
    /// sides and gets neither.
    /// </summary>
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
        Register(c);
        // On an inactive object the component is only registered; OnActiveChanged wakes it when
        // the object becomes active.
        if (c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed) WakeComponent(c);
    }

    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            if (nowActive)
            {
                // A child switched off itself stays asleep although its parent is now active.
                if (o.ActiveInHierarchy) AwakeObject(o);
            }
            else
            {
                foreach (var c in o.components)
                {
                    // Stopped for good: activating the object again does not bring its routines
                    // back.
                    c.StopAllRoutines();
                    RefreshEnabled(c);
                }
            }
        }
    }

    /// <summary>
    /// Moving under an inactive parent acts as a deactivation. A move that leaves the object active
    /// repeats no callbacks, as the flags already match.
    /// </summary>
    internal void OnHierarchyChanged(GameObject obj) => OnActiveChanged(obj, obj.ActiveInHierarchy);

    // --- instantiate and destroy -------------------------------------------------------------

    /// <summary>Deep copy of a template's tree into the active scene; the copy is named "&lt;template&gt;(Clone)".</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, Vector3? position = null)
    {
        var copy = Content.Cloner.Clone(template);
        copy.Name = template.Name + "(Clone)";
        // Set before Adopt so that Awake sees it; it is relative to the parent. With a parent, the
        // copy joins the parent's scene instead of the active one.
        if (position is { } p) copy.Transform.LocalPosition = p;
        Adopt(copy, parent?.GameObject.Scene ?? Scenes.ActiveScene, parent);
        return copy;
    }

    /// <summary>Puts an object built in code (and its children) into the active scene as it stands.</summary>
    public GameObject Spawn(GameObject root, Transform? parent = null)
    {
        // Adopting a tree twice would list its components twice and update them twice a frame.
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
            // Not marked yet, so the object runs on as usual until ApplyDestroys finds the delay
            // over.
            delayedDestroy.Add((obj, Time.TotalFlicks, Time.ToFlicks(delay)));
            return;
        }
        foreach (var o in obj.SelfAndDescendants())
        {
            o.IsDestroyed = true;
            foreach (var c in o.components)
            {
                c.StopAllRoutines();
                c.IsDestroyed = true;
            }
        }
        // Done after the whole tree is marked, so a pressed child is let go too.
        if (Input.Pressed?.GameObject.IsDestroyed == true) Input.Pressed = null;
        pendingDestroy.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.GameObject?.World != this) return;
        component.StopAllRoutines();
        component.IsDestroyed = true;
        pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys right away, outside the frame (scene teardown).</summary>
    internal void DestroyNow(GameObject obj)
    {
        Destroy(obj);
        // Empties both pending queues, so destroys queued earlier by others are carried out as
        // well; delayed ones keep waiting.
        ApplyDestroys(includeDelayed: false);
    }

    private void ApplyDestroys(bool includeDelayed = true)
    {
        if (includeDelayed)
        {
            // Backwards, so RemoveAt does not shift entries still to be visited. Objects that fall
            // due are queued by Destroy and removed further down in this same call.
            for (var i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, at, delay) = delayedDestroy[i];
                if (obj.IsDestroyed || obj.World != this) { delayedDestroy.RemoveAt(i); continue; }
                if (Time.TotalFlicks - at < delay) continue;
                delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
        }
        // Entries leave the queue before their callbacks run, and destroys queued by those
        // callbacks are handled in the same loop. Running before the object queue, it takes the
        // component off its object, so OnDestroy is not sent twice when both were destroyed.
        while (pendingComponentDestroy.Count > 0)
        {
            var c = pendingComponentDestroy[0];
            pendingComponentDestroy.RemoveAt(0);
            if (c.enabledNotified) { c.enabledNotified = false; Call(c, "OnDisable", static x => x.OnDisable()); }
            // A component that never awoke gets no OnDestroy.
            if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
            c.GameObject.components.Remove(c);
            Unregister(c);
        }
        while (pendingDestroy.Count > 0)
        {
            var obj = pendingDestroy[0];
            pendingDestroy.RemoveAt(0);
            // This tree may already have gone as part of another queued one.
            if (obj.IsRemoved) continue;
            foreach (var o in obj.SelfAndDescendants().ToList())
            {
                foreach (var c in o.components)
                {
                    if (c.enabledNotified) { c.enabledNotified = false; Call(c, "OnDisable", static x => x.OnDisable()); }
                    if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
                    Unregister(c);
                }
                o.IsRemoved = true;
            }
            obj.Scene?.roots.Remove(obj);
            obj.Transform.DetachFromParentRaw();
            // Cleared last, so OnDisable and OnDestroy can still use the world.
            foreach (var o in obj.SelfAndDescendants()) o.World = null;
        }
    }

    private void Unregister(Component c)
    {
        components.Remove(c);
        if (c is IEngineStep s) steppers.Remove(s);
        if (c is BoxCollider2D col) Physics.Remove(col);
    }

    /// <summary>
    /// Moves the whole tree, even when called on a child.
    /// </summary>
    public void DontDestroyOnLoad(GameObject obj) => Scenes.MoveToSurvivors(obj.Transform.Root.GameObject);

    // --- find --------------------------------------------------------------------------------

    /// <summary>Live objects of the loaded scenes in load order, depth first, survivors last.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.roots.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    private static IEnumerable<GameObject> Walk(GameObject o, bool includeInactive)
    {
        // An inactive object hides its entire subtree. ActiveSelf is enough here because the walk
        // has already passed every ancestor.
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) yield break;
        yield return o;
        foreach (var child in o.Transform.children.ToArray())
            foreach (var d in Walk(child.GameObject, includeInactive))
                yield return d;
    }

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

    public List<GameObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag).ToList();

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in AllObjects())
            foreach (var c in o.components)
                if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            foreach (var c in o.components)
                if (c is T t && c.Enabled && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// The first enabled camera tagged MainCamera wins, even over an untagged one met earlier;
    /// without a tagged one it is the first enabled camera, or null. Each read walks the scenes.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var o in AllObjects())
                foreach (var c in o.components)
                    if (c is Camera cam && cam.Enabled)
                    {
                        if (o.Tag == "MainCamera") return cam;
                        any ??= cam;
                    }
            return any;
        }
    }
}

public sealed class WorldOptions
{
    /// <summary>
    /// The search runs for every options object, even when the caller then sets another root.
    /// </summary>
    public string ContentRoot = ContentPaths.FindContentRoot();
    public string DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-data");
    public Log? Log;
    public int? Seed;
    public bool Strict;
    public Audio.IAudioMixer? Audio;
    public int ScreenWidth = 576;
    public int ScreenHeight = 1024;
}

/// <summary>
/// A new phase also needs its own RunSteppers call in Step, or its components are never advanced.
/// </summary>
public enum EngineStepPhase { Animation, Particles, Audio }

/// <summary>An engine component advanced once a frame in its phase (animators, particles, audio).</summary>
public interface IEngineStep
{
    /// <summary>
    /// Implement this on a Component: Register finds steppers among components, and RunSteppers
    /// casts them back.
    /// </summary>
    EngineStepPhase Phase { get; }
    void EngineStep(float dt);
}

/// <summary>What the platform says about the installed game (the host fills it in).</summary>
public sealed class AppInfo
{
    /// <summary>The package identifier, for example "org.example.game".</summary>
    public string Identifier { get; set; } = "";
    public string ProductName { get; set; } = "";
    /// <summary>The host name of the app store whose page the share texts link to.</summary>
    public string StoreHost { get; set; } = "";
}

/// <summary>Device state the scripts may read or set.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 576;
    public int Height { get; set; } = 1024;
    /// <summary>Keep the display awake (the desktop honours it by disabling the screen saver).</summary>
    public bool NeverSleep { get; set; }
}

public sealed partial class World
{
    // A scene's roots are all registered before any of them awakes, so every Awake of the scene
    // runs in file order before any Start, and lookups in Awake see the whole scene.
    internal void AdoptRootOnly(GameObject root, Scene scene)
    {
        scene.roots.Add(root);
        foreach (var o in root.SelfAndDescendants())
        {
            o.World = this;
            o.Scene = scene;
            foreach (var c in o.components) Register(c);
        }
    }

    internal void AwakeRoots(List<GameObject> roots)
    {
        // Pass a list other than the scene's own roots: an Awake that spawns a root adds to that
        // one and would break this loop. The World check skips objects an earlier Awake caused to
        // be removed.
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants().ToList())
                if (o.World == this && o.ActiveInHierarchy) AwakeObject(o);
    }
}
