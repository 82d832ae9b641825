namespace Fusebox.Desktop.Rendering;

/// <summary>One raster of an SVG file: the file, the size it is drawn into, and the sprite's own size
/// (the picture is mapped from the file's units onto the raster with it when the file declares none).</summary>
public readonly record struct ArtKey(string Path, int Width, int Height, int SpriteWidth, int SpriteHeight);
