using System.Globalization;

namespace Fusebox.Desktop.Window;

/// <summary>Where the player's captures go: fusebox/ in XDG_PICTURES_DIR, else in ~/Pictures.</summary>
public static class PictureFolder
{
    public static string Folder(Func<string, string?> environment)
    {
        var xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "fusebox");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Pictures", "fusebox");
    }

    /// <summary>A new file name for a capture taken now; a second capture in the same second gets -2, -3, ...</summary>
    public static string NewPath(string folder, DateTime now, string extension = ".png")
    {
        var stem = "fusebox-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{extension}");
        return path;
    }
}
