using System.Text;

namespace Fusebox.Desktop.Rendering;

/// <summary>Line breaking for UI texts: at newlines, then to fit the width, between words or between
/// CJK characters (which need no spaces), and inside a word only when the word alone is too wide.</summary>
public static class TextLayout
{
    /// <summary>
    /// The lines of a text at a width. Linear in the text's length: each piece is measured once and a
    /// line's width is the sum of its pieces' (kerning across a break point is not worth a re-measure);
    /// a piece wider than the line is broken with one measure per distinct character.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        var charWidths = new Dictionary<int, float>();
        float CharWidth(string s, int at, int n)
        {
            var key = n == 1 ? s[at] : char.ConvertToUtf32(s[at], s[at + 1]);
            if (!charWidths.TryGetValue(key, out var w)) charWidths[key] = w = measure(s.Substring(at, n));
            return w;
        }
        var line = new StringBuilder();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            line.Clear();
            var lineWidth = 0f;
            void Emit()
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                lineWidth = 0;
            }
            foreach (var whole in Pieces(paragraph))
            {
                var piece = whole;
                var word = piece.TrimEnd();
                var wordWidth = measure(word);
                if (line.Length > 0 && lineWidth + wordWidth > maxWidth)
                {
                    Emit();
                    piece = piece.TrimStart();
                    word = word.TrimStart();
                    wordWidth = measure(word);
                }
                if (wordWidth > maxWidth && word.Length > 1)
                {
                    // Too wide on its own: broken between characters (a surrogate pair stays whole).
                    for (var i = 0; i < word.Length; i++)
                    {
                        var n = char.IsHighSurrogate(word[i]) && i + 1 < word.Length && char.IsLowSurrogate(word[i + 1]) ? 2 : 1;
                        var w = CharWidth(word, i, n);
                        if (line.Length > 0 && lineWidth + w > maxWidth) Emit();
                        line.Append(word, i, n);
                        lineWidth += w;
                        i += n - 1;
                    }
                    var spaces = piece[word.Length..];
                    line.Append(spaces);
                    lineWidth += spaces.Length > 0 ? measure(spaces) : 0;
                }
                else
                {
                    line.Append(piece);
                    lineWidth += piece.Length == word.Length ? wordWidth : measure(piece);
                }
            }
            if (line.Length > 0) Emit();
        }
        return lines;
    }

    /// <summary>Words with their trailing spaces; each CJK character is a piece of its own (closing
    /// punctuation stays with the character before it).</summary>
    private static IEnumerable<string> Pieces(string s)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (IsCjk(c) && !IsClosing(c))
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                sb.Append(c);
                while (i + 1 < s.Length && IsClosing(s[i + 1])) sb.Append(s[++i]);
                yield return sb.ToString();
                sb.Clear();
                continue;
            }
            sb.Append(c);
            if (c == ' ' && (i + 1 >= s.Length || s[i + 1] != ' '))
            {
                yield return sb.ToString();
                sb.Clear();
            }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    private static bool IsCjk(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private static bool IsClosing(char c) => "，。！？：；、）》】”’…,.!?:;)".Contains(c);
}
