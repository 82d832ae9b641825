using System.Numerics;

namespace Fusebox.Engine.Rendering;

/// <summary>
/// A picture: an SVG file of content (rendered by the backend), encoded image bytes, or pixels already
/// decoded (pictures fetched at run time).
/// Size is in pixels; <see cref="PixelsPerUnit"/> maps it to world units; the pivot is normalised with
/// y from the bottom. Named points (for example "fuse", "flame") are in pixels from the top left.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public string? SourcePath { get; init; }
    public byte[]? ImageBytes { get; init; }
    /// <summary>Decoded pixels, RGBA with premultiplied alpha, rows from the top; Width × Height × 4 bytes.</summary>
    public byte[]? Pixels { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public IReadOnlyDictionary<string, Vector2> Points { get; init; } = new Dictionary<string, Vector2>();
    /// <summary>Backend data (a texture), filled by the renderer on first draw.</summary>
    public object? BackendData { get; set; }

    public Sprite(string name) { Name = name; }

    public Vector2 SizeInUnits => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>A named point in the sprite's local units relative to the pivot (y up), or null.</summary>
    public Vector2? PointInUnits(string name)
    {
        if (!Points.TryGetValue(name, out var px)) return null;
        return new Vector2(px.X / PixelsPerUnit - Pivot.X * SizeInUnits.X, (Height - px.Y) / PixelsPerUnit - Pivot.Y * SizeInUnits.Y);
    }

    public override string ToString() => Name;
}
