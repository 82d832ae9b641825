/*
 * Shared support for the desktop tests: a disposable headless session plus scripts that record
 * what their objects receive. A test creates a DesktopRun, calls Start, attaches recorders to
 * scene objects, and then calls Run, which plays the session to its end and returns the exit code.
 * StartAndRun joins the two when nothing has to be attached in between. TestGlobals is static and
 * is reset by each start, so runs must not overlap.
 */
using Fusebox.Desktop;
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Session;
using Fusebox.Engine;

namespace Fusebox.Tests.Desktop;

/// <summary>Fields --set can reach in these tests (the game's own GlobalValue is left alone).</summary>
public static class TestGlobals
{
    /// <summary>
    /// One field for each kind of value the tests set: text, whole number and true or false. They
    /// are static because StaticFieldSetter reaches them through the type.
    /// </summary>
    public static string Name = "";
    public static int Count;
    public static bool Flag;
}

/// <summary>Headless runs of the desktop program against the fixture content, with a recorded log.</summary>
internal sealed class DesktopRun : IDisposable
{
    /// <summary>
    /// A new Guid for each run keeps scripts, data and screenshots of different tests apart.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fusebox-desktop-tests", Guid.NewGuid().ToString("N"));
    public List<string> LogLines { get; } = new();
    public StringWriter Stderr { get; } = new();
    public GameSession? Session { get; private set; }
    public int StartCode { get; private set; }

    public static string FixtureContent
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds the fixture path, so it
            // works from any build output depth inside the source tree.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "tests", "Fusebox.Tests", "Desktop", "Fixtures", "content");
                if (Directory.Exists(c)) return c;
            }
            throw new DirectoryNotFoundException("the desktop test fixtures (tests/Fusebox.Tests/Desktop/Fixtures/content)");
        }
    }

    public DesktopRun() => Directory.CreateDirectory(Folder);

    /// <summary>
    /// Stands in for the game's own binding: the first callback does nothing, and the second clears
    /// what an earlier run left in TestGlobals before this run's Sets are applied.
    /// </summary>
    public static GameBinding Binding => new(() => { }, () =>
    {
        TestGlobals.Name = "";
        TestGlobals.Count = 0;
        TestGlobals.Flag = false;
    }, new StaticFieldSetter(typeof(TestGlobals)));

    /// <summary>Starts a headless session of the fixture scene with this script (null: none).</summary>
    public GameSession? Start(string? script, Func<DesktopSettings, DesktopSettings>? adjust = null)
    {
        var settings = new DesktopSettings
        {
            Headless = true,
            ContentRoot = FixtureContent,
            DataDirectory = Path.Combine(Folder, "data"),
        };
        if (script != null)
        {
            var file = Path.Combine(Folder, "script.txt");
            File.WriteAllText(file, script);
            settings = settings with { ScriptFile = file };
        }
        // Runs last, so a test can override what was filled in above, including the script file.
        if (adjust != null) settings = adjust(settings);
        var log = new Log { ToConsole = false };
        log.AddSink(LogLines.Add);
        Session = GameSession.Start(settings, _ => new Fusebox.Engine.Audio.RecordingMixer(), null, Stderr, out var code, Binding, log);
        // Kept even when Session is null, since it is then the only exit code there is.
        StartCode = code;
        return Session;
    }

    public int Run() => HeadlessLoop.Run(Session ?? throw new InvalidOperationException($"the session did not start ({StartCode}): {Stderr}"));

    public int StartAndRun(string? script, Func<DesktopSettings, DesktopSettings>? adjust = null) =>
        Start(script, adjust) == null ? StartCode : Run();

    public World World => Session!.World;
    public GameObject Get(string name) => World.Find(name) ?? throw new InvalidOperationException($"no '{name}'");

    /// <summary>
    /// An object from another run, or one not in a world, is refused here, because a recorder on it
    /// would stay silent and make the test misleading.
    /// </summary>
    public T Add<T>(GameObject on) where T : Component, new() =>
        on.World == World ? (T)on.AddComponent(new T()) : throw new InvalidOperationException($"'{on.Name}' is not in this run");

    public void Dispose()
    {
        // A folder that cannot be removed because a file is still in use is left in the temp
        // directory and does not fail the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Records the pointer calls its object gets: (frame, call, pointer position).</summary>
public sealed class PointerRecorder : Script
{
    public readonly List<(long frame, string call, System.Numerics.Vector2 at)> Calls = new();
    public bool DestroyOnDown;
    public bool ThrowOnDown;

    private void Note(string call) => Calls.Add((World.Time.Frame, call, World.Input.PointerPosition));

    protected override void OnPointerDown()
    {
        // Noted before the throw or the destroy, so the press is on record in both cases.
        Note("down");
        if (ThrowOnDown) throw new InvalidOperationException("recorder told to throw");
        if (DestroyOnDown) Destroy(GameObject);
    }

    protected override void OnPointerDrag() => Note("drag");
    protected override void OnPointerUp() => Note("up");
}

/// <summary>Records back-key transitions and host callbacks by frame; can ask the game to quit.</summary>
public sealed class FrameRecorder : Script
{
    public readonly List<(long frame, string what)> Events = new();
    /// <summary>
    /// Frames count from 0, so -1 matches none and the recorder does not quit unless told to.
    /// </summary>
    public long QuitAtFrame = -1;

    protected override void Update()
    {
        if (World.Input.BackDown) Events.Add((Time.Frame, "back down"));
        if (World.Input.BackUp) Events.Add((Time.Frame, "back up"));
        if (Time.Frame == QuitAtFrame) World.Quit();
    }

    public void OnHostCallback(string text) => Events.Add((Time.Frame, "host " + text));
}
