using Microsoft.Xna.Framework.Graphics;

namespace Fusebox.Desktop.Rendering;

/// <summary>Where a sprite's pixels are: a texture and the texture coordinates of the picture's corners on it.</summary>
public readonly record struct SpriteRegion(Texture2D Texture, float U0, float V0, float U1, float V1)
{
    public static SpriteRegion Whole(Texture2D texture) => new(texture, 0f, 0f, 1f, 1f);

    /// <summary>A coordinate across the picture (0 … 1) as one on the texture.</summary>
    public float U(float u) => U0 + (U1 - U0) * u;

    /// <summary>A coordinate down the picture (0 … 1) as one on the texture.</summary>
    public float V(float v) => V0 + (V1 - V0) * v;
}
