using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>
/// What the renderer needs for one particle: a quad Size wide and Length long, centred on Position and laid
/// along Axis (a unit vector: the particle's turn, counter-clockwise, or its velocity when the emitter
/// stretches), tinted Color (straight alpha; values above 1 are overbright). Blend and texture are the emitter's.
/// </summary>
public struct ParticleVertex
{
    public Vector2 Position;
    public float Size;
    public float Length;
    /// <summary>(cos, sin) of the particle's direction, so drawing needs no trigonometry.</summary>
    public Vector2 Axis;
    public Color Color;

    /// <summary>The direction as an angle in radians, for tools and tests (the renderer reads Axis).</summary>
    public readonly float Rotation => MathF.Atan2(Axis.Y, Axis.X);
}
