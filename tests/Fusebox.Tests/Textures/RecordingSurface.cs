/*
 * Stands in for a texture on the device, so atlas tests can read back pixels and catch uploads
 * that go astray or come after disposal.
 */
using Fusebox.Desktop.Rendering;

namespace Fusebox.Tests.Textures;

/// <summary>An atlas page in memory: keeps what is uploaded to it and whether it was freed.</summary>
public sealed class RecordingSurface : IAtlasSurface
{
    public RecordingSurface(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool Disposed { get; private set; }

    public void Upload(int x, int y, int width, int height, byte[] pixels)
    {
        ObjectDisposedException.ThrowIf(Disposed, this);
        // Checked before copying, because a row too wide would otherwise run on into the next row
        // of the page unnoticed.
        if (x < 0 || y < 0 || x + width > Width || y + height > Height) throw new ArgumentOutOfRangeException(nameof(x), $"{width}x{height} at {x},{y} is outside {Width}x{Height}");
        // Source rows are packed without padding. On a page 8 wide, an upload at 2,1 starts at
        // byte (1 * 8 + 2) * 4 = 40.
        for (var row = 0; row < height; row++)
            Array.Copy(pixels, row * width * 4, Pixels, ((y + row) * Width + x) * 4, width * 4);
    }

    /// <summary>The RGBA of one pixel.</summary>
    public uint At(int x, int y) => BitConverter.ToUInt32(Pixels, (y * Width + x) * 4);

    public void Dispose() => Disposed = true;
}
