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
/// Building allocates nothing once its working lists have grown to the scene's size.
/// </summary>
public static class DrawListBuilder
{
    private readonly record struct Ordered(int Order, int Seq, int Index);

    // By order, then sequence, then the order found in: a stable sort without LINQ. A delegate made
    // once (sorting with an IComparer makes a delegate on every call).
    private static readonly Comparison<Ordered> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Seq != b.Seq ? a.Seq.CompareTo(b.Seq)
        : a.Index.CompareTo(b.Index);

    // Working lists, one set per thread that draws (the window's, or a test's).
    private sealed class Scratch
    {
        public readonly List<Canvas> Canvases = new();
        public readonly List<Ordered> CanvasOrder = new();
        public readonly List<DrawItem> WorldItems = new();
        public readonly List<Ordered> WorldOrder = new();
    }

    [ThreadStatic] private static Scratch? scratch;

    public static void Build(World world, List<DrawItem> output)
    {
        output.Clear();
        var s = scratch ??= new Scratch();
        s.Canvases.Clear();
        s.CanvasOrder.Clear();
        s.WorldItems.Clear();
        s.WorldOrder.Clear();
        for (var i = 0; i < world.Scenes.LoadedCount; i++)
        {
            var roots = world.Scenes.LoadedAt(i).rootList;
            for (var r = 0; r < roots.Count; r++) Collect(roots[r], false, s);
        }
        // Canvases by layer, then sort order, then the order they were found in.
        for (var i = 0; i < s.Canvases.Count; i++)
            s.CanvasOrder.Add(new Ordered((int)s.Canvases[i].Layer, s.Canvases[i].SortOrder, i));
        s.CanvasOrder.Sort(ByOrder);
        s.WorldOrder.Sort(ByOrder);

        int w = world.Screen.Width, h = world.Screen.Height;
        foreach (var c in s.CanvasOrder)
            if (s.Canvases[c.Index].Layer == CanvasLayer.Background) AddCanvas(s.Canvases[c.Index], w, h, output);
        foreach (var o in s.WorldOrder) output.Add(s.WorldItems[o.Index]);
        foreach (var c in s.CanvasOrder)
            if (s.Canvases[c.Index].Layer == CanvasLayer.Overlay) AddCanvas(s.Canvases[c.Index], w, h, output);
        // Nothing of this frame is kept alive by the working lists.
        s.Canvases.Clear();
        s.WorldItems.Clear();
    }

    /// <summary>Whether the object holds an active script whose Start has not run.</summary>
    private static bool Waiting(GameObject o)
    {
        var list = o.componentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Script && !list[i].started && list[i].IsActiveAndEnabled) return true;
        return false;
    }

    // The world's tree, depth first: top-level canvases, and sprites and effects not on a canvas.
    private static void Collect(GameObject o, bool onCanvas, Scratch s)
    {
        if (o.IsDestroyed || !o.ActiveSelf || Waiting(o)) return;
        var list = o.componentList;
        var canvasHere = HasCanvas(o);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Canvas canvas when !onCanvas:
                    s.Canvases.Add(canvas);
                    break;
                case SpriteRenderer sr when sr.Sprite != null && !onCanvas && !canvasHere:
                    AddWorld(s, sr.SortingOrder, SpriteItem(sr));
                    break;
                case ParticleSystem ps when ps.Simulation != null && !onCanvas && !canvasHere:
                    AddWorld(s, ps.SortingOrder, new DrawItem
                    {
                        Kind = DrawKind.Particles,
                        Space = DrawSpace.World,
                        Source = ps,
                        Particles = ps.Simulation,
                        Color = Color.White,
                    });
                    break;
            }
        }
        onCanvas |= canvasHere;
        var children = o.Transform.childList;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject, onCanvas, s);
    }

    private static bool HasCanvas(GameObject o) => o.GetComponent<Canvas>() != null;

    private static void AddWorld(Scratch s, int order, in DrawItem item)
    {
        s.WorldOrder.Add(new Ordered(order, s.WorldItems.Count, s.WorldItems.Count));
        s.WorldItems.Add(item);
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

    private static void AddCanvas(Canvas canvas, int w, int h, List<DrawItem> output)
    {
        var factor = UiLayout.ScaleFactor(canvas, w, h);
        Walk(canvas.GameObject, null, w, h, factor, output);
    }

    private static void Walk(GameObject o, UiRect? clip, int w, int h, float factor, List<DrawItem> output)
    {
        if (!o.ActiveInHierarchy || Waiting(o)) return;
        var rt = o.GetComponent<RectTransform>();
        UiRect rect = rt != null ? UiLayout.ScreenRect(rt, w, h) : new UiRect(0, 0, w, h);
        var list = o.componentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            // An image without a sprite is a plain tinted rectangle (panels, dimmers).
            if (c is Image img && (img.Sprite != null || img.Color.A > 0))
                output.Add(new DrawItem { Kind = DrawKind.Image, Space = DrawSpace.Screen, Source = c, Sprite = img.Sprite, Color = img.Color, Rect = rect, Clip = clip, Scale = factor });
            else if (c is Text t && t.Value.Length > 0)
                output.Add(new DrawItem { Kind = DrawKind.Text, Space = DrawSpace.Screen, Source = c, Color = t.Color, Rect = rect, Clip = clip, Scale = factor });
        }
        if (rt != null && o.GetComponent<IClipsChildren>() != null) clip = clip is { } cl ? cl.Intersect(rect) : rect;
        var children = o.Transform.childList;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, clip, w, h, factor, output);
    }
}
