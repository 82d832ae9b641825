using System.Globalization;
using System.Text;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// What a scene drew on its last visit and which scenes were loaded after it, kept beside the art cache
/// so the next visit (and the scene before it) can prepare that art before it is drawn. A missing or
/// unreadable list is an empty one: it only costs the preparing.
/// </summary>
public sealed class SceneArtList
{
    public HashSet<ArtKey> Art { get; } = new();
    /// <summary>Scenes loaded after this one, by name, with their build index (-1 for a scene opened by name).</summary>
    public Dictionary<string, int> Next { get; } = new(StringComparer.Ordinal);

    public static string FileName(string sceneName)
    {
        var safe = new StringBuilder();
        foreach (var c in sceneName) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return "scene-" + safe + ".txt";
    }

    public string Write()
    {
        var sb = new StringBuilder();
        foreach (var (name, index) in Next.OrderBy(n => n.Key, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"next\t{name}\t{index}\n");
        foreach (var a in Art.OrderBy(a => a.Path, StringComparer.Ordinal).ThenBy(a => a.Width))
            sb.Append(CultureInfo.InvariantCulture, $"art\t{a.Path}\t{a.Width}\t{a.Height}\t{a.SpriteWidth}\t{a.SpriteHeight}\n");
        return sb.ToString();
    }

    /// <summary>Reads a list; lines that are not whole are left out.</summary>
    public static SceneArtList Parse(string text)
    {
        var list = new SceneArtList();
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length == 3 && f[0] == "next" && f[1].Length > 0 && Int(f[2]) is { } index)
                list.Next[f[1]] = index;
            else if (f.Length == 6 && f[0] == "art" && f[1].Length > 0
                && Int(f[2]) is > 0 and var w && Int(f[3]) is > 0 and var h && Int(f[4]) is > 0 and var sw && Int(f[5]) is > 0 and var sh)
                list.Art.Add(new ArtKey(f[1], w, h, sw, sh));
        }
        return list;
    }

    private static int? Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The list of a scene in the folder, or an empty one.</summary>
    public static SceneArtList Load(string directory, string sceneName)
    {
        try
        {
            var path = Path.Combine(directory, FileName(sceneName));
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : new SceneArtList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SceneArtList();
        }
    }

    /// <summary>Stores the list whole (a temporary file renamed into place); false when the folder cannot be written.</summary>
    public bool Save(string directory, string sceneName)
    {
        try
        {
            AtomicFile.Write(Path.Combine(directory, FileName(sceneName)), System.Text.Encoding.UTF8.GetBytes(Write()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
