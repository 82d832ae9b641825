namespace Fusebox.Desktop.Options;

/// <summary>What the command line asked for. Defaults are the program's defaults.</summary>
public sealed record DesktopSettings
{
    public const int DefaultWidth = 576;
    public const int DefaultHeight = 1024;

    public bool Headless { get; init; }
    /// <summary>The screen in pixels (the window's client area, or the headless screen).</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Whether --size was given: then the window opens at exactly that size.</summary>
    public bool SizeGiven { get; init; }
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    public string? LogFile { get; init; }
    /// <summary>--verbose: every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>--lang: "en" or "zh", or null to follow the system locale.</summary>
    public string? Language { get; init; }
    public string? ScriptFile { get; init; }
    /// <summary>--stats: the per-frame statistics file (CSV), or null.</summary>
    public string? StatsFile { get; init; }
    /// <summary>--frames: the folder every drawn frame is written into (a window run then steps at a fixed 1/60 s), or null.</summary>
    public string? FramesDirectory { get; init; }
    public int Scene { get; init; }
    /// <summary>--set pairs in command-line order (a later one for the same field wins).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Sets { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    /// <summary>--host settings for the desktop host (a later one for the same key wins).</summary>
    public IReadOnlyDictionary<string, string> Host { get; init; } = new Dictionary<string, string>();
    public bool Strict { get; init; }
    /// <summary>Hidden --bench-draw N: draw N additive particles and report the frame time.</summary>
    public int? BenchDrawParticles { get; init; }
    /// <summary>The content folder (not on the command line: found beside the program or in the checkout).</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The object that receives host callbacks (the script's host step sends to it).</summary>
    public string HostReceiver => Host.TryGetValue("receiver", out var r) && r.Length > 0 ? r : "ClientIdeMessage";

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "fusebox");
    }
}
