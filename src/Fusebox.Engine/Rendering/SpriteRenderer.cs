/*
 * Holds plain per-object drawing settings; Sprite may be null.
 */
namespace Fusebox.Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
}
