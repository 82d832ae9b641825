using System.Text.Json;
using System.Text.Json.Serialization;
using Fusebox.Desktop.Options;

namespace Fusebox.Desktop.Window;

/// <summary>The window's size and fullscreen flag, remembered in window.json in the data folder.</summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; init; }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The saved settings, or null when there are none or the file is damaged (then the defaults apply).</summary>
    public static WindowSettings? Load(string dataDirectory)
    {
        try
        {
            var path = Path.Combine(dataDirectory, FileName);
            if (!File.Exists(path)) return null;
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path), Json);
            return s is { Width: >= CommandLine.MinSide, Height: >= CommandLine.MinSide } && s.Width <= CommandLine.MaxSide && s.Height <= CommandLine.MaxSide ? s : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes a temporary file and renames it over the old one, so a crash never leaves half a file.</summary>
    public void Save(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The size that keeps the aspect of (width, height) and fits in the given area, never larger than asked.</summary>
    public static (int width, int height) FitInside(int width, int height, int areaWidth, int areaHeight)
    {
        var scale = Math.Min(1.0, Math.Min(areaWidth / (double)width, areaHeight / (double)height));
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
