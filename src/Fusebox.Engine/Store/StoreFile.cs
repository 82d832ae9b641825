using System.Text;
using System.Text.Json;

namespace Fusebox.Engine.Store;

/// <summary>What reading one store file gave: its values, or why it is damaged or absent.</summary>
internal sealed class StoreRead
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    /// <summary>Keys whose value was of the wrong kind: dropped, so they read as their defaults.</summary>
    public List<string> BadKeys { get; } = new();
    public bool Missing { get; init; }
    /// <summary>Why the file as a whole cannot be used; null when it was read.</summary>
    public string? Damage { get; init; }
    public bool Good => !Missing && Damage == null;
}

/// <summary>
/// The file format, apart from the file handling:
///   { "ints": { "AD1": 1, ... }, "texts": { "Agree to the privacy policy": "Agreed" } }
/// A file that is not this shape (broken JSON, invalid UTF-8, a key twice, "ints" not an object) is
/// damaged as a whole; a value of the wrong kind only loses its own key.
/// </summary>
public static class StoreFile
{
    /// <summary>Files above this are not read (the game's own file is well under a kilobyte).</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var p in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var p in texts.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// What a start would read from a data folder, without taking it over or changing anything: the
    /// file, else its last good copy; the note says why the file was not used (null when it was).
    /// </summary>
    public static (IReadOnlyDictionary<string, int> Ints, IReadOnlyDictionary<string, string> Texts, string? Note) Peek(string directory)
    {
        var main = ReadFile(Path.Combine(directory, KeyValueStore.FileName));
        if (main.Good) return (main.Ints, main.Texts, null);
        var backup = ReadFile(Path.Combine(directory, KeyValueStore.BackupName));
        var why = main.Missing ? "missing" : "damaged: " + main.Damage;
        if (backup.Good) return (backup.Ints, backup.Texts, $"{KeyValueStore.FileName} {why}; {KeyValueStore.BackupName} used");
        return (new Dictionary<string, int>(), new Dictionary<string, string>(), $"{KeyValueStore.FileName} {why}; no good copy");
    }

    /// <summary>Reads a file's bytes: a regular file under the size cap, never blocking.</summary>
    internal static StoreRead ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var fs = Posix.OpenRegular(path, out var why);
            if (fs == null) return new StoreRead { Damage = why };
            bytes = new byte[MaxBytes + 1];
            var n = 0;
            while (n < bytes.Length)
            {
                var got = fs.Read(bytes, n, bytes.Length - n);
                if (got == 0) break;
                n += got;
            }
            if (n > MaxBytes) return new StoreRead { Damage = $"it is larger than {MaxBytes / 1024} KiB" };
            Array.Resize(ref bytes, n);
        }
        catch (FileNotFoundException) { return new StoreRead { Missing = true }; }
        catch (DirectoryNotFoundException) { return new StoreRead { Missing = true }; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new StoreRead { Damage = "it cannot be read: " + ex.Message };
        }
        return Parse(bytes);
    }

    internal static StoreRead Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return new StoreRead { Damage = "it is not valid UTF-8 text" };
        var result = new StoreRead();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
        try
        {
            Expect(ref reader, JsonTokenType.StartObject, "the file is not a JSON object");
            var sections = new HashSet<string>(StringComparer.Ordinal);
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                var section = Key(ref reader, sections, utf8);
                Next(ref reader);
                switch (section)
                {
                    case "ints": ReadSection(ref reader, utf8, result, section, isInt: true); break;
                    case "texts": ReadSection(ref reader, utf8, result, section, isInt: false); break;
                    default: reader.Skip(); break; // a later version's section: ignored
                }
            }
            if (reader.Read()) throw new StoreFormatException("there is more after the object", At(reader, utf8));
        }
        catch (StoreFormatException ex)
        {
            return new StoreRead { Damage = ex.Message };
        }
        catch (JsonException ex)
        {
            // The reader's own message quotes zero-based positions; say where in the words people use.
            return new StoreRead { Damage = $"it is not valid JSON {At(reader, utf8)}" + ReaderReason(ex) };
        }
        return result;
    }

    private static void ReadSection(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, StoreRead result, string section, bool isInt)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new StoreFormatException($"\"{section}\" is not an object", At(reader, utf8));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var key = Key(ref reader, seen, utf8);
            Next(ref reader);
            if (isInt && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) && IsWhole(reader)) result.Ints[key] = i;
            else if (!isInt && reader.TokenType == JsonTokenType.String && TryText(ref reader, out var t)) result.Texts[key] = t;
            else
            {
                result.BadKeys.Add(key);
                reader.Skip();
            }
        }
    }

    // "1.0" and "1e0" are not the integers the game writes: only plain digits are.
    private static bool IsWhole(Utf8JsonReader reader) => reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

    private static bool TryText(ref Utf8JsonReader reader, out string text)
    {
        try
        {
            text = reader.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = ""; // an escaped lone surrogate is no text
            return false;
        }
    }

    private static string Key(ref Utf8JsonReader reader, HashSet<string> seen, ReadOnlySpan<byte> utf8)
    {
        string key;
        try { key = reader.GetString() ?? ""; }
        catch (InvalidOperationException) { throw new StoreFormatException("a key is not valid text", At(reader, utf8)); }
        if (!seen.Add(key)) throw new StoreFormatException($"the key \"{key}\" appears twice", At(reader, utf8));
        return key;
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new StoreFormatException("the file ends early", "at its end");
        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string message)
    {
        if (Next(ref reader) != type) throw new StoreFormatException(message, At(reader, utf8: default));
    }

    private static string At(Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        var offset = (int)Math.Min(reader.BytesConsumed, utf8.Length);
        if (utf8.IsEmpty) return $"at byte {offset + 1}";
        var before = utf8[..offset];
        var line = before.Count((byte)'\n') + 1;
        var column = offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return $"at line {line}, column {column}";
    }

    private static string ReaderReason(JsonException ex)
    {
        var m = ex.Message;
        var cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        var reason = (cut >= 0 ? m[..cut] : m).Trim().TrimEnd('.');
        return reason.Length > 0 ? ": " + reason : "";
    }

    private sealed class StoreFormatException(string what, string where) : Exception($"{what} {where}");
}
