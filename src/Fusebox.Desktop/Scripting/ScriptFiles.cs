/*
 * Turns a path into script text, or into a reason why not: a folder, an oversized file, bad UTF-8
 * and I/O or access errors come back as false with a message instead of an exception.
 */
using System.Text;

namespace Fusebox.Desktop.Scripting;

/// <summary>Reads a script file: a file (not a folder), of a bounded size, in valid UTF-8.</summary>
public static class ScriptFiles
{
    public const int MaxBytes = 16 << 20;

    public static bool TryRead(string path, out string text, out string error)
    {
        text = "";
        if (Directory.Exists(path) || path.EndsWith('/'))
        {
            error = "it is a folder, not a file";
            return false;
        }
        try
        {
            var info = new FileInfo(path);
            // A missing file passes this check and fails in ReadAllBytes, whose exception is an
            // IOException and so becomes the error below.
            if (info.Exists && info.Length > MaxBytes)
            {
                error = $"it is larger than {MaxBytes >> 20} MiB";
                return false;
            }
            var bytes = File.ReadAllBytes(path);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // GetString keeps a byte order mark, which would otherwise stick to the first word.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            error = "";
            return true;
        }
        catch (DecoderFallbackException ex)
        {
            error = $"it is not valid UTF-8 (byte {ex.Index + 1})";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }
}
