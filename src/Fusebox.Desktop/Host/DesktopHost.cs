using System.Text.Encodings.Web;
using System.Text.Json;
using Fusebox.Engine;

namespace Fusebox.Desktop.Host;

/// <summary>A command the host accepted, with the frame it came on.</summary>
public readonly record struct HostCommand(long Frame, string Name, string Parameter);

/// <summary>
/// The desktop's stand-in for the phone's host activity. It answers only the commands it declares
/// (a table of name → handler); any other name is a failed call with no effect. Answers go back to the
/// receiver object through the engine's message queue, so they arrive on a later frame on the game
/// thread, never inside the command call. Its visible parts are plain state for the window to draw.
/// </summary>
public sealed class DesktopHost : IHostActivity, IDisposable
{
    /// <summary>The commands whose only effect is being recorded, unless an answer.COMMAND setting gives one.</summary>
    public static readonly IReadOnlySet<string> RecordedCommands = new HashSet<string>(StringComparer.Ordinal)
    {
        "ADShowNative", "TestADShowNative", "ADInterstitial", "TestADInterstitial", "ADShowMoreExciting",
        "ADShowNativeNt", "showIconNavtive", "ADHideNative", "ADShowAlert", "onLogout", "onEnterGame",
        "reportAdShow", "reportAdClick", "startDownload", "reportAdclose",
        "icon_reportAdShow", "icon_reportAdClick", "icon_startDownload", "icon_reportAdclose",
    };

    private const int KeptCommands = 1000;
    private const int LoggedAnswerChars = 120;
    private const long MaxHostFileBytes = 16 << 20;

    private readonly World world;
    private readonly string dataDir;
    private readonly string contentRoot;
    private readonly Dictionary<string, Action<string, string>> commands = new(StringComparer.Ordinal);
    private readonly Queue<HostCommand> received = new();
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

    public HostSettings Settings { get; }
    public string ReceiverName => Settings.Receiver;

    public AdvertOverlay Advert { get; }
    public HostToast Toast { get; }
    public QuitDialog QuitDialog { get; }
    public PrivacyWindow Privacy { get; }
    public ShareDialog Share { get; }
    /// <summary>Where a share's text is copied (the window sets it; headless runs have none).</summary>
    public IClipboard? Clipboard { get; set; }
    /// <summary>The house adverts, when the settings ask for them.</summary>
    public HouseAdverts? House { get; }

    /// <exception cref="HostSettingsException">A setting is unknown or its value is bad.</exception>
    public DesktopHost(World world, IReadOnlyDictionary<string, string> hostSettings, string dataDir, string contentRoot)
    {
        this.world = world;
        this.dataDir = dataDir;
        this.contentRoot = contentRoot;
        Settings = HostSettings.Parse(hostSettings, RecordedCommands);
        Advert = new AdvertOverlay(world);
        Toast = new HostToast(world) { Seconds = Settings.ToastSeconds };
        QuitDialog = new QuitDialog(world);
        Privacy = new PrivacyWindow(world);
        Share = new ShareDialog(world);
        TellApp();
        Advert.ClosedEarly += card => { if (card.IsRewarded) Answer("callFail", "closed"); };

        commands["ADShowVideo"] = ShowRewarded;
        commands["TestADShowVideo"] = ShowRewarded;
        commands["ADShowTost"] = (_, text) => Toast.Show(text);
        commands["ADShowQuit"] = (_, _) => QuitDialog.Open();
        commands["YinSiZhengCe"] = (_, _) => Privacy.Open(ReadHostFile("privacy.txt"));
        commands["YinSiZhengCeVal"] = (_, _) => Answer("callYSVal", ReadHostFile("privacy.txt"));
        commands["onChannelInfo"] = (_, _) => Answer("callChannel", ReadHostFile("channel.json"));
        commands["onAbPath"] = (_, _) => Answer("callAbPath", JsonSerializer.Serialize(BundlePaths(), BundleJson));
        commands["onReady"] = (_, _) => { };
        commands["startActivity"] = (_, intent) => StartActivity(intent);
        foreach (var name in RecordedCommands) commands[name] = (_, _) => { };
        if (Settings.HouseAdverts)
        {
            House = new HouseAdverts(HostFilePath("adverts.json"), Path.Combine(contentRoot, "resources"), Server);
            commands["ADShowNative"] = (_, code) => AnswerHouse(House.For(code));
            commands["showIconNavtive"] = (_, _) => AnswerHouse(HouseAnswer.Icon);
            foreach (var name in RecordedCommands.Where(c => c.Contains("report") || c.Contains("Download")))
                commands[name] = (command, id) => world.Log.Line($"[host] house advert {command} {id}");
        }
        if (Settings.InterstitialCard)
            foreach (var name in new[] { "ADInterstitial", "TestADInterstitial" })
                commands[name] = ShowInterstitial;
    }

