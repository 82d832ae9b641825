using System.Numerics;
using Fusebox.Engine.Rendering;

namespace Fusebox.Engine.UI;

/// <summary>One small picture of a <see cref="Scatter"/>: its centre's offset from the centre of the
/// object's rectangle and its size, both in canvas units (y up), as a centred child's anchored position
/// and size would be.</summary>
public struct ScatterBit
{
    public Sprite? Sprite;
    public Color Color;
    public Vector2 Position;
    public Vector2 Size;
}
