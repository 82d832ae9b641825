/*
 * Runs GameSession's start, mostly on a pool thread, against two inputs the tests control: a task
 * that yields the window's size and a delegate that makes the mixer. The constructor writes a
 * small content folder whose one scene holds ScreenAtAwake, which counts its awakenings and keeps
 * the screen size it saw, so a test can tell whether a scene was loaded and at what size.
 * StartOnWorker hands back the session with its exit code once the start returns. The last two
 * tests cover the log, which OpenLog opens before the start and StartWithLog then takes.
 */
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Session;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Tests.Desktop;
using Xunit;

namespace Fusebox.Tests.Startup;

/// <summary>Notes the screen size its scene was loaded at, and how many of it have awoken.</summary>
public sealed class ScreenAtAwake : Script
{
    /// <summary>
    /// Static because a start that yields no session leaves no script object to ask. The test
    /// class's constructor sets it back to zero, so tests that read it must not run side by side.
    /// </summary>
    public static int Awoken;
    public int Width, Height;

    protected override void Awake()
    {
        Interlocked.Increment(ref Awoken);
        Width = World.Screen.Width;
        Height = World.Screen.Height;
    }
}

/// <summary>
/// The game started on a worker beside a window that is still opening: the world is made while the
/// window's size is unknown and the sound device opens, but the first scene loads only with both, at the
/// window's size and playing through the real mixer; a window that never opens ends the start cleanly.
/// </summary>
[Collection("DesktopSessions")]
public sealed class StartBesideWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "fusebox-startbeside-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();

    /// <summary>
    /// The scene file names ScreenAtAwake only as text, so this assembly's types must be registered
    /// before any scene is loaded.
    /// </summary>
    static StartBesideWindowTests() => TypeRegistry.Register(typeof(StartBesideWindowTests).Assembly);

    public StartBesideWindowTests()
    {
        Write("scenes/build.yaml", "scenes: [first.yaml]\n");
        // PlayOnAwake makes loading the scene enough to start a sound: no test has to step a frame
        // to see whether the mixer was there in time.
        Write("scenes/first.yaml", """
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 0, -10]
                components:
                  - type: Camera
                    OrthographicSize: 5
              - name: Probe
                components:
                  - type: ScreenAtAwake
                  - type: AudioSource
                    Clip: Sound/Hum
                    PlayOnAwake: true
            """);
        Write("resources/Sound/Hum.sound.yaml", "duration: 0.1\nseed: 3\nlayers:\n  - type: noise\n    gain: -6\n");
        ScreenAtAwake.Awoken = 0;
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Builds a new value on each read. The 576x1024 asked for here differs from the 800x600 the
    /// first test's window reports, so a start that kept the asked size would be caught.
    /// </summary>
    private DesktopSettings Settings => new()
    {
        ContentRoot = Path.Combine(root, "content"),
        DataDirectory = Path.Combine(root, "data"),
        Width = 576,
        Height = 1024,
    };

    private Log NewLog()
    {
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        return log;
    }

    private Task<(GameSession? Session, int Code)> StartOnWorker(Func<Log, IAudioMixer> audio, Task<(int, int)> size) =>
        Task.Run(() =>
        {
            var session = GameSession.StartWithLog(Settings, NewLog(), audio, null, new StringWriter(), out var code, DesktopRun.Binding, size);
            return (session, code);
        });

    [Fact]
    public async Task The_first_scene_waits_for_the_windows_size_and_loads_at_it()
    {
        // Continuations run asynchronously so that SetResult only completes the task and does not
        // run the start's remaining work on the test's thread.
        var size = new TaskCompletionSource<(int, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = StartOnWorker(_ => new RecordingMixer(), size.Task);
        // However long the window takes, no scene is loaded at a size it does not have.
        await Task.WhenAny(starting, Task.Delay(300));
        Assert.False(starting.IsCompleted, "the start finished before the window had a size");
        Assert.Equal(0, ScreenAtAwake.Awoken);
        size.SetResult((800, 600));
        var (session, code) = await starting;
        Assert.NotNull(session);
        Assert.Equal(GameSession.ExitOk, code);
        var probe = session.World.Find("Probe")!.GetComponent<ScreenAtAwake>()!;
        Assert.Equal((800, 600), (probe.Width, probe.Height));
        Assert.Equal((800, 600), (session.World.Screen.Width, session.World.Screen.Height));
        // The session's settings must carry the window's real size too, in place of the 576x1024
        // the start was given.
        Assert.Equal((800, 600), (session.Settings.Width, session.Settings.Height));
    }

    [Fact]
    public async Task A_sound_device_that_opens_slowly_still_plays_what_the_first_scene_starts()
    {
        var recorder = new RecordingMixer();
        var (session, _) = await StartOnWorker(_ =>
        {
            // The size is already known here, so the device is the only thing the start can be
            // waiting for.
            Thread.Sleep(200);
            return recorder;
        }, Task.FromResult((576, 1024)));
        Assert.NotNull(session);
        Assert.Same(recorder, session.World.Audio);
        Assert.Single(recorder.Plays("Sound/Hum"));
    }

    [Fact]
    public async Task A_window_that_never_opens_ends_the_start_without_a_scene()
    {
        var size = new TaskCompletionSource<(int, int)>();
        var starting = StartOnWorker(_ => new RecordingMixer(), size.Task);
        // Cancelling stands for the window failing to open. It may come before or after the worker
        // reaches its wait, and both orders must end the same way: a null session and an exit
        // code, with no exception out of the await.
        size.SetCanceled();
        var (session, code) = await starting;
        Assert.Null(session);
        Assert.Equal(GameSession.ExitBadCommandLine, code);
        Assert.Equal(0, ScreenAtAwake.Awoken);
    }

    [Fact]
    public void The_log_opened_before_the_start_gets_the_runs_lines_in_its_file()
    {
        var file = Path.Combine(root, "run.log");
        var settings = Settings with { LogFile = file };
        var log = GameSession.OpenLog(settings, new StringWriter());
        Assert.NotNull(log);
        log.Line("[desktop] before the start");
        var session = GameSession.StartWithLog(settings, log, _ => new RecordingMixer(), null, new StringWriter(), out _, DesktopRun.Binding,
            Task.FromResult((576, 1024)));
        Assert.NotNull(session);
        session.World.Log.Warn("after the start");
        // The session is finished before the file is read, so that the run's lines are in it.
        session.Finish();
        var written = File.ReadAllLines(file);
        // The early line must still come first: the start goes on with the log it is given and
        // does not begin the file again.
        Assert.Equal("[desktop] before the start", written[0]);
        Assert.Contains("[warn] after the start", written);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_said_once_and_nothing_starts()
    {
        // A plain file where the log's folder should be makes opening the log fail whatever rights
        // the tests run with.
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();
        Assert.Null(GameSession.OpenLog(Settings with { LogFile = Path.Combine(blocker, "run.log") }, stderr));
        Assert.StartsWith("fusebox: cannot write the log " + Path.Combine(blocker, "run.log"), stderr.ToString());
    }
}
