using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// What the loaded scenes' canvases will draw, worked out from their layout for every object, shown or
/// not yet (a result panel, a state of the HUD, a list): each SVG picture at the size on screen it is
/// drawn at as things are laid out now, and each text with the scale of its canvas. Art and glyphs can
/// then be made before the frame that first shows them. Sizes are reckoned as the renderer reckons
/// them. World sprites are left out: those shown are drawn on the scene's first frame anyway, and the
/// hidden ones are the alternatives a scene chose against at its load (the other backgrounds and lighters).
/// </summary>
public static class ScenePlan
{
    /// <summary>A sprite and the size on screen (pixels) it is drawn at.</summary>
    public readonly record struct Picture(Sprite Sprite, float Width, float Height);

    /// <summary>A text, the scale of the canvas it is drawn on and the width (pixels) it is wrapped to.</summary>
    public readonly record struct Label(Text Text, float Scale, float Width);

    /// <summary>Every SVG picture of the loaded scenes' canvases, whether shown or not.</summary>
    public static void Pictures(World world, int screenWidth, int screenHeight, List<Picture> into)
    {
        into.Clear();
        Visit(world, o =>
        {
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed || UiLayout.CanvasOf(o) == null) continue;
                if (c is Scatter scatter) Bits(scatter, screenWidth, screenHeight, into);
                if (c is not Image { Sprite: { SourcePath: not null } sprite } img) continue;
                var rect = ScreenRectOf(o, screenWidth, screenHeight);
                if (ImageSize(img, sprite, rect) is { } size) into.Add(new Picture(sprite, size.X, size.Y));
            }
        });
    }

    // A scatter's bits, laid out by the draw list's own code, are stretched to their rectangles as plain
    // images are.
    private static void Bits(Scatter scatter, int screenWidth, int screenHeight, List<Picture> into)
    {
        if (scatter.GetComponent<RectTransform>() is not { } rt) return;
        var items = new List<DrawItem>(scatter.Bits.Length);
        DrawListBuilder.AddBits(scatter, rt, null, screenWidth, screenHeight, 1f, items);
        foreach (var item in items)
            if (item.Sprite is { SourcePath: not null } sprite && item.Rect.Width > 0 && item.Rect.Height > 0)
                into.Add(new Picture(sprite, item.Rect.Width, item.Rect.Height));
    }

    /// <summary>Every text of the loaded scenes with something to show, on a canvas, whether shown or not.</summary>
    public static void Labels(World world, int screenWidth, int screenHeight, List<Label> into)
    {
        into.Clear();
        Visit(world, o =>
        {
            foreach (var c in o.Components)
            {
                if (c is not Text t || t.IsDestroyed || t.Value.Length == 0) continue;
                if (TopCanvas(o) is not { } canvas) return;
                var width = ScreenRectOf(o, screenWidth, screenHeight).Width;
                into.Add(new Label(t, UiLayout.ScaleFactor(canvas, screenWidth, screenHeight), width));
            }
        });
    }

    /// <summary>Where a canvas object is on screen (pixels); one without a rectangle of its own fills the screen.</summary>
    public static UiRect ScreenRectOf(GameObject o, int screenWidth, int screenHeight) =>
        o.GetComponent<RectTransform>() is { } rt ? UiLayout.ScreenRect(rt, screenWidth, screenHeight) : new UiRect(0, 0, screenWidth, screenHeight);

    private static void Visit(World world, Action<GameObject> each)
    {
        foreach (var scene in world.Scenes.Loaded)
            foreach (var root in scene.Roots) Walk(root, each);
    }

    private static void Walk(GameObject o, Action<GameObject> each)
    {
        if (o.IsDestroyed) return;
        each(o);
        for (var i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), each);
    }

    // The outermost canvas above the object: the draw list scales a canvas's texts by it.
    private static Canvas? TopCanvas(GameObject o)
    {
        Canvas? top = null;
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c) top = c;
        return top;
    }

    /// <summary>The size on screen (pixels) an image's sprite is drawn at in this rectangle: fitted inside
    /// it when the image keeps the sprite's proportions, the whole picture's size when it covers the
    /// rectangle and is cropped; null when nothing is drawn.</summary>
    public static Vector2? ImageSize(Image img, Sprite sprite, UiRect r)
    {
        float w = r.Width, h = r.Height;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite.Width > 0 && sprite.Height > 0)
        {
            var aspect = sprite.Width / (float)sprite.Height;
            if (img.Envelope)
            {
                if (w / h > aspect) { var keep = (h / w) * aspect; v0 = (1 - keep) / 2; v1 = 1 - v0; }
                else { var keep = (w / h) / aspect; u0 = (1 - keep) / 2; u1 = 1 - u0; }
            }
            else if (img.PreserveAspect)
            {
                if (w / h > aspect) w = h * aspect;
                else h = w / aspect;
            }
        }
        if (w <= 0 || h <= 0) return null;
        return new Vector2(w / Math.Max(1e-3f, u1 - u0), h / Math.Max(1e-3f, v1 - v0));
    }
}
