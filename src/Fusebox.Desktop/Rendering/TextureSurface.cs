using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Fusebox.Desktop.Rendering;

/// <summary>An atlas page as a texture on the device.</summary>
public sealed class TextureSurface : IAtlasSurface
{
    public TextureSurface(GraphicsDevice device, int width, int height)
    {
        // The tag leads from a texture being drawn back to its page.
        Texture = new Texture2D(device, width, height, false, SurfaceFormat.Color) { Tag = this };
    }

    public Texture2D Texture { get; }

    public void Upload(int x, int y, int width, int height, byte[] pixels) =>
        Texture.SetData(0, new Rectangle(x, y, width, height), pixels, 0, width * height * 4);

    public void Dispose() => Texture.Dispose();
}
