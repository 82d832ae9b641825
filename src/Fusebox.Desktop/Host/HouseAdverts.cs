using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fusebox.Desktop.Host;

/// <summary>What the host sends back for a native-advert command.</summary>
public enum HouseAnswer { None, Native, Icon, Hide }

/// <summary>
/// The desktop host's own native adverts (content/host/adverts.json): cards for other crackers of the
/// catalogue, sent as native-advert records whose pictures the host serves on a loopback port. Each
/// answer of a kind takes the next card of its list, round and round.
/// </summary>
public sealed class HouseAdverts
{
    private readonly Dictionary<string, HouseAnswer> answers = new(StringComparer.Ordinal);
    private readonly JsonObject config;
    private readonly List<JsonObject> native = new();
    private readonly List<JsonObject> icon = new();
    private readonly HostServer server;
    private readonly List<string> urls = new();
    private int nextNative, nextIcon;

    private static readonly JsonSerializerOptions Written = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <exception cref="HostSettingsException">The file is missing or not a house-advert file.</exception>
    public HouseAdverts(string file, string resourceRoot, HostServer server)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new HostSettingsException($"--host adverts=house: cannot read {file}: {ex.Message}");
        }
        try
        {
            foreach (var (code, what) in root["answers"]!.AsObject())
                answers[code] = Enum.Parse<HouseAnswer>(what!.GetValue<string>(), ignoreCase: true);
            config = root["config"]!.AsObject();
            var pictures = new List<string>();
            foreach (var (list, into) in new[] { ("native", native), ("icon", icon) })
                foreach (var card in root[list]!.AsArray())
                    into.Add(Card(card!.AsObject(), pictures, resourceRoot));
            if (native.Count == 0 || icon.Count == 0) throw new InvalidOperationException("'native' and 'icon' each need a card");
            if (icon.Any(c => c["placement"] is not JsonObject)) throw new InvalidOperationException("every icon card needs a 'placement'");
            this.server = server;
            for (var i = 0; i < pictures.Count; i++) urls.Add(server.OfferPicture($"/pictures/{i}.png", pictures[i]));
        }
        catch (Exception ex) when (ex is NullReferenceException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new HostSettingsException($"--host adverts=house: {file} is not a house-advert file: {ex.Message}");
        }
    }

    public string PictureBaseUrl => server.BaseUrl;

    /// <summary>What the code of an "ADShowNative" command asks for (None for a code the file does not name).</summary>
    public HouseAnswer For(string code) => answers.GetValueOrDefault(code ?? "", HouseAnswer.None);

    /// <summary>The next full advert, as the native-advert JSON the receiver reads.</summary>
    public string NextNative() => Record(native[nextNative++ % native.Count], withPlacement: false);

    /// <summary>The next icon advert, with its placement.</summary>
    public string NextIcon() => Record(icon[nextIcon++ % icon.Count], withPlacement: true);

    // A card keeps sprite paths as indexes into the server's pictures until a record is written.
    private static JsonObject Card(JsonObject card, List<string> pictures, string resourceRoot)
    {
        int Serve(string sprite)
        {
            if (sprite.Contains("..") || Path.IsPathRooted(sprite)) throw new ArgumentException($"picture \"{sprite}\" is not a resource path");
            var svg = Path.Combine(resourceRoot, sprite.Replace('/', Path.DirectorySeparatorChar) + ".svg");
            if (!File.Exists(svg)) throw new ArgumentException($"no sprite {sprite}");
            pictures.Add(svg);
            return pictures.Count - 1;
        }
        var copy = card.DeepClone().AsObject();
        copy["pictures"] = new JsonArray(card["pictures"]!.AsArray().Select(p => (JsonNode)Serve(p!.GetValue<string>())).ToArray());
        if (card["icon"] is { } i) copy["icon"] = Serve(i.GetValue<string>());
        return copy;
    }

    private string Record(JsonObject card, bool withPlacement)
    {
        var item = new JsonObject
        {
            ["adId"] = card["adId"]!.GetValue<string>(),
            ["title"] = card["title"]?.GetValue<string>() ?? "",
            ["source"] = card["source"]?.GetValue<string>() ?? "",
            ["clickBtnTxt"] = card["clickBtnTxt"]?.GetValue<string>() ?? "",
            ["creativeType"] = card["creativeType"]!.GetValue<int>(),
            ["icon"] = card["icon"] is { } i ? urls[i.GetValue<int>()] : "",
            ["imgUrlList"] = new JsonArray(card["pictures"]!.AsArray().Select(p => (JsonNode)urls[p!.GetValue<int>()]).ToArray()),
        };
        var record = new JsonObject { ["code"] = 200, ["adList"] = new JsonArray(item), ["config"] = config.DeepClone() };
        if (withPlacement) record["icon"] = card["placement"]!.DeepClone();
        return record.ToJsonString(Written);
    }

}
