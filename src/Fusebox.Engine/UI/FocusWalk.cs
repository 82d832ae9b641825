using System.Numerics;
using Fusebox.Engine.Input;

namespace Fusebox.Engine.UI;

/// <summary>
/// The keyboard's focus over the UI. It appears with the first Tab or arrow key and goes when the
/// pointer is used. What it can reach is what a press could: interactable buttons and sliders whose
/// centre a press would hit, so a panel whose shade covers the others keeps the focus inside it and
/// clipped or covered elements are skipped. Tab walks in reading order (Shift+Tab back), an arrow goes
/// to the nearest element that way. Enter is a press at the element's centre through the pointer's own
/// path and its release the release, so a focused element does exactly what a tap on it does. Left and
/// Right on a focused slider press it a tenth further along, the same way.
/// </summary>
public sealed class FocusWalk
{
    /// <summary>How far Left and Right move a focused slider, as a share of its width.</summary>
    public const float SliderStep = 0.1f;

    private readonly World world;
    private const int MaxBehind = 8;
    private const int CheckEveryFrames = 6;
    private const int WatchFrames = 60;
    private long checkEveryFrameUntil = -1;
    private readonly List<(GameObject Obj, UiRect Rect)> reachable = new();
    private readonly List<GameObject> behind = new();
    private IPointerHandler? pressing;
    private Vector2 pressedAt;

    internal FocusWalk(World world) { this.world = world; }

    /// <summary>The focused element, or null while no focus is shown.</summary>
    public GameObject? Current { get; private set; }

    public bool Shown => Current != null;

    /// <summary>The focused element's rectangle in screen pixels.</summary>
    public UiRect? Rect => Current?.GetComponent<RectTransform>() is { } rt ? ScreenRect(rt) : null;

    /// <summary>The pointer was used: the focus goes until the next Tab or arrow.</summary>
    public void Hide()
    {
        Current = null;
        behind.Clear();
    }

    /// <summary>What the focus can reach now, in reading order.</summary>
    public IReadOnlyList<GameObject> Reachable()
    {
        Collect();
        return reachable.Select(r => r.Obj).ToList();
    }

    // The input phase, after the frame's keys are known and before the pointer's events.
    internal void Step()
    {
        var input = world.Input;
        if (pressing != null && input.WasKeyReleased(Key.Enter)) Release();
        var tab = input.WasKeyPressed(Key.Tab);
        var dir = input.WasKeyPressed(Key.Up) ? new Vector2(0, -1)
            : input.WasKeyPressed(Key.Down) ? new Vector2(0, 1)
            : input.WasKeyPressed(Key.Left) ? new Vector2(-1, 0)
            : input.WasKeyPressed(Key.Right) ? new Vector2(1, 0)
            : Vector2.Zero;
        // Whether a panel has come over the focused element is a hit test: every frame for a while
        // after a key (a press is what mostly opens panels), else a few times a second, so a focus
        // left shown costs the frame little.
        var frame = world.Time.Frame;
        if (tab || dir != Vector2.Zero || input.WasKeyPressed(Key.Enter) || input.WasKeyReleased(Key.Enter)) checkEveryFrameUntil = frame + WatchFrames;
        if (Current != null)
        {
            var lost = frame <= checkEveryFrameUntil || frame % CheckEveryFrames == 0 ? !IsReachable(Current) : !IsShown(Current);
            if (lost) Current = Regain(Current);
        }
        if (tab || dir != Vector2.Zero)
        {
            var back = input.IsKeyHeld(Key.Shift);
            if (Current == null) Current = First(tab && back);
            else if (dir.Y == 0 && dir.X != 0 && !tab && Current.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider) Nudge(slider, dir.X);
            else Current = tab ? Walk(back ? -1 : 1) : Nearest(dir) ?? Current;
        }

        if (Current != null && pressing == null && !input.PointerHeld && input.WasKeyPressed(Key.Enter)) Press();
    }

    private void Press()
    {
        // A press in a slider's middle would set it to half: Left and Right move it instead.
        if (Rect is not { } r || Current!.GetComponent<Slider>() != null) return;
        pressedAt = r.Center;
        world.Input.Dispatch(PointerAction.Press, pressedAt);
        pressing = world.Input.Pressed;
    }

