namespace Fusebox.Desktop.Rendering;

/// <summary>A page of an <see cref="AtlasBook"/>: its surface, what is on it, when it was last used.</summary>
internal sealed class AtlasPage
{
    public AtlasPage(IAtlasSurface surface, int width, int height, AtlasPacker? packer, string group)
    {
        Surface = surface;
        Width = width;
        Height = height;
        Packer = packer;
        Group = group;
    }

    public IAtlasSurface Surface { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Null for a picture with a page of its own.</summary>
    public AtlasPacker? Packer { get; }
    public string Group { get; }
    public List<AtlasEntry> Entries { get; } = new();
    public int LastUsed { get; set; }
    /// <summary>The middle of the page's white patch, or null.</summary>
    public (float u, float v)? White { get; set; }
}
