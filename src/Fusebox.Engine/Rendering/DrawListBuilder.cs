using System.Numerics;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;

namespace Fusebox.Engine.Rendering;

/// <summary>
/// The frame's draw list, in painter's order: background canvases (by sort order), then the world
/// (sprites and particle effects by sorting order, then creation order), then overlay canvases.
/// An object holding a script whose Start has not run yet is left out with everything below it: such a
/// script has not yet set up what it shows (a list's check marks, which panel is open), so drawing it
/// would show a state nobody meant. It appears on the frame after its Start, which runs where it always does.
/// </summary>
public static class DrawListBuilder
{
    public static void Build(World world, List<DrawItem> output)
    {
        output.Clear();
        int w = world.Screen.Width, h = world.Screen.Height;
        var canvases = new List<Canvas>();
        var worldItems = new List<(int order, int seq, DrawItem item)>();
        var seq = 0;
        HashSet<GameObject>? waiting = null;
        foreach (var o in world.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is Script && !c.started && c.IsActiveAndEnabled) (waiting ??= new()).Add(o);
        }
        foreach (var o in world.AllObjects())
        {
            if (!o.ActiveInHierarchy || (waiting != null && IsWaiting(o, waiting))) continue;
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Canvas canvas when o.Parent == null || UiLayout.CanvasOf(o.Parent) == null:
                        canvases.Add(canvas);
                        break;
                    case SpriteRenderer sr when sr.Sprite != null && UiLayout.CanvasOf(o) == null:
                        worldItems.Add((sr.SortingOrder, seq++, SpriteItem(sr)));
                        break;
                    case ParticleSystem ps when ps.Simulation != null && UiLayout.CanvasOf(o) == null:
                        worldItems.Add((ps.SortingOrder, seq++, new DrawItem
                        {
                            Kind = DrawKind.Particles,
                            Space = DrawSpace.World,
                            Source = ps,
                            Particles = ps.Simulation,
                            Color = Color.White,
                        }));
                        break;
                }
            }
        }
        var ordered = canvases.OrderBy(c => c.Layer).ThenBy(c => c.SortOrder).ToList();
        foreach (var c in ordered.Where(c => c.Layer == CanvasLayer.Background)) AddCanvas(c, w, h, output, waiting);
        foreach (var (_, _, item) in worldItems.OrderBy(x => x.order).ThenBy(x => x.seq)) output.Add(item);
        foreach (var c in ordered.Where(c => c.Layer == CanvasLayer.Overlay)) AddCanvas(c, w, h, output, waiting);
    }

    /// <summary>Whether the object or one of its ancestors holds a script that has not started.</summary>
    public static bool IsWaiting(GameObject o, HashSet<GameObject> waiting)
    {
        for (var p = o; p != null; p = p.Parent)
            if (waiting.Contains(p)) return true;
        return false;
    }

    private static DrawItem SpriteItem(SpriteRenderer sr)
    {
        var s = sr.Sprite!;
        var size = s.SizeInUnits;
        // Unit quad (0..1, y up) -> sprite rectangle around the pivot -> world.
        var local = Matrix3x2.CreateScale(size.X, size.Y) * Matrix3x2.CreateTranslation(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y);
        return new DrawItem
        {
            Kind = DrawKind.Sprite,
            Space = DrawSpace.World,
            Source = sr,
            Sprite = s,
            Color = sr.Color,
            Matrix = local * sr.Transform.LocalToWorldMatrix,
            FlipX = sr.FlipX,
            FlipY = sr.FlipY,
        };
    }

    private static void AddCanvas(Canvas canvas, int w, int h, List<DrawItem> output, HashSet<GameObject>? waiting)
    {
        var factor = UiLayout.ScaleFactor(canvas, w, h);
        Walk(canvas.GameObject, null, w, h, factor, output, waiting);
    }

    private static void Walk(GameObject o, UiRect? clip, int w, int h, float factor, List<DrawItem> output, HashSet<GameObject>? waiting)
    {
        if (!o.ActiveInHierarchy || (waiting != null && waiting.Contains(o))) return;
        var rt = o.GetComponent<RectTransform>();
        UiRect rect = rt != null ? UiLayout.ScreenRect(rt, w, h) : new UiRect(0, 0, w, h);
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            // An image without a sprite is a plain tinted rectangle (panels, dimmers).
            if (c is Image img && (img.Sprite != null || img.Color.A > 0))
                output.Add(new DrawItem { Kind = DrawKind.Image, Space = DrawSpace.Screen, Source = c, Sprite = img.Sprite, Color = img.Color, Rect = rect, Clip = clip, Scale = factor });
            else if (c is Text t && t.Value.Length > 0)
                output.Add(new DrawItem { Kind = DrawKind.Text, Space = DrawSpace.Screen, Source = c, Color = t.Color, Rect = rect, Clip = clip, Scale = factor });
        }
        if (o.GetComponent<IClipsChildren>() != null && rt != null) clip = clip is { } cl ? cl.Intersect(rect) : rect;
        foreach (var child in o.Transform.Children) Walk(child.GameObject, clip, w, h, factor, output, waiting);
    }
}