    private void Release()
    {
        // Only the press the focus made (or the hold it left when what it pressed went away): if the
        // pointer took over meanwhile, the release is its own.
        var input = world.Input;
        if (input.PointerHeld && (input.Pressed == pressing || input.Pressed == null)) input.Dispatch(PointerAction.Release, pressedAt);
        pressing = null;
    }

    private void Nudge(Slider slider, float sign)
    {
        if (Rect is not { } r || slider.Max == slider.Min || world.Input.PointerHeld) return;
        var at = new Vector2(r.X + r.Width * Math.Clamp(slider.Fraction + sign * SliderStep, 0f, 1f), r.Center.Y);
        world.Input.Dispatch(PointerAction.Press, at);
        world.Input.Dispatch(PointerAction.Release, at);
    }

    // The focused element went under a panel or away. It is remembered, so that when the panel closes
    // the focus goes back where it was (the button that opened it); meanwhile the first element of what
    // is on top now takes it.
    private GameObject? Regain(GameObject lost)
    {
        for (var i = behind.Count - 1; i >= 0; i--)
        {
            if (!IsReachable(behind[i])) continue;
            var back = behind[i];
            behind.RemoveRange(i, behind.Count - i);
            return back;
        }
        behind.RemoveAll(o => !o.IsLive);
        if (lost.IsLive)
        {
            if (behind.Count == MaxBehind) behind.RemoveAt(0);
            behind.Add(lost);
        }
        return First(false);
    }

    private GameObject? First(bool last)
    {
        Collect();
        if (reachable.Count == 0) return null;
        return last ? reachable[^1].Obj : reachable[0].Obj;
    }

    private GameObject? Walk(int step)
    {
        Collect();
        if (reachable.Count == 0) return null;
        var i = reachable.FindIndex(r => r.Obj == Current);
        if (i < 0) return reachable[0].Obj;
        return reachable[(i + step + reachable.Count) % reachable.Count].Obj;
    }

    // The nearest element whose centre lies that way, weighing distance across the direction twice, so
    // the element in line wins over a closer one off to the side.
    private GameObject? Nearest(Vector2 dir)
    {
        if (Rect is not { } from) return null;
        Collect();
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var (obj, rect) in reachable)
        {
            if (obj == Current) continue;
            var d = rect.Center - from.Center;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = obj; }
        }
        return best;
    }

    private static bool IsShown(GameObject o) => o.IsLive && o.ActiveInHierarchy && Focusable(o);

    private bool IsReachable(GameObject o)
    {
        if (!IsShown(o)) return false;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = ScreenRect(rt);
        return r.Width > 0 && r.Height > 0 && world.Ui.HitTest(r.Center)?.GameObject == o;
    }

    private static bool Focusable(GameObject o) =>
        o.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true }
        || o.GetComponent<Slider>() is { IsActiveAndEnabled: true };

    // Everything reachable in reading order: rows top to bottom (elements whose middles lie within half
    // the smaller height of each other share a row), left to right within a row.
    private void Collect()
    {
        reachable.Clear();
        foreach (var o in world.AllObjects())
        {
            if (!Focusable(o) || UiLayout.CanvasOf(o) == null || !IsReachable(o)) continue;
            reachable.Add((o, ScreenRect(o.GetComponent<RectTransform>()!)));
        }
        reachable.Sort((a, b) => a.Rect.Center.Y.CompareTo(b.Rect.Center.Y));
        var start = 0;
        while (start < reachable.Count)
        {
            var head = reachable[start].Rect;
            var end = start + 1;
            while (end < reachable.Count
                   && reachable[end].Rect.Center.Y - head.Center.Y < Math.Min(head.Height, reachable[end].Rect.Height) / 2) end++;
            reachable.Sort(start, end - start, Comparer<(GameObject Obj, UiRect Rect)>.Create((a, b) => a.Rect.Center.X.CompareTo(b.Rect.Center.X)));
            start = end;
        }
    }

    private UiRect ScreenRect(RectTransform rt) => UiLayout.ScreenRect(rt, world.Screen.Width, world.Screen.Height);
}
