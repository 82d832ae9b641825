using Fusebox.Desktop.Host;
using Fusebox.Desktop.Scripting;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Desktop.Options;

namespace Fusebox.Desktop.Session;

/// <summary>How the program prepares the game before the first scene (tests bind their own).</summary>
public sealed record GameBinding(Action RegisterScripts, Action ResetForNewRun, StaticFieldSetter Globals)
{
    public static GameBinding Fusebox() =>
        new(Game.GameState.RegisterScripts, Game.GameState.ResetForNewRun, StaticFieldSetter.ForGlobalValue());
}

/// <summary>
/// One run of the game, shared by the headless and the window loop: the world, the script and the
/// exit code. <see cref="Frame"/> runs one frame: the script's part, then the world's step.
/// </summary>
public sealed class GameSession
{
    public const int ExitOk = 0, ExitStrict = 1, ExitBadCommandLine = 2, ExitScriptFailed = 3;

    public World World { get; }
    public DesktopSettings Settings { get; }
    public ScriptRunner? Script { get; }
    /// <summary>Set when the run is over.</summary>
    public int? ExitCode { get; private set; }
    /// <summary>--stats: the per-frame statistics the loop records, or null.</summary>
    public FrameStats? Stats { get; private init; }
    /// <summary>When the collector may run (the program's own runs set it; a process has one): null leaves
    /// the runtime to its own rules.</summary>
    public CollectionPolicy? Collections { get; set; }

    private readonly TextWriter stderr;
    private readonly IScreenshotSink? screenshots;

    /// <summary>The player's pictures folder (tests point it elsewhere).</summary>
    public string PictureFolder { get; set; } = Window.PictureFolder.Folder(Environment.GetEnvironmentVariable);

    private GameSession(World world, DesktopSettings settings, ScriptRunner? script, TextWriter stderr, IScreenshotSink? screenshots = null)
    {
        World = world;
        Settings = settings;
        Script = script;
        this.stderr = stderr;
        this.screenshots = screenshots;
    }

    /// <summary>
    /// Creates the world, sets the game's values, reads the script and loads the first scene.
    /// Returns null when the run cannot start; exitCode says why and stderr has the message.
    /// </summary>
    public static GameSession? Start(DesktopSettings settings, Func<Log, IAudioMixer> audio, IScreenshotSink? screenshots,
        TextWriter stderr, out int exitCode, GameBinding? binding = null, Log? log = null)
    {
        exitCode = ExitBadCommandLine;
        var opened = OpenLog(settings, stderr, log);
        return opened == null ? null : StartWithLog(settings, opened, audio, screenshots, stderr, out exitCode, binding);
    }

    /// <summary>The run's log: the console (everything with --verbose) and the file of --log. Null when
    /// that file cannot be written; stderr says why.</summary>
    public static Log? OpenLog(DesktopSettings settings, TextWriter stderr, Log? log = null)
    {
        log ??= new Log { Errors = stderr };
        log.ConsoleShowsAll = settings.Verbose;
        if (settings.LogFile == null) return log;
        try { log.AddFile(settings.LogFile); }
        catch (Exception ex)
        {
            stderr.WriteLine($"fusebox: cannot write the log {settings.LogFile}: {ex.Message}");
            return null;
        }
        return log;
    }

