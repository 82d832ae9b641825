using System.Numerics;
using System.Reflection;

namespace Fusebox.Engine.Input;

/// <summary>
/// Pointer and back key. The backend (or a test) queues events in screen pixels; they are handled
/// in the input phase of the next frame. A press goes to the topmost UI hit target, else to the topmost
/// collider under the pointer (triggers included), else nothing; from a collider it goes to the nearest
/// object, itself or an ancestor, with a script that handles the pointer. That object then gets the drags
/// and the release wherever the pointer goes.
/// </summary>
public sealed class InputState
{
    private static readonly string[] PointerHandlerNames = { "OnPointerDown", "OnPointerDrag", "OnPointerUp" };
    private readonly World world;
    private readonly Queue<(PointerAction action, Vector2 pos)> pointerEvents = new();
    private readonly Queue<bool> backEvents = new();
    private readonly Queue<(Vector2 pos, float notches)> wheelEvents = new();
    private readonly Queue<(Key key, bool down)> keyEvents = new();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];
    private readonly bool[] keyChanged = new bool[KeyCount];
    private GameObject? lastRawHit;

    /// <summary>UI hit test, installed by the UI system: the handler under a screen point, or null.</summary>
    public Func<Vector2, IPointerHandler?>? UiHitTest { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public IPointerHandler? Pressed { get; internal set; }
    /// <summary>The object the last press reached (for scripted steps that check what was hit).</summary>
    public GameObject? LastPressTarget { get; private set; }
    public bool LastPressHitAnything { get; private set; }

    public bool BackDown { get; private set; }
    public bool BackUp { get; private set; }
    public bool BackHeld { get; private set; }

    internal InputState(World world) { this.world = world; }

    public void QueuePointer(PointerAction action, float x, float y)
    {
        lock (pointerEvents) pointerEvents.Enqueue((action, new Vector2(x, y)));
    }

    /// <summary>A turn of the mouse wheel over a screen point, in notches (positive: away from the user, scrolling up).</summary>
    public void QueueWheel(float x, float y, float notches)
    {
        lock (wheelEvents) wheelEvents.Enqueue((new Vector2(x, y), notches));
    }

    /// <summary>Installed by the UI system: scrolls the scroll view under a screen point.</summary>
    public Action<Vector2, float>? UiWheel { get; set; }

    public void QueueBack(bool down)
    {
        lock (backEvents) backEvents.Enqueue(down);
    }

    /// <summary>A key going down or up; seen in the input phase of the next frame.</summary>
    public void QueueKey(Key key, bool down)
    {
        if ((uint)key >= (uint)KeyCount) return;
        lock (keyEvents) keyEvents.Enqueue((key, down));
    }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)KeyCount && keyHeld[(int)key];
    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)KeyCount && keyPressed[(int)key];
    /// <summary>The key went up this frame.</summary>
    public bool WasKeyReleased(Key key) => (uint)key < (uint)KeyCount && keyReleased[(int)key];

    /// <summary>The gamepad's stick after its dead zone, screen-oriented (x right, y down), each axis -1 to 1.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Sets the stick; the backend or a test gives it once a frame.</summary>
    public void SetStick(Vector2 stick) =>
        Stick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;

    internal void Process()
    {
        ProcessKeys();
        world.Ui.Focus.Step();
        BackDown = BackUp = false;
        lock (backEvents)
        {
            // One transition a frame, so a down and its up on the same frame are still both seen.
            if (backEvents.Count > 0)
            {
                var down = backEvents.Dequeue();
                if (down && !BackHeld) { BackDown = true; BackHeld = true; }
                else if (!down && BackHeld) { BackUp = true; BackHeld = false; }
            }
        }
        while (true)
        {
            (PointerAction action, Vector2 pos) e;
            lock (pointerEvents)
            {
                if (pointerEvents.Count == 0) break;
                e = pointerEvents.Dequeue();
            }
            if (e.action == PointerAction.Press) world.Ui.Focus.Hide();
            Handle(e.action, e.pos);
        }
        while (true)
        {
            (Vector2 pos, float notches) w;
            lock (wheelEvents)
            {
                if (wheelEvents.Count == 0) break;
                w = wheelEvents.Dequeue();
            }
            UiWheel?.Invoke(w.pos, w.notches);
        }
    }

    // One transition a key a frame, like the back key: a later event for a key that already changed
    // this frame waits for the next frame, so a down and its up on one frame are both seen.
    private void ProcessKeys()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyChanged);
        lock (keyEvents)
        {
            var n = keyEvents.Count;
            for (var i = 0; i < n; i++)
            {
                var (key, down) = keyEvents.Dequeue();
                var k = (int)key;
                if (keyChanged[k]) { keyEvents.Enqueue((key, down)); continue; }
                if (down == keyHeld[k]) continue;
                keyChanged[k] = true;
                keyHeld[k] = down;
                if (down) keyPressed[k] = true;
                else keyReleased[k] = true;
            }
        }
    }

    /// <summary>A pointer event handled now, as the pointer's own are (the focus presses this way).</summary>
    internal void Dispatch(PointerAction action, Vector2 pos) => Handle(action, pos);

    private void Handle(PointerAction action, Vector2 pos)
    {
        PointerPosition = pos;
        switch (action)
        {
            case PointerAction.Press:
                PointerHeld = true;
                Pressed = HitTest(pos);
                LastPressTarget = Pressed?.GameObject;
                LastPressHitAnything = Pressed != null || lastRawHit != null;
                if (lastRawHit != null) LastPressTarget ??= lastRawHit;
                Pressed?.PointerDown(pos);
                break;
            case PointerAction.Move:
                if (Pressed != null && Pressed.GameObject.IsLive) Pressed.PointerDrag(pos);
                break;
            case PointerAction.Release:
                PointerHeld = false;
                var p = Pressed;
                Pressed = null;
                if (p != null && p.GameObject.IsLive) p.PointerUp(pos);
                break;
        }
    }


    /// <summary>What a press at this screen point would reach.</summary>
    public IPointerHandler? HitTest(Vector2 pos)
    {
        lastRawHit = null;
        var ui = UiHitTest?.Invoke(pos);
        if (ui != null) return ui;
        var cam = world.MainCamera;
        if (cam == null) return null;
        var wp = cam.ScreenToWorld(new Vector3(pos, 0));
        var col = world.Physics.OverlapPoint(new Vector2(wp.X, wp.Y));
        if (col == null) return null;
        lastRawHit = col.GameObject;
        for (var o = col.GameObject; o != null; o = o.Parent)
            if (AnyHandlesPointer(o))
                return o.pointerHandler ??= new ObjectPointerHandler(world, o);
        return null;
    }

    private static bool AnyHandlesPointer(GameObject o)
    {
        var list = o.componentList;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && HandlesPointer(list[i].GetType())) return true;
        return false;
    }

    // Read on every pointer event: a lock-free lookup that allocates nothing once a type is known.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> handlerCache = new();

    internal static bool HandlesPointer(Type t)
    {
        if (handlerCache.TryGetValue(t, out var v)) return v;
        v = OverridesAHandler(t);
        handlerCache[t] = v;
        return v;
    }

    // Apart from the lookup, so the lookup makes no closure.
    private static bool OverridesAHandler(Type t)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        return PointerHandlerNames.Any(n => t.GetMethod(n, f, Type.EmptyTypes)?.DeclaringType != typeof(Component));
    }

    private sealed class ObjectPointerHandler : IPointerHandler
    {
        private readonly World world;
        public GameObject GameObject { get; }
        public ObjectPointerHandler(World w, GameObject o) { world = w; GameObject = o; }

        // Over a copy (a handler may add or remove components), kept for reuse so a drag makes no garbage.
        private Component[] buffer = Array.Empty<Component>();

        private void Each(string what, Action<Component> call)
        {
            var list = GameObject.componentList;
            var n = list.Count;
            // Taken while in use, so a handler that sends again gets a copy of its own.
            var copy = buffer.Length >= n ? buffer : new Component[n];
            buffer = Array.Empty<Component>();
            list.CopyTo(copy);
            try
            {
                for (var i = 0; i < n; i++)
                    if (copy[i].IsActiveAndEnabled && HandlesPointer(copy[i].GetType())) world.Call(copy[i], what, call);
            }
            finally
            {
                Array.Clear(copy, 0, n);
                buffer = copy;
            }
        }

        public void PointerDown(Vector2 s) => Each("OnPointerDown", static c => c.OnPointerDown());
        public void PointerDrag(Vector2 s) => Each("OnPointerDrag", static c => c.OnPointerDrag());
        public void PointerUp(Vector2 s) => Each("OnPointerUp", static c => c.OnPointerUp());
    }
}
