/*
 * Turns a PPM file into its raw RGB bytes and size. Read takes the header apart with Token and
 * Number, which move a shared position forward, then copies the pixels that follow. Anything it
 * cannot accept ends in an InvalidDataException that names the file.
 */
using System.Globalization;

namespace Fusebox.FlashCount;

/// <summary>Reads binary PPM (P6, 8 bits a channel), the format the program's --frames writes.</summary>
public static class Ppm
{
    public static (byte[] Rgb, int Width, int Height) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var pos = 0;
        if (Token(bytes, ref pos, path) != "P6") throw new InvalidDataException($"{path}: not a binary PPM (P6)");
        var w = Number(bytes, ref pos, path);
        var h = Number(bytes, ref pos, path);
        var max = Number(bytes, ref pos, path);
        if (max != 255) throw new InvalidDataException($"{path}: {max} as the largest value; only 255 is read");
        if (w < 1 || h < 1) throw new InvalidDataException($"{path}: a frame of {w}x{h}");
        pos++; // the single whitespace byte after the header
        // Computed as long, since 40000 x 40000 x 3 would overflow an int. Once the next check
        // passes, the size is no larger than the file's array, so the cast back to int holds.
        var size = (long)w * h * 3;
        if (bytes.Length - pos < size) throw new InvalidDataException($"{path}: {bytes.Length - pos} bytes of pixels, {size} expected");
        return (bytes.AsSpan(pos, (int)size).ToArray(), w, h);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign is refused too.
    /// </summary>
    private static int Number(byte[] b, ref int pos, string path)
    {
        var t = Token(b, ref pos, path);
        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n : throw new InvalidDataException($"{path}: '{t}' where the header needs a number");
    }

    /// <summary>
    /// Skips whitespace and # comments, then leaves pos on the byte just after the token, which is
    /// why Read steps over one byte before the pixels.
    /// </summary>
    private static string Token(byte[] b, ref int pos, string path)
    {
        while (pos < b.Length)
        {
            if (b[pos] == '#') while (pos < b.Length && b[pos] != '\n') pos++;
            else if (char.IsWhiteSpace((char)b[pos])) pos++;
            else break;
        }
        var start = pos;
        while (pos < b.Length && !char.IsWhiteSpace((char)b[pos])) pos++;
        if (pos == start) throw new InvalidDataException($"{path}: the header ends early");
        return System.Text.Encoding.ASCII.GetString(b, start, pos - start);
    }
}
