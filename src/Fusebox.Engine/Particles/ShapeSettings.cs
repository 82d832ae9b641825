using System.Numerics;

namespace Fusebox.Engine.Particles;

public sealed class ShapeSettings
{
    public EmitterShapeKind Kind = EmitterShapeKind.Cone;
    /// <summary>Flight direction in degrees, counter-clockwise from +x (90 = up). Not used by Circle.</summary>
    public float Direction = 90f;
    /// <summary>Spread either side of Direction, degrees (180 = every way). Not used by Circle.</summary>
    public float HalfAngle = 25f;
    /// <summary>Circle radius; for Cone, half the width of the line particles start on.</summary>
    public float Radius;
    /// <summary>Circle only: 1 fills the disc, 0 starts every particle on the rim.</summary>
    public float RadiusThickness = 1f;
    /// <summary>Box size (centred on the emitter).</summary>
    public Vector2 Size = new(1f, 1f);
    /// <summary>Edge length along local x (centred on the emitter).</summary>
    public float Length = 1f;
}
