using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>A root of UI. Background canvases draw behind the world, overlay canvases over it; within a
/// layer higher sort orders draw on top.</summary>
public sealed class Canvas : Component
{
    public CanvasLayer Layer = CanvasLayer.Overlay;
    public int SortOrder;
}