    /// <summary>
    /// <see cref="Start"/> with a log that <see cref="OpenLog"/> opened, so what is made beside the start
    /// (the window's text) logs into the same file.
    /// </summary>
    /// <param name="screenSize">The screen's size when it is known only later (the window is being
    /// made meanwhile): the world is made while it is awaited, and the first scene loads at that size.
    /// Null: the size of <paramref name="settings"/>. A size that never comes (the window could not
    /// be made) ends the start with null.</param>
    public static GameSession? StartWithLog(DesktopSettings settings, Log log, Func<Log, IAudioMixer> audio, IScreenshotSink? screenshots,
        TextWriter stderr, out int exitCode, GameBinding? binding = null, Task<(int Width, int Height)>? screenSize = null)
    {
        binding ??= GameBinding.Fusebox();
        exitCode = ExitBadCommandLine;
        var contentRoot = settings.ContentRoot ?? ContentPaths.FindContentRoot();
        ReadAhead(contentRoot, settings.Scene);
        // The game's types are looked up (a few hundredths of a second) while the script is read and
        // the world made; the host and the first scene need them.
        var registering = Task.Run(binding.RegisterScripts);
        List<ScriptStep>? steps = null;
        if (settings.ScriptFile != null)
        {
            if (!ScriptFiles.TryRead(settings.ScriptFile, out var source, out var readError))
            {
                log.Error($"cannot read the script {settings.ScriptFile}: {readError}");
                stderr.WriteLine($"fusebox: cannot read the script {settings.ScriptFile}: {readError}");
                return null;
            }
            try { steps = ScriptParser.Parse(source); }
            catch (ScriptSyntaxException ex)
            {
                log.Error(ex.Message);
                stderr.WriteLine($"fusebox: {ex.Message}");
                exitCode = ExitScriptFailed;
                return null;
            }
        }

        binding.ResetForNewRun();
        if (!binding.Globals.TryApply(settings.Sets, out var setError))
        {
            stderr.WriteLine($"fusebox: --set: {setError}");
            return null;
        }

        // The sound device opens (a twentieth of a second) while the world reads its content and store;
        // nothing in the world plays before the first scene.
        var sound = Task.Run(() => audio(log));
        // A data folder that cannot be made or written is no reason not to play: the store says so once
        // and keeps the run's changes in memory.
        var world = new World(new WorldOptions
        {
            ContentRoot = contentRoot,
            DataDirectory = settings.DataDirectory,
            Log = log,
            Strict = settings.Strict,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
        });
        world.Audio = sound.GetAwaiter().GetResult();
        var count = world.Scenes.SceneCount;
        if (settings.Scene >= count)
        {
            stderr.WriteLine(count == 0
                ? world.Scenes.BuildTableError is { } tableError
                    ? $"fusebox: no scenes: {tableError}"
                    : $"fusebox: no scenes: {world.Resources.ContentRoot}/scenes/build.yaml is missing or empty"
                : $"fusebox: --scene {settings.Scene}: the build table has {count} scene{(count == 1 ? "" : "s")} (0 to {count - 1})");
            return null;
        }

        registering.GetAwaiter().GetResult();
        // The host is there before the first scene loads, so the scene's first calls reach it.
        try
        {
            world.Host = new DesktopHost(world, settings.Host, settings.DataDirectory, world.Resources.ContentRoot);
        }
        catch (HostSettingsException ex)
        {
            stderr.WriteLine($"fusebox: {ex.Message}");
            stderr.WriteLine("(fusebox --help lists the options)");
            return null;
        }

        FrameStats? stats = null;
        if (settings.StatsFile != null)
        {
            try { stats = FrameStats.Open(settings.StatsFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"fusebox: cannot write the statistics {settings.StatsFile}: {ex.Message}");
                return null;
            }
        }
        if (screenSize != null)
        {
            try
            {
                var (width, height) = screenSize.GetAwaiter().GetResult();
                settings = settings with { Width = width, Height = height };
                world.Screen.Width = width;
                world.Screen.Height = height;
            }
            catch (Exception ex) when (ex is OperationCanceledException)
            {
                stats?.Dispose();
                return null;
            }
        }
        var script = steps == null ? null : new ScriptRunner(world, steps, settings.HostReceiver, screenshots);
        var session = new GameSession(world, settings, script, stderr, screenshots) { Stats = stats };
        try
        {
            world.Scenes.LoadImmediately(settings.Scene);
        }
        catch (Exception ex)
        {
            session.Stopped(ex, "the first scene could not be loaded");
            stats?.Dispose();
            exitCode = session.ExitCode!.Value;
            return null;
        }
        exitCode = ExitOk;
        return session;
    }

