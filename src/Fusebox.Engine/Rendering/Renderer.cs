namespace Fusebox.Engine.Rendering;

/// <summary>Anything drawn in the world; higher sorting orders draw on top.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
}
