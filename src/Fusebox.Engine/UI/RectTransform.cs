using System.Numerics;

namespace Fusebox.Engine.UI;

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
