using System.Numerics;

namespace Fusebox.Engine.UI;

public enum CanvasLayer { Background, Overlay }

/// <summary>A root of UI. Background canvases draw behind the world, overlay canvases over it; within a
/// layer higher sort orders draw on top.</summary>
public sealed class Canvas : Component
{
    public CanvasLayer Layer = CanvasLayer.Overlay;
    public int SortOrder;
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas to the screen: with ScaleWithScreenSize, the factor blends the width and
/// height ratios to the reference resolution in log space by <see cref="Match"/> (0 width, 1 height).</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode Mode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(576, 1024);
    public float Match = 0.5f;
    public float ScaleFactor = 1f;

    public float FactorFor(int screenWidth, int screenHeight)
    {
        if (Mode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        var lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(Match, 0f, 1f));
    }
}

/// <summary>A UI rectangle anchored in its parent's rectangle. Units are canvas units, y up;
/// anchors and pivot are normalised (0,0 bottom left).</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The size of the rectangle in canvas units (after anchoring).</summary>
    public Vector2 Size => UiLayout.LocalRect(this).Size;
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRect Intersect(UiRect o)
    {
        var x0 = Math.Max(X, o.X); var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(X + Width, o.X + o.Width); var y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture in a UI rectangle.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount = 1f;
    /// <summary>Keep the sprite's proportions, fitting inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Cover the rectangle keeping proportions (backgrounds), cropping what overflows.</summary>
    public bool Envelope;
    /// <summary>Whether the image takes presses (plain images do not).</summary>
    public bool RaycastTarget;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || GetComponent<RectTransform>() is not { } rt) return;
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}

public enum TextAlign { Left, Center, Right }

public enum TextVertical { Middle, Top }

/// <summary>A line or paragraph of plain text (no markup).</summary>
public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Lines from the top of the rectangle (long texts in scroll views) or centred in it.</summary>
    public TextVertical Vertical = TextVertical.Middle;
    public bool Bold;
    /// <summary>A soft dark outline so text reads over busy art.</summary>
    public bool Outline;
}
