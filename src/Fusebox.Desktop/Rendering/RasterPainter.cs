namespace Fusebox.Desktop.Rendering;

/// <summary>Draws one raster into the first width × height × 4 bytes of a buffer (called on worker threads).</summary>
public delegate void RasterPainter(ArtKey key, Span<byte> pixels);
