using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>UI layout: a function of the rectangles' data and the screen size. Canvas space has its
/// origin at the canvas's bottom left and y up; screen space is pixels from the top left, y down.</summary>
public static class UiLayout
{
    public static Canvas? CanvasOf(GameObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    public static float ScaleFactor(Canvas canvas, int screenW, int screenH) =>
        canvas.GetComponent<CanvasScaler>()?.FactorFor(screenW, screenH) ?? 1f;

    /// <summary>The rectangle in canvas units of the canvas the object is on.</summary>
    public static UiRect CanvasRect(RectTransform rt, int screenW, int screenH) => CanvasRect(rt, screenW, screenH, out _);

    /// <summary>The rectangle in canvas units of the canvas the object is on, and that canvas's scale
    /// (out rather than a tuple: a tuple of these structs would be compiled on the first frame that asks).</summary>
    public static UiRect CanvasRect(RectTransform rt, int screenW, int screenH, out float factor)
    {
        var canvas = CanvasOf(rt.GameObject);
        factor = canvas == null ? 1f : ScaleFactor(canvas, screenW, screenH);
        var root = new UiRect(0, 0, screenW / factor, screenH / factor);
        return Resolve(rt, root);
    }

    private static UiRect Resolve(RectTransform rt, UiRect canvasRoot)
    {
        // The canvas object's own rectangle is the whole canvas.
        if (rt.GetComponent<Canvas>() != null) return canvasRoot;
        var parentRt = rt.GameObject.Parent?.GetComponent<RectTransform>();
        var parent = parentRt == null ? canvasRoot : Resolve(parentRt, canvasRoot);
        return Place(rt, parent);
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public static UiRect Place(RectTransform rt, UiRect parent) =>
        Place(parent, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);

    /// <summary>The rectangle of anchors, pivot, anchored position and size delta inside a parent rectangle.</summary>
    public static UiRect Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var minX = parent.X + parent.Width * anchorMin.X;
        var maxX = parent.X + parent.Width * anchorMax.X;
        var minY = parent.Y + parent.Height * anchorMin.Y;
        var maxY = parent.Y + parent.Height * anchorMax.Y;
        var w = maxX - minX + sizeDelta.X;
        var h = maxY - minY + sizeDelta.Y;
        // The anchored position is the pivot's offset from the anchor reference point.
        var refX = minX + (maxX - minX) * pivot.X;
        var refY = minY + (maxY - minY) * pivot.Y;
        var px = refX + position.X;
        var py = refY + position.Y;
        return new UiRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The local rectangle size for a reference screen (used for sizes only).</summary>
    public static UiRect LocalRect(RectTransform rt) =>
        rt.GameObject.World is { } w ? CanvasRect(rt, w.Screen.Width, w.Screen.Height) : CanvasRect(rt, 576, 1024);

    /// <summary>The rectangle in screen pixels (top-left origin).</summary>
    public static UiRect ScreenRect(RectTransform rt, int screenW, int screenH)
    {
        var r = CanvasRect(rt, screenW, screenH, out var f);
        return ToScreen(r, f, screenH);
    }

    /// <summary>A rectangle in canvas units of a canvas scaled by <paramref name="factor"/>, in screen pixels.</summary>
    public static UiRect ToScreen(UiRect r, float factor, int screenH) =>
        new(r.X * factor, screenH - (r.Y + r.Height) * factor, r.Width * factor, r.Height * factor);
}
