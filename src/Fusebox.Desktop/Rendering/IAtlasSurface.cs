namespace Fusebox.Desktop.Rendering;

/// <summary>Where an atlas page's pixels live (a texture on the device; a plain recorder in tests).</summary>
public interface IAtlasSurface : IDisposable
{
    /// <summary>Writes a block of RGBA pixels (4 bytes a pixel, rows from the top) at x, y, from the start of the array (which may be longer).</summary>
    void Upload(int x, int y, int width, int height, byte[] pixels);
}
