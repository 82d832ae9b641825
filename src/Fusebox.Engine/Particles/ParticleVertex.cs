using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>
/// What the renderer needs for one particle: a quad Size wide and Length long, centred on Position and
/// turned by Rotation (radians, counter-clockwise; along the velocity when the emitter stretches), tinted Color
/// (straight alpha; values above 1 are overbright). Blend and texture are the emitter's.
/// </summary>
public struct ParticleVertex
{
    public Vector2 Position;
    public float Size;
    public float Length;
    public float Rotation;
    public Color Color;
}
