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
    public static UiRect CanvasRect(RectTransform rt, int screenW, int screenH)
    {
        var canvas = CanvasOf(rt.GameObject);
        var factor = canvas == null ? 1f : ScaleFactor(canvas, screenW, screenH);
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
    public static UiRect Place(RectTransform rt, UiRect parent)
    {
        var minX = parent.X + parent.Width * rt.AnchorMin.X;
        var maxX = parent.X + parent.Width * rt.AnchorMax.X;
        var minY = parent.Y + parent.Height * rt.AnchorMin.Y;
        var maxY = parent.Y + parent.Height * rt.AnchorMax.Y;
        var w = maxX - minX + rt.SizeDelta.X;
        var h = maxY - minY + rt.SizeDelta.Y;
        // The anchored position is the pivot's offset from the anchor reference point.
        var refX = minX + (maxX - minX) * rt.Pivot.X;
        var refY = minY + (maxY - minY) * rt.Pivot.Y;
        var px = refX + rt.AnchoredPosition.X;
        var py = refY + rt.AnchoredPosition.Y;
        return new UiRect(px - w * rt.Pivot.X, py - h * rt.Pivot.Y, w, h);
    }

    /// <summary>The local rectangle size for a reference screen (used for sizes only).</summary>
    public static UiRect LocalRect(RectTransform rt) =>
        rt.GameObject.World is { } w ? CanvasRect(rt, w.Screen.Width, w.Screen.Height) : CanvasRect(rt, 576, 1024);

    /// <summary>The rectangle in screen pixels (top-left origin).</summary>
    public static UiRect ScreenRect(RectTransform rt, int screenW, int screenH)
    {
        var canvas = CanvasOf(rt.GameObject);
        var f = canvas == null ? 1f : ScaleFactor(canvas, screenW, screenH);
        return ToScreen(CanvasRect(rt, screenW, screenH), f, screenH);
    }

    /// <summary>A rectangle in canvas units of a canvas scaled by <paramref name="factor"/>, in screen pixels.</summary>
    public static UiRect ToScreen(UiRect r, float factor, int screenH) =>
        new(r.X * factor, screenH - (r.Y + r.Height) * factor, r.Width * factor, r.Height * factor);

    /// <summary>What an object's scatter of bits is placed in: the object's rectangle in canvas units,
    /// and the scale of its canvas, <paramref name="factor"/> (see <see cref="Scatter.Place"/> and
    /// <see cref="ToScreen"/>).</summary>
    public static UiRect ScatterFrame(RectTransform rt, int screenW, int screenH, out float factor)
    {
        // Out rather than a tuple: a tuple of these structs would be compiled when a scatter is first shown.
        var canvas = CanvasOf(rt.GameObject);
        factor = canvas == null ? 1f : ScaleFactor(canvas, screenW, screenH);
        return CanvasRect(rt, screenW, screenH);
    }
}
