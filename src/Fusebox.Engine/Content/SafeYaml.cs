using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Content;

/// <summary>
/// Reads a content YAML document safely: valid UTF-8, nesting at most <see cref="MaxDepth"/> levels
/// (checked on the event stream first, since building the tree recurses and a deep file would end the
/// process), and no aliases (content has none; expanding one can multiply a small file without bound).
/// </summary>
public static class SafeYaml
{
    public const int MaxDepth = 128;

    /// <summary>Reads a file's text as strict UTF-8; a bad byte is an error naming its line.</summary>
    public static string ReadText(string file)
    {
        var bytes = File.ReadAllBytes(file);
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException ex)
        {
            var at = Math.Clamp(ex.Index, 0, bytes.Length);
            var line = bytes.AsSpan(0, at).Count((byte)'\n') + 1;
            throw new ContentException(file, line, "the file is not valid UTF-8");
        }
    }

    /// <summary>The first document's root, or null for an empty file. Errors are <see cref="ContentException"/>s.</summary>
    public static YamlNode? Load(string text, string file)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            var depth = 0;
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case MappingStart or SequenceStart:
                        if (++depth > MaxDepth)
                            throw new ContentException(file, parser.Current.Start.Line, $"nested deeper than {MaxDepth} levels");
                        break;
                    case MappingEnd or SequenceEnd:
                        depth--;
                        break;
                    case AnchorAlias a:
                        throw new ContentException(file, a.Start.Line, "content files do not use YAML aliases (*name)");
                }
            }
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException ex)
        {
            throw new ContentException(file, ex.Message.Contains(" tab ", StringComparison.Ordinal) ? FirstTabIndent(text, ex.Start.Line) : ex.Start.Line, ex.Message);
        }
    }

    // The parser reports a tab indent at the start of the mapping; the line with the tab says more.
    private static long FirstTabIndent(string text, long fallback)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var indent = lines[i].Length - lines[i].TrimStart(' ', '\t').Length;
            if (lines[i].AsSpan(0, indent).Contains('\t')) return i + 1;
        }
        return fallback;
    }

    /// <summary>A mapping key's text; a list or mapping used as a key is an error at its line.</summary>
    public static string Key(YamlNode key, string file) =>
        key is YamlScalarNode s ? s.Value ?? "" : throw new ContentException(file, key.Start.Line, "a key must be a single value, not a list or a mapping");
}
