namespace Fusebox.Desktop.Rendering;

/// <summary>One picture on an atlas page: where its pixels are and the texture coordinates of its corners.</summary>
public sealed class AtlasEntry
{
    internal AtlasEntry(AtlasPage page, int x, int y, int width, int height)
    {
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        float size = page.Width, tall = page.Height;
        U0 = x / size;
        V0 = y / tall;
        U1 = (x + width) / size;
        V1 = (y + height) / tall;
    }

    internal AtlasPage Page { get; }
    public IAtlasSurface Surface => Page.Surface;
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }
    /// <summary>Set when its page was freed; the picture has to be placed again to be drawn.</summary>
    public bool Released { get; internal set; }
}