    /// <summary>Every command name the host answers.</summary>
    public IReadOnlyCollection<string> Commands => commands.Keys;

    /// <summary>The commands accepted, oldest first (the latest thousand).</summary>
    public IReadOnlyList<HostCommand> Received => received.ToArray();

    public int TimesReceived(string command) => counts.GetValueOrDefault(command);

    /// <summary>True while a window of the host covers the game and takes the pointer.</summary>
    public bool TakesPointer => QuitDialog.Visible || Advert.Visible || Privacy.Visible || Share.Visible;

    public bool Invoke(string method, string argument)
    {
        if (!commands.TryGetValue(method, out var handler)) return false;
        argument ??= "";
        if (received.Count == KeptCommands) received.Dequeue();
        received.Enqueue(new HostCommand(world.Time.Frame, method, argument));
        counts[method] = counts.GetValueOrDefault(method) + 1;
        handler(method, argument);
        if (Settings.Answers.TryGetValue(method, out var answer)) Answer(answer.Method, answer.Text);
        return true;
    }

    /// <summary>A press at screen pixels, for the topmost host window shown: true when it was taken.</summary>
    public bool Press(float x, float y) =>
        QuitDialog.Press(x, y) || Advert.Press(x, y) || Share.Press(x, y) || Privacy.Press(x, y);

    /// <summary>The back key: cancels the quit dialog or closes the privacy window; a shown advert swallows
    /// it, as the phone's adverts do. True when a host window took it.</summary>
    public bool Back()
    {
        if (QuitDialog.Visible) { QuitDialog.Cancel(); return true; }
        if (Advert.Visible) return true;
        if (Share.Visible) { Share.Close(); return true; }
        if (Privacy.Visible) { Privacy.Close(); return true; }
        return false;
    }

    /// <summary>
    /// Delivers a callback to the receiver as the host would (a script's host step). A rewarded answer
    /// ("callMsg", "callFail") also takes down the sponsor card it answers. False, with the reason, when
    /// the receiver object is not there.
    /// </summary>
    public bool Deliver(string method, string? text, out string error)
    {
        if (world.Find(ReceiverName) == null)
        {
            error = $"host {method}: there is no active object \"{ReceiverName}\" to receive it";
            return false;
        }
        if (method is "callMsg" or "callFail" && Advert.Visible && Advert.IsRewarded) Advert.Hide();
        Answer(method, text);
        error = "";
        return true;
    }

    private void ShowRewarded(string command, string parameter)
    {
        switch (Settings.Video)
        {
            case VideoAnswer.Close:
                Answer("callFail", "closed");
                break;
            case VideoAnswer.Manual:
                // Nothing is shown, so nothing covers the game while a script decides the answer.
                break;
            default:
                var session = Advert.Open(command, parameter, rewarded: true, Settings.VideoSeconds);
                world.Timers.After((float)Settings.VideoSeconds, () =>
                {
                    if (!Advert.IsSession(session)) return;
                    Advert.Hide();
                    Answer("callMsg", "watched");
                });
                break;
        }
    }

    /// <summary>The app's name, package and store host for the game: settings over content/host/app.json.</summary>
    private void TellApp()
    {
        string product = "Fusebox", package = "org.fusebox.firecrackers", store = "play.google.com";
        var text = ReadHostFile("app.json");
        if (text.Length > 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                string? Field(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                product = HostSettings.CheckProduct("app.json productName", Field("productName") ?? product);
                package = HostSettings.CheckPackage("app.json packageId", Field("packageId") ?? package);
                store = HostSettings.CheckStoreHost("app.json storeHost", Field("storeHost") ?? store);
            }
            catch (Exception ex) when (ex is JsonException or HostSettingsException or InvalidOperationException)
            {
                world.Log.Warn($"host file app.json: {ex.Message}; the defaults are used");
            }
        }
        world.App.ProductName = Settings.ProductName ?? product;
        world.App.Identifier = Settings.PackageId ?? package;
        world.App.StoreHost = Settings.StoreHost ?? store;
    }

