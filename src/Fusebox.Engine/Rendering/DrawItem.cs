using System.Numerics;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;

namespace Fusebox.Engine.Rendering;

/// <summary>One thing to draw. World items are in world units (the backend applies the camera);
/// screen items are in pixels from the top left.</summary>
public readonly struct DrawItem
{
    public DrawKind Kind { get; init; }
    public DrawSpace Space { get; init; }
    public Component Source { get; init; }
    public Sprite? Sprite { get; init; }
    public Color Color { get; init; }
    /// <summary>World sprites: local-to-world affine of the sprite's unit quad.</summary>
    public Matrix3x2 Matrix { get; init; }
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    /// <summary>Screen items: the rectangle and the clip rectangle (viewports).</summary>
    public UiRect Rect { get; init; }
    public UiRect? Clip { get; init; }
    public float Scale { get; init; }
    public ParticleSimulation? Particles { get; init; }
}
