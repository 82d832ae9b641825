using System.Globalization;
using System.Text;

namespace Fusebox.Engine;

/// <summary>
/// The debug log: one message a line, exactly as written, to the console and to any sinks.
/// Engine diagnostics carry "[error] " or "[warn] " so they can be told from the game's own lines.
/// A log that cannot be written never ends the game: the failing output is dropped with one warning
/// on stderr (when stderr itself still works) and the others go on. Console lines are capped; the
/// sinks (the log file) get every line whole. Lines may come from any thread (the store's writer).
/// The console gets only warnings and errors, on standard error, unless <see cref="ConsoleShowsAll"/> is set.
/// </summary>
public sealed class Log
{
    /// <summary>Console lines longer than this are cut, with a note of how much.</summary>
    public const int ConsoleLineLimit = 2000;

    private readonly List<Sink> sinks = new();
    private readonly object gate = new();
    private bool consoleFailed;
    public bool ToConsole { get; set; } = true;
    /// <summary>Every line to standard output as well, not only warnings and errors to standard error.</summary>
    public bool ConsoleShowsAll { get; set; }
    /// <summary>The console's two streams (the process's own unless a host of the log replaces them).</summary>
    public TextWriter ConsoleOut { get; set; } = Console.Out;
    public TextWriter ConsoleError { get; set; } = Console.Error;
    /// <summary>Where the warnings about failing outputs go.</summary>
    public TextWriter Errors { get; set; } = Console.Error;

    private sealed record Sink(string Name, Action<string> Write)
    {
        public bool Failed { get; set; }
    }

    public void AddSink(Action<string> sink)
    {
        lock (gate) sinks.Add(new Sink("a log sink", sink));
    }

    /// <summary>Writes to a file, UTF-8 without BOM, flushed line by line. Throws when the file cannot be opened.</summary>
    public void AddFile(string path)
    {
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(path))
            throw new IOException($"{path} is a folder, not a file");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        lock (gate) sinks.Add(new Sink("the log " + path, writer.WriteLine));
    }

    public void Line(string message)
    {
        // A multi-line message is still one message; keep one line per message in the files.
        var line = message.Replace("\r\n", "\n").Replace('\n', ' ');
        lock (gate)
        {
            if (ToConsole && !consoleFailed)
            {
                var console = IsProblem(line) ? ConsoleError : ConsoleShowsAll ? ConsoleOut : null;
                try { console?.WriteLine(ForConsole(line)); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    consoleFailed = true;
                    Complain($"the console cannot be written ({ex.Message}); the log goes on without it");
                }
            }
            foreach (var s in sinks)
            {
                if (s.Failed) continue;
                try { s.Write(line); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    s.Failed = true;
                    Complain($"{s.Name} cannot be written ({ex.Message}); the log goes on without it");
                }
            }
        }
    }

    /// <summary>The console's form of a line: cut at the limit with a note of the cut.</summary>
    public static string ForConsole(string line)
    {
        if (line.Length <= ConsoleLineLimit) return line;
        var cut = ConsoleLineLimit;
        if (char.IsHighSurrogate(line[cut - 1])) cut--;
        return line[..cut] + $" … ({line.Length - cut} more characters cut here; a --log file keeps the whole line)";
    }

    private void Complain(string what)
    {
        try { Errors.WriteLine("fusebox: [warn] " + what); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { } // nowhere left to say it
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
