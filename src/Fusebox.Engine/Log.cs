using System.Globalization;
using System.Text;

namespace Fusebox.Engine;

/// <summary>
/// The debug log: one message a line, exactly as written, to the console and to any sinks.
/// Engine diagnostics carry "[error] " or "[warn] " so they can be told from the game's own lines.
/// The console gets only those on standard error unless <see cref="ConsoleShowsAll"/> is set.
/// </summary>
public sealed class Log
{
    private readonly List<Action<string>> sinks = new();
    public bool ToConsole { get; set; } = true;
    /// <summary>Every line to standard output as well, not only warnings and errors to standard error.</summary>
    public bool ConsoleShowsAll { get; set; }
    /// <summary>The console's two streams (the process's own unless a host of the log replaces them).</summary>
    public TextWriter ConsoleOut { get; set; } = Console.Out;
    public TextWriter ConsoleError { get; set; } = Console.Error;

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
        if (ToConsole)
        {
            if (IsProblem(line)) ConsoleError.WriteLine(line);
            else if (ConsoleShowsAll) ConsoleOut.WriteLine(line);
        }
        foreach (var s in sinks) s(line);
    }

    public void Line(object? value) => Line(Format(value));

    public static bool IsProblem(string line) =>
        line.StartsWith("[error] ", StringComparison.Ordinal) || line.StartsWith("[warn] ", StringComparison.Ordinal);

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
