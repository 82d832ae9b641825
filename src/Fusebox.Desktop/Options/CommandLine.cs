/*
 * Turns the argument list into exactly one of three outcomes: settings to run with, an error
 * message or a request for help. Parse walks the arguments once and folds each option into a
 * settings record, while --set pairs and --host values gather in collections that join the record
 * at the end. Helpers that meet a bad value throw the private BadArgument, which the loop turns
 * into an error result, so the first mistake ends parsing. Rules that involve two options are
 * checked after the loop. No game field is changed here: --set texts are only tested for
 * conversion.
 */
using System.Globalization;

namespace Fusebox.Desktop.Options;

/// <summary>The outcome of parsing: settings to run with, a request for help, or an error (exit code 2).</summary>
public sealed record CommandLineResult(DesktopSettings? Settings, string? Error, bool Help)
{
    /// <summary>
    /// Help carries neither settings nor an error, so it gives 0 just as a good command line does.
    /// Program.Run returns a GameSession constant for errors instead of reading this, so a new code
    /// has to be changed there and in the usage text as well.
    /// </summary>
    public int ExitCode => Error != null ? 2 : 0;
}

/// <summary>Parses the program's command line (the automation interface; see <see cref="Usage"/>).</summary>
public static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and hold for each side on its own: 64x8192 passes, 63x1024 does
    /// not.
    /// </summary>
    public const int MinSide = 64;
    public const int MaxSide = 8192;

    /// <summary>
    /// A plain literal, not built from the constants: the defaults it quotes (576x1024,
    /// ClientIdeMessage) are defined in DesktopSettings and must be kept in step by hand. The
    /// --bench-draw option is accepted by Parse but not listed here.
    /// </summary>
    public const string Usage = """
        usage: fusebox [--headless] [--size WxH] [--data-dir DIR] [--log FILE] [--verbose]
                       [--lang en|zh] [--script FILE] [--scene N] [--set Field=Value]...
                       [--host Key=Value]... [--stats FILE] [--frames DIR] [--strict]
                       [--help]

          --headless          run without window, GPU or sound card, at a fixed step of 1/60 s
          --size WxH          the screen in pixels (default 576x1024)
          --data-dir DIR      where the store and caches live (default: the user's data folder)
          --log FILE          write the whole debug log to FILE, one message a line
          --verbose           show the whole log on the console too (else only warnings
                              and errors, on standard error)
          --lang en|zh        the language of the window's own texts (default: from
                              LC_ALL, LC_MESSAGES or LANG; English when none is Chinese)
          --script FILE       run the steps in FILE on game time (see below)
          --scene N           start at build index N instead of 0
          --set Field=Value   set a GlobalValue field before the first scene
          --host Key=Value    a setting of the desktop host (receiver=NAME names the object
                              that gets host callbacks; default ClientIdeMessage;
                              adverts=house answers native-advert requests with the
                              house adverts of content/host/adverts.json)
          --stats FILE        write one CSV line per frame to FILE (update_ms, draw_ms,
                              present_ms, alloc_bytes, particles, draw_calls, voices;
                              draw and present are 0 headless) and p50, p99 and max
                              of each to FILE.summary at exit, with the garbage
                              collections and the frames of generation 1 and 2 ones
          --frames DIR        (window only) step at a fixed 1/60 s and write every drawn
                              frame into DIR as frame-000000.ppm, frame-000001.ppm, ...
                              (binary PPM; tools/flashcount counts their flashes)
          --strict            an exception escaping a script ends the run with exit code 1
          --help              print this and exit

        script steps, one a line (# at the start or after a space starts a comment, except
        in a host step, whose TEXT runs to the end of the line; a wait is at most 3600 s):
          wait S | press X Y | move X Y | release X Y | tap NAME [in ANCESTOR]
          drag A [in P] to B [in Q] | key back | keydown KEY | keyup KEY
          pad BUTTON down|up | stick X Y | host METHOD [TEXT] | screenshot FILE | quit
        KEY is one of space, enter, tab, up, down, left, right, f12, shift; a held key stays
        down until its keyup (keydown shift, then tab, walks the focus back). BUTTON is one of
        a, b, up, down, left, right (a is Enter, b the back key, the rest the d-pad); stick
        X Y holds the left stick there (x right, y up, -1 to 1; 0 0 lets go) until the next.
        A wait counts the player's clock, not the slowed game time. A screenshot is a PNG,
        or a binary PPM when FILE ends in .ppm (quick to write, whatever the picture).

        exit codes: 0 done, 1 script exception under --strict, 2 bad command line, 3 a script step failed
        keys in the window: F11 fullscreen, F12 a picture into fusebox/ in the pictures folder
        (XDG_PICTURES_DIR, else ~/Pictures), Shift+F12 the last four seconds as a GIF there,
        F3 frame rate, Esc back, Space held slow motion, Tab (Shift+Tab back) and the arrows
        move a focus over the buttons and Enter presses the focused one; with no focus shown
        Enter lights the cracker (or taps the gun). A gamepad: A Enter, B back, the d-pad the
        arrows, the left stick moves the lighter
        """;

    /// <summary>
    /// Checks --set against the fields of GlobalValue; the other overload takes a setter for any
    /// class.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args) => Parse(args, StaticFieldSetter.ForGlobalValue());

    /// <summary>
    /// Arguments count from left to right, and help only when it is reached: "--size 1x1 --help"
    /// gives the size error, "--help --size 1x1" gives help. A repeated option replaces its earlier
    /// value, except --set, whose pairs are all kept.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, StaticFieldSetter globals)
    {
        var s = new DesktopSettings();
        // The list keeps order and repeats, while the dictionary below lets a later value
        // overwrite an earlier one for the same key. Both are made anew for each call, so two
        // results never share them.
        var sets = new List<KeyValuePair<string, string>>();
        var host = new Dictionary<string, string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following option is not swallowed as a value: "--log --strict" reports that
                // --log needs one. Only a double dash is refused, so "-1" gets through to the
                // option's own check, and so does an empty text.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new BadArgument($"{a} needs a value");
                // Advancing the loop's own index keeps the value from being read again as an
                // argument.
                return args[++i];
            }
            try
            {
                // Names match whole and case-sensitively, so "--size=576x1024" is an unknown
                // option; the value has to be the next argument.
                switch (a)
                {
                    case "--help" or "-h": return new CommandLineResult(null, null, true);
                    case "--headless": s = s with { Headless = true }; break;
                    case "--strict": s = s with { Strict = true }; break;
                    case "--verbose": s = s with { Verbose = true }; break;
                    case "--lang":
                        var lang = Value();
                        if (lang is not ("en" or "zh")) throw new BadArgument($"--lang {lang}: expected en or zh");
                        s = s with { Language = lang };
                        break;
                    case "--size":
                        var (w, h) = ParseSize(Value());
                        s = s with { Width = w, Height = h, SizeGiven = true };
                        break;
                    case "--data-dir": s = s with { DataDirectory = NonEmpty(a, Value()) }; break;
                    case "--log": s = s with { LogFile = NonEmpty(a, Value()) }; break;
                    case "--script": s = s with { ScriptFile = NonEmpty(a, Value()) }; break;
                    case "--stats": s = s with { StatsFile = NonEmpty(a, Value()) }; break;
                    case "--frames": s = s with { FramesDirectory = NonEmpty(a, Value()) }; break;
                    case "--scene":
                        var n = Value();
                        // NumberStyles.None takes digits only, so "-1", "+1", " 1" and a number
                        // too large for an int all fail. Whether a scene with that index exists is
                        // not checked here.
                        if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var scene))
                            throw new BadArgument($"--scene {n}: expected a build index (0, 1, 2, ...)");
                        s = s with { Scene = scene };
                        break;
                    case "--set":
                        var (field, text) = Pair(a, Value());
                        // The converted value is dropped and the text kept; converting now makes a
                        // wrong field name or type a command line error before any session starts.
                        if (!globals.TryConvert(field, text, out _, out var err)) throw new BadArgument($"--set {field}={text}: {err}");
                        sets.Add(new(field, text));
                        break;
                    case "--host":
                        var (key, value) = Pair(a, Value());
                        host[key] = value;
                        break;
                    case "--bench-draw":
                        var c = Value();
                        // The sign is already refused by NumberStyles.None, so the extra test is
                        // there for 0.
                        if (!int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                            throw new BadArgument($"--bench-draw {c}: expected a number of particles (1 or more)");
                        s = s with { BenchDrawParticles = count };
                        break;
                    default:
                        throw new BadArgument(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument '{a}'");
                }
            }
            catch (BadArgument e)
            {
                // Settings gathered so far are dropped, so a caller never sees half a command
                // line. Other exceptions are not caught and leave Parse.
                return new CommandLineResult(null, e.Message, false);
            }
        }
        // These pairs are tested once everything is read, so the order of the two options makes no
        // difference.
        if (s.BenchDrawParticles != null && s.Headless)
            return new CommandLineResult(null, "--bench-draw needs a window; drop --headless", false);
        if (s.FramesDirectory != null && s.Headless)
            return new CommandLineResult(null, "--frames needs a window (headless runs draw nothing); drop --headless", false);
        return new CommandLineResult(s with { Sets = sets, Host = host }, null, false);
    }

    /// <summary>
    /// Splits at either case of x and needs exactly two parts: "576X1024" gives (576, 1024), while
    /// "576", "576x" and "1x2x3" are refused. Signs and spaces fail too, because only digits are
    /// parsed.
    /// </summary>
    private static (int w, int h) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new BadArgument($"--size {text}: expected WIDTHxHEIGHT, for example 576x1024");
        // Reported apart from a malformed size, so the message can state the allowed range.
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            throw new BadArgument($"--size {text}: each side must be {MinSide} to {MaxSide} pixels");
        return (w, h);
    }

    /// <summary>
    /// Cuts at the first equals sign, so the value may hold more of them: "a=b=c" gives "a" and
    /// "b=c", and "a=" gives an empty value.
    /// </summary>
    private static (string key, string value) Pair(string option, string text)
    {
        var eq = text.IndexOf('=');
        // IndexOf gives -1 without an equals sign and 0 for an empty key; both are refused.
        if (eq <= 0) throw new BadArgument($"{option} {text}: expected Key=Value");
        return (text[..eq], text[(eq + 1)..]);
    }

    /// <summary>
    /// Guards the file and folder options, since Value lets an empty argument through, such as an
    /// unset shell variable in quotes.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new BadArgument($"{option} needs a value");

    /// <summary>
    /// Thrown only from code called inside the loop's try block, so it never leaves Parse. A helper
    /// used after the loop would have to return its error instead.
    /// </summary>
    private sealed class BadArgument(string message) : Exception(message);
}
