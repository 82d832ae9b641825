using System.Text.Json;
using Fusebox.Engine;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Host;

/// <summary>
/// The host's receiver: the host calls its public methods by name (host callbacks). It keeps the last
/// channel information, hands each answer to the listener its request registered, and passes native
/// advert data on to the advert views. One instance lives for the whole run; a second one removes itself.
/// </summary>
public sealed class ClientIdeMessage : Script
{
    /// <summary>The receiver that holds the role for the run.</summary>
    public static ClientIdeMessage? Instance;

    [Runtime] public System.Action<bool>? Action;
    [Runtime] public List<System.Action<ChannelObj>> ActionCh = new();
    [Runtime] public System.Action<string>? ActionString;
    [Runtime] public System.Action<List<string>>? ActionAb;

    [Runtime] public Channel initChannel = Channel.Null;
    [Runtime] public string mail = "";
    [Runtime] public bool showMail;
    [Runtime] public bool moreGames;
    [Runtime] public bool ysclBtn;
    [Runtime] public bool showAdIcon;
    [Runtime] public bool showLogout;
    [Runtime] public bool showExit;
    [Runtime] public Platform platform = Platform.Null;

    private static readonly JsonDocumentOptions JsonLimits = new() { MaxDepth = 64 };

    /// <summary>
    /// The live receiver of the loaded scenes. The role holder comes first, so a duplicate that a scene
    /// load has just brought in (and that will remove itself when it starts) never takes a listener.
    /// </summary>
    public static ClientIdeMessage? Find(World world)
    {
        if (HoldsRole(Instance, world) && Instance!.IsActiveAndEnabled) return Instance;
        return world.FindObjectOfType<ClientIdeMessage>();
    }

    // A receiver destroyed, or left over from another world, holds no role.
    private static bool HoldsRole(ClientIdeMessage? r, World world) =>
        r != null && !r.IsDestroyed && r.GameObject.World == world;

