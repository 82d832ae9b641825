using System.Globalization;
using System.Text;

namespace Fusebox.Engine;

/// <summary>
/// The debug log: one message a line, exactly as written, to the console and to any sinks.
/// Engine diagnostics carry "[error] " or "[warn] " so they can be told from the game's own lines.
/// </summary>
public sealed class Log
{
    private readonly List<Action<string>> sinks = new();
    public bool ToConsole { get; set; } = true;

    public void AddSink(Action<string> sink) => sinks.Add(sink);

    /// <summary>Writes to a file, UTF-8 without BOM, flushed line by line.</summary>
    public void AddFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        sinks.Add(line => { lock (writer) writer.WriteLine(line); });
    }

    public void Line(string message)
    {
        // A multi-line message is still one message; keep one line per message in the files.
        var line = message.Replace("\r\n", "\n").Replace('\n', ' ');
        if (ToConsole) Console.WriteLine(line);
        foreach (var s in sinks) s(line);
    }

    public void Line(object? value) => Line(Format(value));

    public void Error(string message) => Line("[error] " + message);
    public void Warn(string message) => Line("[warn] " + message);

    /// <summary>Invariant culture, shortest round-trip form for numbers ("0.9", "0.45").</summary>
    public static string Format(object? value) => value switch
    {
        null => "Null",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
