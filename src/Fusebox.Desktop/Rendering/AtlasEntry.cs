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
        MoveTo(page);
    }

    /// <summary>The picture is now on another page, at the same place (a page grown into a larger one).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Page))]
    internal void MoveTo(AtlasPage page)
    {
        Page = page;
        float size = page.Width, tall = page.Height;
        U0 = X / size;
        V0 = Y / tall;
        U1 = (X + Width) / size;
        V1 = (Y + Height) / tall;
    }

    internal AtlasPage Page { get; private set; }
    public IAtlasSurface Surface => Page.Surface;
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float U0 { get; private set; }
    public float V0 { get; private set; }
    public float U1 { get; private set; }
    public float V1 { get; private set; }
    /// <summary>Set when its page was freed; the picture has to be placed again to be drawn.</summary>
    public bool Released { get; internal set; }
}