    // The first scene and the one it usually moves on to are read on workers of their own while the
    // world is being made, so their loads find them read. A fault is left for the load to report.
    private static void ReadAhead(string contentRoot, int scene)
    {
        var table = Path.Combine(contentRoot, "scenes", "build.yaml");
        if (!File.Exists(table)) return;
        Task.Run(() =>
        {
            try
            {
                var files = ContentLoader.ReadBuildTable(table);
                var reader = Resources.Standalone(contentRoot);
                for (var i = scene; i < Math.Min(files.Count, scene + 2); i++)
                    if (i >= 0) reader.PrepareAhead([Path.Combine(contentRoot, "scenes", files[i])], soon: false);
            }
            catch (ContentException) { }
        });
    }

    /// <summary>A run of a world built in code, with no script and no scene of the content (the draw benchmark).</summary>
    public static GameSession FromWorld(World world, DesktopSettings settings, TextWriter stderr) => new(world, settings, null, stderr);

    /// <summary>One frame of dt seconds: the script's work for the frame, then the world's step.</summary>
    public void Frame(double dt)
    {
        if (ExitCode != null) return;
        try
        {
            Collections?.BeforeFrame(World.Scenes.ActiveScene);
            if (Script != null)
            {
                Script.BeforeFrame();
                switch (Script.State)
                {
                    case ScriptState.Failed:
                        ExitCode = ExitScriptFailed;
                        TryStderr("fusebox: " + Log.ForConsole(Script.Failure ?? "a script step failed"));
                        return;
                    case ScriptState.Quit: ExitCode = ExitOk; return;
                    case ScriptState.Finished when Settings.Headless: ExitCode = ExitOk; return;
                }
            }
            World.Step(dt);
            TakePicture();
            if (World.QuitRequested) ExitCode = ExitOk;
        }
        catch (Exception ex)
        {
            Stopped(ex, "the frame failed");
        }
    }

    // F12 (the key or a script's) or the HUD's camera: the frame just stepped is saved once drawn, and
    // a toast names the file.
    private void TakePicture()
    {
        if (World.Input.WasKeyPressed(Engine.Input.Key.F12))
        {
            if (World.Input.IsKeyHeld(Engine.Input.Key.Shift)) World.Capture.RequestAnimation();
            else World.Capture.Request();
        }
        if (World.Capture.TakeAnimation()) Save(".gif", "animation", (s, path, done) => s.CaptureAnimation(path, done));
        if (World.Capture.Take()) Save(".png", "picture", (s, path, done) => s.Capture(path, done));
    }

    private void Save(string extension, string what, Action<IScreenshotSink, string, Action<string?>> capture)
    {
        if (screenshots == null)
        {
            World.Log.Line($"[desktop] {what} skipped (headless)");
            return;
        }
        var path = Window.PictureFolder.NewPath(PictureFolder, DateTime.Now, extension);
        var toast = (World.Host as DesktopHost)?.Toast;
        capture(screenshots, path, error =>
        {
            if (error == null)
            {
                World.Log.Line($"[desktop] {what} saved to {path}");
                toast?.Show("Saved " + Path.GetFileName(path));
            }
            else
            {
                World.Log.Warn($"{what} {path} not saved: {error}");
                toast?.Show($"The {what} could not be saved");
            }
        });
    }

    /// <summary>The window was closed.</summary>
    public void Close() => ExitCode ??= ExitOk;

    /// <summary>The run is over: every saved change reaches the disk before the process ends.</summary>
    public void Finish()
    {
        World.Store.Flush();
        Collections?.Finish();
        Stats?.Dispose();
    }

    private void TryStderr(string line)
    {
        try { stderr.WriteLine(line); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { } // the log has the line
    }

    private void Stopped(Exception ex, string what)
    {
        // The engine has logged the script's exception already; this says why the run ends.
        if (ex is ScriptException)
        {
            stderr.WriteLine($"fusebox: stopped under --strict: {ex.Message}");
            ExitCode = ExitStrict;
            return;
        }
        World.Log.Error($"{what}: {ex.GetType().Name}: {ex.Message}");
        // A content error names its file and line; anything else is a bug worth its stack.
        stderr.WriteLine(ex is Engine.Content.ContentException ? $"fusebox: {what}: {ex.Message}" : $"fusebox: {what}: {ex}");
        ExitCode = ExitStrict;
    }
}
