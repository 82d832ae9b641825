/*
 * Turns script text into a list of typed steps that ScriptRunner plays in order. Parse walks the
 * lines, drops blanks and comments, and hands each remaining line to ParseLine, which picks the
 * form by its first word and uses Target for object names. The whole script is checked before a
 * step exists to run, and the first bad line ends parsing with a ScriptSyntaxException. Names are
 * only read here; whether an object or host method exists is found out when the step runs.
 */
using System.Globalization;
using System.Numerics;

namespace Fusebox.Desktop.Scripting;

/// <summary>An object named in a script: NAME, or NAME in ANCESTOR.</summary>
public sealed record ScriptTarget(string Name, string? Ancestor)
{
    /// <summary>
    /// Gives back the script's own syntax, such as "Ok in Menu", for failure messages.
    /// </summary>
    public override string ToString() => Ancestor == null ? Name : $"{Name} in {Ancestor}";
}

/// <summary>One line of a script. <see cref="Line"/> is 1-based; <see cref="Text"/> is the line as written.</summary>
public abstract record ScriptStep(int Line, string Text);

public sealed record WaitStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);
/// <summary>
/// Unlike a tap, the position is queued as given, with no check that it lies on the screen or
/// reaches an object.
/// </summary>
public sealed record PointerStep(int Line, string Text, Fusebox.Engine.Input.PointerAction Action, Vector2 Position) : ScriptStep(Line, Text);
public sealed record TapStep(int Line, string Text, ScriptTarget Target) : ScriptStep(Line, Text);
/// <summary>
/// Both ends are aimed before the press, so a target that moves during the drag is not followed.
/// </summary>
public sealed record DragStep(int Line, string Text, ScriptTarget From, ScriptTarget To) : ScriptStep(Line, Text);
public sealed record BackKeyStep(int Line, string Text) : ScriptStep(Line, Text);
public sealed record KeyStep(int Line, string Text, Fusebox.Engine.Input.Key Key, bool Down) : ScriptStep(Line, Text);
/// <summary>
/// Button is one of PadButtons. ScriptRunner's switch treats a name it does not list as "right", so
/// a new button needs an arm there too.
/// </summary>
public sealed record PadButtonStep(int Line, string Text, string Button, bool Down) : ScriptStep(Line, Text);
public sealed record StickStep(int Line, string Text, Vector2 Stick) : ScriptStep(Line, Text);
/// <summary>
/// A null Argument means the callback is looked up and sent without text.
/// </summary>
public sealed record HostStep(int Line, string Text, string Method, string? Argument) : ScriptStep(Line, Text);
public sealed record ScreenshotStep(int Line, string Text, string File) : ScriptStep(Line, Text);
/// <summary>
/// The runner stops here, so later lines are still parsed and checked but do not run.
/// </summary>
public sealed record QuitStep(int Line, string Text) : ScriptStep(Line, Text);

