using System.Numerics;

namespace Fusebox.Engine.UI;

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
