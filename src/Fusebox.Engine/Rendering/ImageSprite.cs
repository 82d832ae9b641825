using System.Buffers.Binary;

namespace Fusebox.Engine.Rendering;

/// <summary>Sprites from PNG or JPEG bytes (pictures fetched at run time). The header is checked for
/// its dimensions before anything is decoded, so a hostile file cannot ask for a huge texture.</summary>
public static class ImageSprite
{
    public const int MaxSide = 4096;

    public static Sprite FromBytes(string name, byte[] bytes, float pixelsPerUnit)
    {
        var (w, h) = ReadSize(bytes) ?? throw new FormatException("not a PNG or JPEG image");
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new FormatException($"image is {w}x{h}; the limit is {MaxSide} on a side");
        return new Sprite(name) { ImageBytes = bytes, Width = w, Height = h, PixelsPerUnit = pixelsPerUnit };
    }

    public static (int w, int h)? ReadSize(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(b[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(b[20..]));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                var marker = b[i + 1];
                var len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
                if (len < 2) return null;
                i += 2 + len;
            }
        }
        return null;
    }
}
