using System.Numerics;
using System.Runtime.InteropServices;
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

    // Working lists, one set per thread that draws (the window's, or a test's). They start at the size of a
    // busy scene, so a burst that puts dozens of pieces into the world finds them grown already.
    private const int Ahead = 512;

    private sealed class Scratch
    {
        public readonly List<Canvas> Canvases = new(64);
        public readonly List<Ordered> CanvasOrder = new(64);
        public readonly List<DrawItem> WorldItems = new(Ahead);
        public readonly List<Ordered> WorldOrder = new(Ahead);
        public Ordered[] Merge = new Ordered[Ahead];

        public Scratch()
        {
            // The sort's every path runs once now, while the thread's first frame is drawn, and not
            // at the first frame whose list comes out of order.
            var warm = new List<Ordered>(20);
            for (var i = 0; i < 20; i++) warm.Add(new Ordered(20 - i, i, i));
            Sort(warm, this);
        }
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
        Sort(s.CanvasOrder, s);
        Sort(s.WorldOrder, s);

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

    // By order, then sequence, then the order found in: a total order, so any sort gives the one result.
    private static bool Before(in Ordered a, in Ordered b) =>
        a.Order != b.Order ? a.Order < b.Order
        : a.Seq != b.Seq ? a.Seq < b.Seq
        : a.Index < b.Index;

    private const int Run = 16;

    /// <summary>Sorts in place: a list already in order (most frames) costs one pass; else runs of
    /// <see cref="Run"/> are sorted by insertion and merged through the scratch buffer. Written out for
    /// this one struct rather than List.Sort, whose paths over a struct are compiled when first taken,
    /// which is the frame of a burst.</summary>
    private static void Sort(List<Ordered> list, Scratch s)
    {
        var a = CollectionsMarshal.AsSpan(list);
        var n = a.Length;
        var ordered = true;
        for (var i = 1; i < n && ordered; i++) ordered = !Before(a[i], a[i - 1]);
        if (ordered) return;
        for (var lo = 0; lo < n; lo += Run)
        {
            var hi = Math.Min(lo + Run, n);
            for (var i = lo + 1; i < hi; i++)
            {
                var x = a[i];
                var j = i - 1;
                for (; j >= lo && Before(x, a[j]); j--) a[j + 1] = a[j];
                a[j + 1] = x;
            }
        }
        if (n <= Run) return;
        if (s.Merge.Length < n) s.Merge = new Ordered[Math.Max(n, s.Merge.Length * 2)];
        Span<Ordered> from = a, to = s.Merge.AsSpan(0, n);
        for (var width = Run; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) to[k++] = Before(from[j], from[i]) ? from[j++] : from[i++];
                while (i < mid) to[k++] = from[i++];
                while (j < hi) to[k++] = from[j++];
            }
            var t = from;
            from = to;
            to = t;
        }
        // Element by element: Span.CopyTo over this struct would be compiled at its first use.
        if (from != a)
            for (var i = 0; i < n; i++) a[i] = from[i];
    }

    /// <summary>A scatter's bits as images of their own, in order, each placed as a centred child of the
    /// object would be (a scene's plan reads them too, so the path is run before a frame shows one).</summary>
    public static void AddBits(Scatter scatter, RectTransform rt, UiRect? clip, int w, int h, float factor, List<DrawItem> output)
    {
        var parent = UiLayout.CanvasRect(rt, w, h, out var f);
        // By index over the array: a span of this struct would be compiled when a scatter is first shown.
        var bits = scatter.Bits;
        for (var i = 0; i < bits.Length; i++)
        {
            ref readonly var bit = ref bits[i];
            if (bit.Sprite == null && bit.Color.A <= 0) continue;
            output.Add(new DrawItem
            {
                Kind = DrawKind.Image,
                Space = DrawSpace.Screen,
                Source = scatter,
                Sprite = bit.Sprite,
                Color = bit.Color,
                Rect = UiLayout.ToScreen(Scatter.Place(bit, parent), f, h),
                Clip = clip,
                Scale = factor,
            });
        }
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
            else if (c is Scatter sc && rt != null) AddBits(sc, rt, clip, w, h, factor, output);
        }
        if (rt != null && o.GetComponent<IClipsChildren>() != null) clip = clip is { } cl ? cl.Intersect(rect) : rect;
        var children = o.Transform.childList;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, clip, w, h, factor, output);
    }
}
