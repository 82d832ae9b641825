using Fusebox.Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vector2 = System.Numerics.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The mouse's left button, or the first finger on a touch screen, as the game's pointer. Overlays see
/// each event first. While a finger is down (and briefly after) the mouse is ignored, because the system
/// also turns touches into mouse events.
/// </summary>
public sealed class PointerInput
{
    private const int MouseQuietFramesAfterTouch = 30;

    private readonly OverlayLayers overlays;
    private bool mouseHeld;
    private Vector2 last;
    private int touchId = -1;
    private int framesSinceTouch = int.MaxValue;
    private bool touchBroken;

    private int lastWheel;
    private Vector2? lastHover;

    /// <summary>The mouse moved over the active window at the last poll (the keyboard's focus then goes).</summary>
    public bool Moved { get; private set; }

    /// <summary>Takes the oldest button change the window system reported, if any.</summary>
    public delegate bool TakeChange(out (bool Down, int X, int Y) change);

    private readonly TakeChange? changes;
    private bool Events => changes != null;

    public PointerInput(OverlayLayers overlays) : this(overlays, SdlMouseEvents.Install() ? SdlMouseEvents.TryTake : null) { }

    /// <param name="changes">The window's button changes; null to poll the button's state.</param>
    public PointerInput(OverlayLayers overlays, TakeChange? changes)
    {
        this.overlays = overlays;
        this.changes = changes;
    }

    public void Poll(World world, bool windowActive, int width, int height)
    {
        if (PollTouch(world)) return;
        if (framesSinceTouch < MouseQuietFramesAfterTouch) { framesSinceTouch++; return; }

        var m = Mouse.GetState();
        var p = new Vector2(m.X, m.Y);
        var down = m.LeftButton == ButtonState.Pressed;
        var inside = m.X >= 0 && m.Y >= 0 && m.X < width && m.Y < height;
        // The mouse moved over the window: the player has the pointer again, so the keyboard's focus goes.
        Moved = lastHover is { } h && h != p && windowActive && inside;
        if (Moved) world.Ui.Focus.Hide();
        lastHover = p;
        if (Events) FromEvents(world, windowActive, width, height, p);
        else FromState(world, down && windowActive && inside, down, p);
        // The wheel value accumulates; one notch is 120. A host window that scrolls takes it first, so
        // the game's own scroll view under it does not move too.
        var wheel = m.ScrollWheelValue;
        if (wheel != lastWheel && windowActive)
        {
            var notches = (wheel - lastWheel) / 120f;
            if (!overlays.RouteWheel(notches) && inside) world.Input.QueueWheel(m.X, m.Y, notches);
        }
        lastWheel = wheel;
    }

    // The button's state at this poll: a press and its release within one frame are not seen.
    private void FromState(World world, bool pressNow, bool down, Vector2 p)
    {
        if (!mouseHeld)
        {
            if (pressNow)
            {
                mouseHeld = true;
                Send(world, PointerAction.Press, p);
            }
        }
        else if (!down)
        {
            mouseHeld = false;
            Send(world, PointerAction.Release, p);
        }
        else if (p != last) Send(world, PointerAction.Move, p);
        last = p;
    }

    // Every press and release the window got, in order, at most one a frame (so a script that looks at
    // the button each frame sees a click shorter than a frame too); moves in between from the poll.
    public void FromEvents(World world, bool windowActive, int width, int height, Vector2 polled)
    {
        while (changes!(out var change))
        {
            var at = new Vector2(change.X, change.Y);
            var inside = change.X >= 0 && change.Y >= 0 && change.X < width && change.Y < height;
            if (change.Down && !mouseHeld && windowActive && inside)
            {
                mouseHeld = true;
                Send(world, PointerAction.Press, at);
                last = at;
                return;
            }
            if (!change.Down && mouseHeld)
            {
                if (at != last) Send(world, PointerAction.Move, at);
                mouseHeld = false;
                Send(world, PointerAction.Release, at);
                last = at;
                return;
            }
        }
        if (mouseHeld && polled != last) Send(world, PointerAction.Move, polled);
        last = polled;
    }

    private bool PollTouch(World world)
    {
        if (touchBroken) return false;
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (Exception)
        {
            // No touch support on this platform build: the mouse is the pointer.
            touchBroken = true;
            return false;
        }
        var any = false;
        foreach (var t in touches)
        {
            var p = new Vector2(t.Position.X, t.Position.Y);
            if (touchId < 0 && t.State == TouchLocationState.Pressed)
            {
                touchId = t.Id;
                Send(world, PointerAction.Press, p);
            }
            else if (t.Id == touchId)
            {
                if (t.State == TouchLocationState.Moved) Send(world, PointerAction.Move, p);
                else if (t.State is TouchLocationState.Released or TouchLocationState.Invalid)
                {
                    Send(world, PointerAction.Release, p);
                    touchId = -1;
                }
            }
            any = true;
        }
        if (any || touchId >= 0) framesSinceTouch = 0;
        return any || touchId >= 0;
    }

    private void Send(World world, PointerAction action, Vector2 p)
    {
        if (overlays.RoutePointer(action, p)) return;
        world.Input.QueuePointer(action, p.X, p.Y);
    }
}