    protected override void Start()
    {
        if (Instance != this && HoldsRole(Instance, World))
        {
            Log.Line("销毁自身");
            Destroy(GameObject);
            return;
        }
        Log.Line("赋值自身instance");
        Instance = this;
        World.DontDestroyOnLoad(GameObject);

        initChannel = Channel.Null;
        showLogout = false;
        showMail = false;
        moreGames = false;
        ysclBtn = false;
        showAdIcon = false;
        platform = Platform.Null;
        mail = "";

        ClientIdeSystem.Control(World, ClientIde.Ready);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // --- rewarded video --------------------------------------------------------------------------

    public void callMsg(string text)
    {
        Log.Line("接收成功");
        if (string.IsNullOrEmpty(text) || Action == null) return;
        var listener = Action;
        Action = null;
        listener(true);
    }

    public void callFail(string text)
    {
        Log.Line("err：" + text);
        if (Action == null) return;
        var listener = Action;
        Action = null;
        listener(false);
    }

    // --- channel information ---------------------------------------------------------------------

    public void callChannel(string text)
    {
        if (string.IsNullOrEmpty(text)) Log.Line("使用默认参数");
        else if (!ReadChannel(text)) return;

        if (ActionCh.Count == 0) return;
        var listener = ActionCh[0];
        ActionCh.RemoveAt(0);
        listener(new ChannelObj(initChannel, platform, mail, moreGames, ysclBtn, showMail, showAdIcon, showLogout, showExit));
    }

    /// <summary>Reads the keys in their fixed order, each written at once (an absent key writes its
    /// default); stops at the first value of the wrong kind, keeping what was read before it.</summary>
    private bool ReadChannel(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonLimits);
        }
        catch (Exception ex) when (IsBadJson(ex))
        {
            Log.Warn("callChannel: the text is not JSON; dropped");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn("callChannel: the text is not a JSON object; dropped");
                return false;
            }
            return ReadEnum(root, "channelName", Channel.Null, v => initChannel = v)
                   && ReadText(root, "mail", v => mail = v)
                   && ReadBool(root, "moreGames", v => moreGames = v)
                   && ReadBool(root, "ysclBtn", v => ysclBtn = v)
                   && ReadBool(root, "showMail", v => showMail = v)
                   && ReadBool(root, "showAdIcon", v => showAdIcon = v)
                   && ReadBool(root, "showExit", v => showExit = v)
                   && ReadBool(root, "showLogout", v => showLogout = v)
                   && ReadEnum(root, "platform", Platform.Null, v => platform = v);
        }
    }

    // The reader reports broken JSON as JsonException, and text that is not valid UTF-16 as ArgumentException.
    internal static bool IsBadJson(Exception ex) => ex is JsonException or ArgumentException or InvalidOperationException;

    private bool ReadText(JsonElement root, string key, System.Action<string> set)
    {
        if (!Lookup(root, key, out var v, out var bad)) return bad ? Dropped(key, "cannot be read") : Absent(() => set(""));
        if (v.ValueKind != JsonValueKind.String || !TryText(v, out var text)) return Dropped(key, "is not a text");
        set(text);
        return true;
    }

    private bool ReadBool(JsonElement root, string key, System.Action<bool> set)
    {
        if (!Lookup(root, key, out var v, out var bad)) return bad ? Dropped(key, "cannot be read") : Absent(() => set(false));
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Dropped(key, "is not true or false");
        set(v.ValueKind == JsonValueKind.True);
        return true;
    }

    private bool ReadEnum<T>(JsonElement root, string key, T absent, System.Action<T> set) where T : struct, Enum
    {
        if (!Lookup(root, key, out var v, out var bad)) return bad ? Dropped(key, "cannot be read") : Absent(() => set(absent));
        if (v.ValueKind != JsonValueKind.String || !TryText(v, out var name)) return Dropped(key, "is not a text");
        // Only a member's exact name: no numbers, no other case, no lists of names.
        if (!Enum.GetNames<T>().Contains(name, StringComparer.Ordinal)) return Dropped(key, $"is not a {typeof(T).Name} name");
        set(Enum.Parse<T>(name));
        return true;
    }

    private static bool Absent(System.Action writeDefault)
    {
        writeDefault();
        return true;
    }

    // A name or text with an escaped lone surrogate ("\ud800") is valid JSON but no text: the reader
    // throws when it is unescaped, which counts as a value of the wrong kind at that key.
    private static bool Lookup(JsonElement root, string key, out JsonElement value, out bool bad)
    {
        bad = false;
        try
        {
            return root.TryGetProperty(key, out value);
        }
        catch (InvalidOperationException)
        {
            bad = true;
            value = default;
            return false;
        }
    }

    private static bool TryText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private bool Dropped(string key, string why)
    {
        Log.Warn($"callChannel: \"{key}\" {why}; the rest of the message is dropped");
        return false;
    }

    // --- privacy text and bundle paths -----------------------------------------------------------

    public void callYSVal(string text)
    {
        if (string.IsNullOrEmpty(text)) Log.Line("没有接收到参数");
        if (ActionString == null) return;
        var listener = ActionString;
        ActionString = null;
        listener(text ?? "");
    }

    /// <summary>The host sends the list as a JSON array of texts; an empty text is the empty list.</summary>
    public void callAbPath(string text)
    {
        if (string.IsNullOrEmpty(text)) { callAbPath(new List<string>()); return; }
        List<string>? paths = null;
        try
        {
            using var doc = JsonDocument.Parse(text, JsonLimits);
            if (doc.RootElement.ValueKind == JsonValueKind.Array && doc.RootElement.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                paths = doc.RootElement.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        catch (Exception ex) when (IsBadJson(ex))
        {
        }
        if (paths == null)
        {
            Log.Warn("callAbPath: the text is not a JSON array of texts; dropped");
            return;
        }
        callAbPath(paths);
    }

    public void callAbPath(List<string> paths)
    {
        if (ActionAb == null) return;
        var listener = ActionAb;
        ActionAb = null;
        listener(paths);
    }

    // --- advert views and mask -------------------------------------------------------------------

    public void abMask(string text)
    {
        FindObjectOfType<JADMask>()?.Show(text);
    }

    public void callIconNaviteData(string text)
    {
        var data = JCLNaviteAdData.Parse(text);
        if (data == null)
        {
            Log.Line("原生ICON加载失败");
            return;
        }
        var view = FindObjectOfType<ADCanvasIconInfo>();
        if (view != null) view.showNativeAD(data);
        else Log.Line("请添加广告预制体");
    }

    public void IconSetActive(string text)
    {
        FindObjectOfType<ADCanvasIconInfo>()?.Icon_NativeGroup?.SetActive(text == "true");
    }

    public void hideIconNavite()
    {
        var view = FindObjectOfType<ADCanvasIconInfo>();
        if (view != null) view.onCallNativeClose();
        else Log.Line("请添加ICON广告预制体");
    }

    public void callNaviteData(string text)
    {
        Log.Line("接受到调用命令================>");
        var data = JCLNaviteAdData.Parse(text);
        if (data == null)
        {
            Log.Line("原生加载失败");
            return;
        }
        var view = FindObjectOfType<ADCanvasInfo>();
        if (view != null) view.showNativeAD(data);
        else Log.Line("请添加广告预制体");
    }

    public void hideNavite()
    {
        var view = FindObjectOfType<ADCanvasInfo>();
        if (view != null) view.onCallNativeClose();
        else Log.Line("请添加广告预制体");
    }
}