    /// <summary>The share sheet: a plain-text send intent shows its text and copies it; anything else is refused.</summary>
    private void StartActivity(string intent)
    {
        string? text = null;
        try
        {
            using var doc = JsonDocument.Parse(intent);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("action", out var action) && action.ValueKind == JsonValueKind.String && action.GetString() == "android.intent.action.SEND"
                && root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "text/plain"
                && root.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object
                && extras.TryGetProperty("android.intent.extra.TEXT", out var t) && t.ValueKind == JsonValueKind.String)
                text = t.GetString();
        }
        catch (JsonException)
        {
        }
        if (text == null)
        {
            world.Log.Warn("host startActivity: only a plain-text send intent is understood here; ignored");
            return;
        }
        Share.Open(text, Clipboard);
        world.Log.Line($"[host] share {(Share.Copied ? "copied" : "shown, not copied")}: {text}");
    }

    /// <summary>Seconds of unscaled time before a house advert answer, as an advert network takes to
    /// fill a request; the start-up scene's request is then answered in the menu that follows it.</summary>
    public const float HouseAnswerSeconds = 0.25f;

    private void AnswerHouse(HouseAnswer answer)
    {
        if (answer == HouseAnswer.None) return;
        // The card is chosen now, so answers keep the order of the requests.
        var (method, text) = answer switch
        {
            HouseAnswer.Native => ("callNaviteData", House!.NextNative()),
            HouseAnswer.Icon => ("callIconNaviteData", House!.NextIcon()),
            _ => ("hideNavite", (string?)null),
        };
        world.Timers.After(HouseAnswerSeconds, () => Answer(method, text));
    }

    private HostServer? server;

    /// <summary>The host's loopback server, started when first needed.</summary>
    public HostServer Server => server ??= new HostServer(warning => world.Timers.After(0, () => world.Log.Warn(warning)));

    /// <summary>The folder of the bonus bundle the host serves when no bundles are set.</summary>
    public const string BonusBundle = "harbour";

    /// <summary>The bundle paths answered to "onAbPath": the setting's, or else the host's own bonus bundle.</summary>
    private IReadOnlyList<string> BundlePaths()
    {
        if (Settings.Bundles.Count > 0) return Settings.Bundles;
        var folder = Path.Combine(contentRoot, "bundles", BonusBundle);
        if (!Directory.Exists(folder))
        {
            world.Log.Warn($"host bundle folder \"{folder}\" is missing; no bundle is offered");
            return Array.Empty<string>();
        }
        return new[] { Server.OfferFolderAsZip($"/bundles/{BonusBundle}.bundle", folder) };
    }

    public void Dispose() => server?.Dispose();

    private void ShowInterstitial(string command, string parameter)
    {
        var session = Advert.Open(command, parameter, rewarded: false, Settings.VideoSeconds);
        world.Timers.After((float)Settings.VideoSeconds, () =>
        {
            if (Advert.IsSession(session)) Advert.Hide();
        });
    }

    private void Answer(string method, string? text)
    {
        var shown = text == null || text.Length <= LoggedAnswerChars ? text : text[..LoggedAnswerChars] + $"… ({text.Length} characters)";
        world.Log.Line($"[host] {method} {shown}".TrimEnd());
        world.Messages.Send(ReceiverName, method, text);
    }

    /// <summary>Where a host file is read from: the data directory's host folder if it has the file, else the content's.</summary>
    private string HostFilePath(string name)
    {
        var own = Path.Combine(dataDir, "host", name);
        return File.Exists(own) ? own : Path.Combine(contentRoot, "host", name);
    }

    /// <summary>A host file from the data directory's host folder if there is one, else from the content's.</summary>
    private string ReadHostFile(string name)
    {
        foreach (var dir in new[] { Path.Combine(dataDir, "host"), Path.Combine(contentRoot, "host") })
        {
            var path = Path.Combine(dir, name);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                if (info.Length > MaxHostFileBytes)
                {
                    world.Log.Warn($"host file \"{path}\" is larger than 16 MiB; not read");
                    return "";
                }
                return File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Warn($"host file \"{path}\" cannot be read: {ex.Message}");
                return "";
            }
        }
        world.Log.Warn($"host file \"{name}\" is in neither {Path.Combine(dataDir, "host")} nor {Path.Combine(contentRoot, "host")}");
        return "";
    }

    private static readonly JsonSerializerOptions BundleJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