public sealed class ScriptSyntaxException(int line, string text, string message)
    : Exception($"script line {line}: {text}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads a script: one step a line; blank lines and lines starting with # are skipped, and a # after a
/// space starts a comment (except in a host step, whose TEXT runs to the end of the line).
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Frames a drag takes after its press: move i lands i/30 of the way, so move 15 is halfway and
    /// move 30 is on the target, with the release in the same frame. It must stay above zero, or
    /// the release would not be queued.
    /// </summary>
    public const int DragMoves = 30;
    /// <summary>The longest wait: an hour of game time (a headless run steps through it in seconds).</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>The names of the keys a script can hold, in the order --help lists them.</summary>
    public static readonly IReadOnlyDictionary<string, Fusebox.Engine.Input.Key> KeyNames =
        new Dictionary<string, Fusebox.Engine.Input.Key>(StringComparer.Ordinal)
        {
            ["space"] = Fusebox.Engine.Input.Key.Space,
            ["enter"] = Fusebox.Engine.Input.Key.Enter,
            ["tab"] = Fusebox.Engine.Input.Key.Tab,
            ["up"] = Fusebox.Engine.Input.Key.Up,
            ["down"] = Fusebox.Engine.Input.Key.Down,
            ["left"] = Fusebox.Engine.Input.Key.Left,
            ["right"] = Fusebox.Engine.Input.Key.Right,
            ["f12"] = Fusebox.Engine.Input.Key.F12,
            ["shift"] = Fusebox.Engine.Input.Key.Shift,
        };

    /// <summary>The gamepad buttons a script can hold, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<string> PadButtons = new[] { "a", "b", "up", "down", "left", "right" };

    /// <summary>
    /// Returns steps in script order; an empty script gives an empty list, which the runner
    /// finishes at once. Throws ScriptSyntaxException at the first bad line, so no partial list
    /// gets out.
    /// </summary>
    public static List<ScriptStep> Parse(string source)
    {
        var steps = new List<ScriptStep>();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Takes off a carriage return left by a lone one at the end of the source. One in the
            // middle of a line does not break it, and counts as whitespace.
            var raw = lines[i].TrimEnd('\r');
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            if (text.Contains('\0')) throw new ScriptSyntaxException(i + 1, text.Replace("\0", "\\0"), "the line holds a NUL character");
            // Only the whole word "host" keeps its # signs: "hostile # x" is cut like other lines,
            // while "host Say a # b" stays whole.
            if (!text.StartsWith("host", StringComparison.Ordinal) || (text.Length > 4 && !char.IsWhiteSpace(text[4])))
            {
                text = WithoutComment(text);
                raw = WithoutComment(raw);
            }
            steps.Add(ParseLine(i + 1, raw.TrimStart(), text));
        }
        return steps;
    }

    /// <summary>
    /// Cuts at the first # that follows whitespace: "tap Door # open" becomes "tap Door", but "tap
    /// Door#2" is untouched. Starting at 1 keeps the look-back in range; Parse has already skipped
    /// lines that begin with #.
    /// </summary>
    private static string WithoutComment(string line)
    {
        for (var i = 1; i < line.Length; i++)
            if (line[i] == '#' && char.IsWhiteSpace(line[i - 1])) return line[..i].TrimEnd();
        return line;
    }

    /// <summary>
    /// Needs text trimmed and not empty, so words[0] exists, and raw without leading whitespace.
    /// Only a host step reads raw, which still has its trailing spaces.
    /// </summary>
    private static ScriptStep ParseLine(int line, string raw, string text)
    {
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        ScriptSyntaxException Bad(string message) => new(line, text, message);
        void Count(int n, string form) { if (words.Length != n) throw Bad($"expected '{form}'"); }
        float Number(string w)
        {
            // The invariant culture makes "0.5" mean the same on every machine, and "1,5" is
            // refused. The finite check turns away NaN and values too large for a float.
            if (!float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Bad($"'{w}' is not a number");
            return v;
        }
        switch (words[0])
        {
            case "wait":
                Count(2, "wait SECONDS");
                if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                    throw Bad($"'{words[1]}' is not a number of seconds");
                // Exactly 3600 passes. A wait of 0 is valid too and still takes one frame.
                if (s > MaxWaitSeconds) throw Bad($"{words[1]} seconds is longer than the longest wait, {MaxWaitSeconds} s");
                return new WaitStep(line, text, s);
            case "press" or "move" or "release":
                Count(3, $"{words[0]} X Y");
                var action = words[0] switch
                {
                    "press" => Fusebox.Engine.Input.PointerAction.Press,
                    "move" => Fusebox.Engine.Input.PointerAction.Move,
                    _ => Fusebox.Engine.Input.PointerAction.Release,
                };
                return new PointerStep(line, text, action, new Vector2(Number(words[1]), Number(words[2])));
            case "tap":
                {
                    var pos = 1;
                    var target = Target(words, ref pos) ?? throw Bad("expected 'tap NAME [in ANCESTOR]'");
                    // Left-over words are an error, so a name cannot hold spaces: "tap Start
                    // Button" stops at position 2 of 3.
                    if (pos != words.Length) throw Bad("expected 'tap NAME [in ANCESTOR]'");
                    return new TapStep(line, text, target);
                }
            case "drag":
                {
                    const string form = "expected 'drag A [in P] to B [in Q]'";
                    var pos = 1;
                    var from = Target(words, ref pos) ?? throw Bad(form);
                    // In "drag A in P to B", Target leaves pos at 4, on "to"; the second target is
                    // then read from 5.
                    if (pos >= words.Length || words[pos] != "to") throw Bad(form);
                    pos++;
                    var to = Target(words, ref pos) ?? throw Bad(form);
                    if (pos != words.Length) throw Bad(form);
                    return new DragStep(line, text, from, to);
                }
            case "key":
                if (words.Length != 2 || words[1] != "back") throw Bad("expected 'key back'");
                return new BackKeyStep(line, text);
            case "keydown" or "keyup":
                {
                    if (words.Length != 2) throw Bad($"expected '{words[0]} KEY'");
                    // The lookup is case-sensitive, so "Space" is unknown.
                    if (!KeyNames.TryGetValue(words[1], out var key))
                        throw Bad($"unknown key '{words[1]}' (keys: {string.Join(", ", KeyNames.Keys)})");
                    return new KeyStep(line, text, key, words[0] == "keydown");
                }
            case "pad":
                {
                    const string form = "expected 'pad BUTTON down|up'";
                    if (words.Length != 3 || words[2] is not ("down" or "up")) throw Bad(form);
                    if (!PadButtons.Contains(words[1]))
                        throw Bad($"unknown pad button '{words[1]}' (buttons: {string.Join(", ", PadButtons)})");
                    return new PadButtonStep(line, text, words[1], words[2] == "down");
                }
            case "stick":
                {
                    Count(3, "stick X Y");
                    var v = new Vector2(Number(words[1]), Number(words[2]));
                    // Each axis is checked alone, so a corner such as (1, 1), longer than 1, is
                    // accepted.
                    if (Math.Abs(v.X) > 1 || Math.Abs(v.Y) > 1) throw Bad("a stick's X and Y are between -1 and 1");
                    return new StickStep(line, text, v);
                }
            case "host":
                {
                    if (words.Length < 2) throw Bad("expected 'host METHOD [TEXT]'");
                    // The text is the rest of the line as it stands (a JSON array keeps its spacing).
                    var rest = raw["host".Length..].TrimStart();
                    // Rest begins with the method name, as words were split from the same line.
                    // For "host Say [1,  2]" this leaves " [1,  2]"; dropping the separator gives
                    // "[1,  2]" with both inner spaces, which joining words would lose.
                    var afterMethod = rest[words[1].Length..];
                    var arg = afterMethod.Length > 0 ? afterMethod[1..].TrimStart(' ', '\t') : "";
                    return new HostStep(line, text, words[1], arg.Length > 0 ? arg : null);
                }
            case "screenshot":
                {
                    // Cut from the line rather than taken from words, so a file name may hold
                    // spaces: "screenshot my shot.png" gives "my shot.png".
                    var file = text["screenshot".Length..].Trim();
                    if (words.Length < 2 || file.Length == 0) throw Bad("expected 'screenshot FILE'");
                    return new ScreenshotStep(line, text, file);
                }
            case "quit":
                Count(1, "quit");
                return new QuitStep(line, text);
            default:
                throw Bad($"unknown step '{words[0]}'");
        }
    }

    /// <summary>
    /// Reads NAME or NAME in ANCESTOR from pos and moves pos past it. Null means no valid target;
    /// pos may then have moved already, so callers must give up, as they do by throwing.
    /// </summary>
    private static ScriptTarget? Target(string[] words, ref int pos)
    {
        if (pos >= words.Length || words[pos] is "in" or "to") return null;
        var name = words[pos++];
        if (pos < words.Length && words[pos] == "in")
        {
            // Without the "to" check, "drag A in to B" would take "to" as the ancestor and lose
            // the separator.
            if (pos + 1 >= words.Length || words[pos + 1] == "to") return null;
            var ancestor = words[pos + 1];
            pos += 2;
            return new ScriptTarget(name, ancestor);
        }
        return new ScriptTarget(name, null);
    }
}
