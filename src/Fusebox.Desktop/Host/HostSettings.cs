using System.Globalization;

namespace Fusebox.Desktop.Host;

/// <summary>How the desktop host answers a rewarded advert.</summary>
public enum VideoAnswer
{
    /// <summary>Shows the sponsor card; watched to the end after the countdown.</summary>
    Watch,
    /// <summary>Answers as closed early at once, showing nothing.</summary>
    Close,
    /// <summary>Shows nothing and waits for an answer delivered by a script's host step.</summary>
    Manual,
}

/// <summary>A bad host setting; the program reports it as a bad command line.</summary>
public sealed class HostSettingsException : Exception
{
    public HostSettingsException(string message) : base(message) { }
}

/// <summary>
/// The desktop host's settings (the program's <c>--host Key=Value</c>), keys without regard to case:
///   receiver=NAME        the object whose script receives the callbacks (default ClientIdeMessage)
///   video=watch|close|manual   answers to rewarded adverts (default watch)
///   videoSeconds=S       the rewarded countdown in unscaled seconds (default 5)
///   toastSeconds=S       how long a toast stays (default 2)
///   interstitial=none|card     whether interstitial adverts show the sponsor card (default none)
///   bundles=A;B;...      the bundle paths answered to onAbPath (default none)
///   product=NAME, package=ID, store=HOST   what the game is told about the installed app (the
///                        share texts' product name and store link); defaults in content/host/app.json
///   adverts=none|house   whether native-advert commands are answered with the house adverts of
///                        content/host/adverts.json (default none)
///   answer.COMMAND=METHOD [TEXT | @FILE]   a callback sent when a recorded command arrives
/// </summary>
public sealed class HostSettings
{
    public const string DefaultReceiver = "ClientIdeMessage";
    private const long MaxAnswerFileBytes = 16 << 20;

    public string Receiver { get; private set; } = DefaultReceiver;
    public VideoAnswer Video { get; private set; } = VideoAnswer.Watch;
    public double VideoSeconds { get; private set; } = 5;
    public double ToastSeconds { get; private set; } = 2;
    public bool InterstitialCard { get; private set; }
    public bool HouseAdverts { get; private set; }
    public string? ProductName { get; private set; }
    public string? PackageId { get; private set; }
    public string? StoreHost { get; private set; }
    public IReadOnlyList<string> Bundles { get; private set; } = Array.Empty<string>();
    public IReadOnlyDictionary<string, HostAnswer> Answers => answers;

    private readonly Dictionary<string, HostAnswer> answers = new(StringComparer.Ordinal);

    /// <summary>Reads and checks every setting; answer commands must be among <paramref name="answerable"/>.</summary>
    public static HostSettings Parse(IReadOnlyDictionary<string, string>? settings, IReadOnlySet<string> answerable)
    {
        var s = new HostSettings();
        if (settings == null) return s;
        foreach (var (rawKey, rawValue) in settings)
        {
            var key = rawKey.Trim();
            var value = rawValue ?? "";
            if (key.StartsWith("answer.", StringComparison.OrdinalIgnoreCase))
            {
                var command = key["answer.".Length..];
                if (!answerable.Contains(command))
                    throw new HostSettingsException($"--host {key}: \"{command}\" is not a command the host answers by setting ({string.Join(", ", answerable.Order())})");
                s.answers[command] = HostAnswer.Parse(key, value);
                continue;
            }
            switch (key.ToLowerInvariant())
            {
                case "receiver":
                    if (value.Trim().Length == 0) throw new HostSettingsException("--host receiver: the name is empty");
                    s.Receiver = value.Trim();
                    break;
                case "video":
                    s.Video = value.Trim().ToLowerInvariant() switch
                    {
                        "watch" => VideoAnswer.Watch,
                        "close" => VideoAnswer.Close,
                        "manual" => VideoAnswer.Manual,
                        _ => throw new HostSettingsException($"--host video={value}: expected watch, close or manual"),
                    };
                    break;
                case "videoseconds": s.VideoSeconds = Seconds(key, value); break;
                case "toastseconds": s.ToastSeconds = Seconds(key, value); break;
                case "interstitial":
                    s.InterstitialCard = value.Trim().ToLowerInvariant() switch
                    {
                        "none" => false,
                        "card" => true,
                        _ => throw new HostSettingsException($"--host interstitial={value}: expected none or card"),
                    };
                    break;
                case "adverts":
                    s.HouseAdverts = value.Trim().ToLowerInvariant() switch
                    {
                        "none" => false,
                        "house" => true,
                        _ => throw new HostSettingsException($"--host adverts={value}: expected none or house"),
                    };
                    break;
                case "product": s.ProductName = CheckProduct($"--host {key}", value); break;
                case "package": s.PackageId = CheckPackage($"--host {key}", value); break;
                case "store": s.StoreHost = CheckStoreHost($"--host {key}", value); break;
                case "bundles":
                    s.Bundles = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                default:
                    throw new HostSettingsException($"--host {key}: unknown setting (receiver, video, videoSeconds, toastSeconds, interstitial, adverts, product, package, store, bundles, answer.COMMAND)");
            }
        }
        return s;
    }

    internal static string CheckProduct(string what, string value)
    {
        var v = value.Trim();
        if (v.Length == 0 || v.Length > 80 || v.Any(char.IsControl)) throw new HostSettingsException($"{what}={value}: expected a name of 1 to 80 characters");
        return v;
    }

    private static readonly System.Text.RegularExpressions.Regex PackagePattern = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$");
    // A bare host name: no scheme, user, path, query or port, so the link stays on the store's https site.
    private static readonly System.Text.RegularExpressions.Regex HostPattern = new(@"^(?=.{1,253}$)[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+$");

    internal static string CheckPackage(string what, string value)
    {
        var v = value.Trim();
        if (!PackagePattern.IsMatch(v) || v.Length > 150) throw new HostSettingsException($"{what}={value}: expected a package id such as org.example.game");
        return v;
    }

    internal static string CheckStoreHost(string what, string value)
    {
        var v = value.Trim();
        if (!HostPattern.IsMatch(v)) throw new HostSettingsException($"{what}={value}: expected a bare host name such as play.google.com");
        return v;
    }

    private static double Seconds(string key, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 3600)
            throw new HostSettingsException($"--host {key}={value}: expected seconds above 0 and at most 3600");
        return s;
    }

    internal static string ReadAnswerFile(string key, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new HostSettingsException($"--host {key}: no file \"{path}\"");
            if (info.Length > MaxAnswerFileBytes) throw new HostSettingsException($"--host {key}: \"{path}\" is larger than 16 MiB");
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new HostSettingsException($"--host {key}: cannot read \"{path}\": {ex.Message}");
        }
    }
}

/// <summary>A callback the host sends when a command arrives: the receiver's method and its text.</summary>
public sealed record HostAnswer(string Method, string Text)
{
    /// <summary>"METHOD", "METHOD TEXT" or "METHOD @FILE" (the file's whole text).</summary>
    public static HostAnswer Parse(string key, string value)
    {
        var v = value.TrimStart();
        var space = v.IndexOf(' ');
        var method = space < 0 ? v : v[..space];
        var rest = space < 0 ? "" : v[(space + 1)..];
        if (method.Length == 0) throw new HostSettingsException($"--host {key}: expected METHOD [TEXT | @FILE]");
        if (rest.StartsWith('@')) rest = HostSettings.ReadAnswerFile(key, rest[1..].Trim());
        return new HostAnswer(method, rest);
    }
}
