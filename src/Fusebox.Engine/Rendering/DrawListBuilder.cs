using System.Numerics;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;

namespace Fusebox.Engine.Rendering;

/// <summary>
/// The frame's draw list, in painter's order: background canvases (by sort order), then the world
/// (sprites and particle effects by sorting order, then creation order), then overlay canvases.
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
        foreach (var o in world.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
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
        foreach (var c in ordered.Where(c => c.Layer == CanvasLayer.Background)) AddCanvas(c, w, h, output);
        foreach (var (_, _, item) in worldItems.OrderBy(x => x.order).ThenBy(x => x.seq)) output.Add(item);
        foreach (var c in ordered.Where(c => c.Layer == CanvasLayer.Overlay)) AddCanvas(c, w, h, output);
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
        if (!o.ActiveInHierarchy) return;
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
        foreach (var child in o.Transform.Children) Walk(child.GameObject, clip, w, h, factor, output);
    }
}
