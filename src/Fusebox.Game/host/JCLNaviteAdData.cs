using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fusebox.Game.Host;

/// <summary>A native advert as the host sends it: JSON keys are the field names.</summary>
public sealed class JCLNaviteAdData
{
    public List<JCLNaviteAdItem> adList = new();
    public int code;
    /// <summary>Null when the host sent none; the views reject such a record.</summary>
    public JCLADConfig? config;
    /// <summary>Null when the host sent none; the icon view rejects such a record.</summary>
    public JCLIconAd? icon;

    /// <summary>The record, or null when the text is not one (not JSON, nested too deep, a value of
    /// another type than its field).</summary>
    public static JCLNaviteAdData? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        JCLNaviteAdData? data;
        try
        {
            data = JsonSerializer.Deserialize<JCLNaviteAdData>(json, NativeAdJson.Options);
        }
        catch (Exception ex) when (ClientIdeMessage.IsBadJson(ex) || ex is NotSupportedException)
        {
            return null;
        }
        data?.Normalise();
        return data;
    }

    public string ToJson() => JsonSerializer.Serialize(this, NativeAdJson.Options);

    // Explicit JSON nulls become the empty values the views expect, so they never meet a null text or list.
    private void Normalise()
    {
        adList ??= new List<JCLNaviteAdItem>();
        adList.RemoveAll(item => item == null);
        foreach (var item in adList) item.Normalise();
        icon?.Normalise();
    }
}

public sealed class JCLNaviteAdItem
{
    public string adId = "";
    public string title = "";
    public string desc = "";
    public string source = "";
    public string icon = "";
    public List<string> imgUrlList = new();
    public List<string> videoUrlList = new();
    public List<string> videoRatio = new();
    public string logoUrl = "";
    public string clickBtnTxt = "";
    public int creativeType;
    public int interactionType;

    internal void Normalise()
    {
        adId ??= "";
        title ??= "";
        desc ??= "";
        source ??= "";
        icon ??= "";
        logoUrl ??= "";
        clickBtnTxt ??= "";
        imgUrlList = Texts(imgUrlList);
        videoUrlList = Texts(videoUrlList);
        videoRatio = Texts(videoRatio);
    }

    private static List<string> Texts(List<string>? list) => list == null ? new List<string>() : list.Select(s => s ?? "").ToList();
}

public sealed class JCLADConfig
{
    public bool closeBgBtn;
    public bool isTest;
    public bool isTextBtn;
    public int closeBtnWidth;
    public int closeBtnHeight;
    public int closePosX;
    public int closePosY;

    public string ToJson() => JsonSerializer.Serialize(this, NativeAdJson.Options);
}

public sealed class JCLIconAd
{
    public int type;
    public string horizontal = "";
    public string vertical = "";
    public int horizontal_num;
    public int vertical_num;

    internal void Normalise()
    {
        horizontal ??= "";
        vertical ??= "";
    }

    public string ToJson() => JsonSerializer.Serialize(this, NativeAdJson.Options);
}

internal static class NativeAdJson
{
    /// <summary>Field mapping by exact name, strict value types, bounded nesting; written back unescaped
    /// so the log shows Chinese texts as they are.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 64,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
