using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fusebox.Engine.Store;

/// <summary>
/// The saved keys: integers and texts in one file, prefs.json in the data folder:
///   { "ints": { "AD1": 1, ... }, "texts": { "Agree to the privacy policy": "Agreed" } }
/// Every write is persisted at once and atomically (temp file in the same folder, flushed to disk,
/// renamed over the old file), so a crash leaves the old or the new file, never a damaged one.
/// A damaged file found at start is moved aside with one log line and the game starts from defaults.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Log log;

    public string Directory { get; }
    public string FilePath => Path.Combine(Directory, FileName);

    public KeyValueStore(string directory, Log log)
    {
        Directory = directory;
        this.log = log;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string? GetString(string key, string? defaultValue = null) => texts.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        texts[key] = value;
        Save();
    }

    /// <summary>The file's text for a set of values (the format, apart from the file handling).</summary>
    public static string Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts)
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["texts"] = new JsonObject(texts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Parses the file's text; throws on anything that is not the format.</summary>
    public static void Parse(string json, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("not a JSON object");
        if (root["ints"] is JsonObject io)
            foreach (var (k, v) in io) ints[k] = v?.GetValue<int>() ?? throw new FormatException($"\"{k}\" has no value");
        else if (root["ints"] != null) throw new FormatException("\"ints\" is not an object");
        if (root["texts"] is JsonObject to)
            foreach (var (k, v) in to) texts[k] = v?.GetValue<string>() ?? throw new FormatException($"\"{k}\" has no value");
        else if (root["texts"] != null) throw new FormatException("\"texts\" is not an object");
    }

    private void Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var i = new Dictionary<string, int>(StringComparer.Ordinal);
            var t = new Dictionary<string, string>(StringComparer.Ordinal);
            Parse(File.ReadAllText(path), i, t);
            foreach (var p in i) ints[p.Key] = p.Value;
            foreach (var p in t) texts[p.Key] = p.Value;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
            try { File.Move(path, aside); } catch (IOException) { }
            log.Warn($"the saved data in {path} could not be read ({ex.Message}); it was moved to {aside} and the game starts from defaults");
        }
    }

    private void Save()
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var tmp = Path.Combine(Directory, FileName + "." + Environment.ProcessId + ".tmp");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(Serialize(ints, texts));
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not save {FilePath}: {ex.Message}");
        }
    }
}
