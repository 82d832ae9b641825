using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>
/// The UI half of pointer input. A press goes to the topmost hit target under the pointer: buttons,
/// scroll views and images marked as raycast targets; plain images and texts let it through to the
/// world. Canvases are tried overlay first, then background, highest sort order first, and within a
/// canvas the element drawn last first. A viewport (scroll view, mask) clips presses as it clips drawing.
/// A button inside a scroll view hands the press to the scroll view once the pointer moves past a
/// small threshold, so lists can be dragged from their tiles.
/// </summary>
public sealed class UiSystem
{
    public const float DragThreshold = 10f;
    private readonly World world;

    /// <summary>The element last pressed (a button's click makes it the selected element).</summary>
    public GameObject? CurrentSelected { get; set; }

    /// <summary>The keyboard's focus over the elements a press could reach.</summary>
    public FocusWalk Focus { get; }

    /// <summary>The backend's text measure, when it draws text (null headless).</summary>
    public ITextMeasurer? TextMeasurer { get; set; }

    internal UiSystem(World world)
    {
        this.world = world;
        Focus = new FocusWalk(world);
        world.Input.UiHitTest = HitTest;
        world.Input.UiWheel = Wheel;
    }

    /// <summary>The wheel scrolls the scroll view that a press at the point would reach (through a
    /// button inside it), while nothing holds the pointer.</summary>
    private void Wheel(Vector2 p, float notches)
    {
        if (world.Input.Pressed != null) return;
        var scroll = HitTest(p) switch
        {
            ButtonPress b => b.Scroll,
            ScrollPress s => s.Scroll,
            _ => null,
        };
        scroll?.ScrollByWheel(notches);
    }

    private readonly List<(Component target, UiRect rect, UiRect? clip)> candidates = new();
    private readonly List<(Canvas canvas, int found)> canvases = new();

    // Overlay before background, the higher sort order first, then the order they were found in.
    private static readonly Comparison<(Canvas canvas, int found)> CanvasFirst = static (a, b) =>
        {
            int la = a.canvas.Layer == CanvasLayer.Overlay ? 0 : 1, lb = b.canvas.Layer == CanvasLayer.Overlay ? 0 : 1;
            if (la != lb) return la.CompareTo(lb);
            if (a.canvas.SortOrder != b.canvas.SortOrder) return b.canvas.SortOrder.CompareTo(a.canvas.SortOrder);
            return a.found.CompareTo(b.found);
        };

    public IPointerHandler? HitTest(Vector2 p)
    {
        int w = world.Screen.Width, h = world.Screen.Height;
        canvases.Clear();
        foreach (var o in world.AllObjects())
        {
            var c = o.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled && (o.Parent == null || UiLayout.CanvasOf(o.Parent) == null))
                canvases.Add((c, canvases.Count));
        }
        canvases.Sort(CanvasFirst);
        try
        {
            foreach (var (canvas, _) in canvases)
            {
                candidates.Clear();
                Collect(canvas.GameObject, null, w, h);
                for (var i = candidates.Count - 1; i >= 0; i--)
                {
                    var (target, rect, clip) = candidates[i];
                    if (!rect.Contains(p) || (clip is { } c && !c.Contains(p))) continue;
                    return PressOn(target);
                }
            }
            return null;
        }
        finally
        {
            canvases.Clear();
            candidates.Clear();
        }
    }

    // One handler per element, made on its first press and reused after.
    private static IPointerHandler PressOn(Component target)
    {
        switch (target)
        {
            case Button b:
                var press = b.uiPress as ButtonPress ?? new ButtonPress(b);
                press.Scroll = b.GameObject.GetComponentInParent<ScrollRect>();
                return b.uiPress = press;
            case Slider sl: return sl.uiPress ??= new SliderPress(sl);
            case ScrollRect s: return s.uiPress ??= new ScrollPress(s);
            default: return target.uiPress ??= new Blocker(target.GameObject);
        }
    }

    private void Collect(GameObject o, UiRect? clip, int w, int h)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            var rect = UiLayout.ScreenRect(rt, w, h);
            Component? target = o.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b
                : o.GetComponent<Slider>() is { IsActiveAndEnabled: true } sl ? sl
                : o.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } s ? s
                : o.GetComponent<Image>() is { IsActiveAndEnabled: true, RaycastTarget: true } img ? img
                : null;
            if (target != null) candidates.Add((target, rect, clip));
            if (o.GetComponent<IClipsChildren>() != null) clip = clip is { } c ? c.Intersect(rect) : rect;
        }
        var children = o.Transform.childList;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject, clip, w, h);
    }

    private sealed class ButtonPress : IPointerHandler
    {
        private readonly Button button;
        private Vector2 start;
        private bool handedOff;
        public GameObject GameObject => button.GameObject;

        public ButtonPress(Button b) { button = b; }
        public ScrollRect? Scroll { get; set; }

        public void PointerDown(Vector2 p)
        {
            start = p;
            handedOff = false;
            button.World.Ui.CurrentSelected = button.GameObject;
            if (button.Interactable) button.ShowPressed(true);
        }

        public void PointerDrag(Vector2 p)
        {
            if (handedOff) { Scroll!.Drag(p); return; }
            if (Scroll == null || Vector2.Distance(p, start) < DragThreshold) return;
            handedOff = true;
            button.ShowPressed(false);
            Scroll.BeginDrag(start);
            Scroll.Drag(p);
        }

        public void PointerUp(Vector2 p)
        {
            if (handedOff) { Scroll!.EndDrag(p); return; }
            button.ShowPressed(false);
            var rt = button.GetComponent<RectTransform>();
            var w = button.World;
            if (rt != null && UiLayout.ScreenRect(rt, w.Screen.Width, w.Screen.Height).Contains(p)) button.Click();
        }
    }

    private sealed class SliderPress : IPointerHandler
    {
        private readonly Slider slider;
        public GameObject GameObject => slider.GameObject;
        public SliderPress(Slider s) { slider = s; }
        public void PointerDown(Vector2 p) => slider.PointAt(p);
        public void PointerDrag(Vector2 p) => slider.PointAt(p);
        public void PointerUp(Vector2 p) => slider.PointAt(p);
    }

    private sealed class ScrollPress : IPointerHandler
    {
        private readonly ScrollRect scroll;
        public GameObject GameObject => scroll.GameObject;
        public ScrollPress(ScrollRect s) { scroll = s; }
        public ScrollRect Scroll => scroll;
        public void PointerDown(Vector2 p) => scroll.BeginDrag(p);
        public void PointerDrag(Vector2 p) => scroll.Drag(p);
        public void PointerUp(Vector2 p) => scroll.EndDrag(p);
    }

    /// <summary>A raycast-target image: takes the press so nothing under it gets it, and does nothing.</summary>
    private sealed class Blocker : IPointerHandler
    {
        public GameObject GameObject { get; }
        public Blocker(GameObject o) { GameObject = o; }
        public void PointerDown(Vector2 p) { }
        public void PointerDrag(Vector2 p) { }
        public void PointerUp(Vector2 p) { }
    }
}
