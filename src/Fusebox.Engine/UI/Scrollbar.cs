/*
 * Turns Value and Size into the handle's anchors on each Update, so changes to either field show
 * without a call to Layout.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>A bar whose handle shows <see cref="Size"/> of the track at <see cref="Value"/> (0..1).</summary>
public sealed class Scrollbar : Component
{
    public RectTransform? Handle;
    public float Value;
    public float Size = 0.2f;
    public bool Vertical;

    protected internal override void Update() => Layout();

    public void Layout()
    {
        if (Handle == null) return;
        var size = Math.Clamp(Size, 0f, 1f);
        // The handle's start has only 1 - Size of the track to move in, so it stays inside: Size
        // 0.2 and Value 0.5 span 0.4 to 0.6.
        var start = (1f - size) * Math.Clamp(Value, 0f, 1f);
        if (Vertical) { Handle.AnchorMin = new Vector2(0, start); Handle.AnchorMax = new Vector2(1, start + size); }
        else { Handle.AnchorMin = new Vector2(start, 0); Handle.AnchorMax = new Vector2(start + size, 1); }
        // With no size delta or offset, the handle's rectangle is exactly its anchor span.
        Handle.SizeDelta = Vector2.Zero;
        Handle.AnchoredPosition = Vector2.Zero;
    }
}
