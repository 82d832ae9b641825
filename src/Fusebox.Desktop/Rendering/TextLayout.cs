using System.Text;

namespace Fusebox.Desktop.Rendering;

/// <summary>Line breaking for UI texts: at newlines, then to fit the width, between words or between
/// CJK characters (which need no spaces), and inside a word only when the word alone is too wide.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var piece in Pieces(paragraph))
            {
                var trial = line + piece;
                if (line.Length == 0 || measure(trial.TrimEnd()) <= maxWidth) line = trial;
                else
                {
                    lines.Add(line.TrimEnd());
                    line = piece.TrimStart();
                }
                // A piece too wide on its own is broken between characters.
                while (line.TrimEnd().Length > 1 && measure(line.TrimEnd()) > maxWidth)
                {
                    var n = 1;
                    while (n + 1 < line.Length && measure(line[..(n + 1)]) <= maxWidth) n++;
                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }
            if (line.Length > 0) lines.Add(line.TrimEnd());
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
