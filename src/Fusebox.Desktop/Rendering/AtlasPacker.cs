namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Places rectangles on a page in shelves (rows as tall as their tallest entry), each with a
/// border of <see cref="Padding"/> pixels of its own that no other entry overlaps, so the border can
/// repeat the entry's edge pixels and filtering at the edge never reads a neighbour.
/// </summary>
public sealed class AtlasPacker
{
    private readonly List<(int y, int height, int used)> shelves = new();
    private int nextShelfY;

    public AtlasPacker(int width, int height, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }
    /// <summary>Entries placed so far.</summary>
    public int Count { get; private set; }

    /// <summary>Whether an entry of this size could go on an empty page.</summary>
    public bool Fits(int width, int height) => width > 0 && height > 0 && width + 2 * Padding <= Width && height + 2 * Padding <= Height;

    /// <summary>Finds room for an entry; x and y are where its pixels start (inside its border). False when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (!Fits(width, height)) return false;
        int w = width + 2 * Padding, h = height + 2 * Padding;
        // The shelf that wastes the least height, else a new shelf.
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.height >= h && s.used + w <= Width && (best < 0 || s.height < shelves[best].height)) best = i;
        }
        if (best < 0)
        {
            if (nextShelfY + h > Height) return false;
            shelves.Add((nextShelfY, h, 0));
            nextShelfY += h;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.used + Padding;
        y = shelf.y + Padding;
        shelves[best] = (shelf.y, shelf.height, shelf.used + w);
        Count++;
        return true;
    }

    /// <summary>
    /// The entry's pixels with a border of <paramref name="padding"/> pixels repeating its outermost rows
    /// and columns (RGBA, 4 bytes a pixel), (width + 2·padding) × (height + 2·padding).
    /// </summary>
    public static byte[] Extrude(ReadOnlySpan<byte> pixels, int width, int height, int padding)
    {
        var result = new byte[(width + 2 * padding) * (height + 2 * padding) * 4];
        Extrude(pixels, width, height, padding, result);
        return result;
    }

    /// <summary>As <see cref="Extrude(ReadOnlySpan{byte}, int, int, int)"/>, into the start of a buffer at least that large.</summary>
    public static void Extrude(ReadOnlySpan<byte> pixels, int width, int height, int padding, Span<byte> result)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{pixels.Length} bytes are not {width}x{height} pixels");
        int pw = width + 2 * padding, ph = height + 2 * padding;
        if (result.Length < pw * ph * 4) throw new ArgumentException($"{result.Length} bytes cannot hold {pw}x{ph} pixels");
        for (var row = 0; row < ph; row++)
        {
            var source = Math.Clamp(row - padding, 0, height - 1);
            var src = pixels.Slice(source * width * 4, width * 4);
            var dst = result.Slice(row * pw * 4, pw * 4);
            src.CopyTo(dst[(padding * 4)..]);
            for (var i = 0; i < padding; i++)
            {
                src[..4].CopyTo(dst[(i * 4)..]);
                src[^4..].CopyTo(dst[((padding + width + i) * 4)..]);
            }
        }
    }
}
