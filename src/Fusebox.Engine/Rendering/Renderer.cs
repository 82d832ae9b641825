namespace Fusebox.Engine;

/// <summary>Anything drawn in the world; higher sorting orders draw on top.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
}
