/*
 * Starts the program, picks one of three ways to run and returns the exit code. Run parses the
 * arguments, settles the language and the sound recording, then goes headless, to the drawing
 * benchmark or to the normal window. Headless and benchmark runs are set up step by step on the
 * calling thread. The normal window instead starts the game on a worker while it opens, and the
 * two meet through task completion sources: the worker waits for the window's size, the window for
 * the log, fonts and session.
 */
using System.Runtime.InteropServices;
using System.Text;
using Fusebox.Engine;
using Fusebox.Desktop.Audio;
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Session;
using Fusebox.Desktop.Window;
using Fusebox.Engine.Audio;
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Rendering;

namespace Fusebox.Desktop;

public static class Program
{
    /// <summary>
    /// The encoding is set before the writers are taken, because the wrappers hold on to the ones
    /// they are given. Passing false leaves out the byte order mark.
    /// </summary>
    public static int Main(string[] args)
    {
        Console.OutputEncoding = new UTF8Encoding(false);
        return Run(args, new SafeWriter(Console.Out), new SafeWriter(Console.Error));
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Error != null)
        {
            stderr.WriteLine($"fusebox: {parsed.Error}");
            stderr.WriteLine("(fusebox --help lists the options)");
            return GameSession.ExitBadCommandLine;
        }
        var settings = parsed.Settings!;
        HostStrings.Language = settings.Language ?? HostStrings.FromLocale(Environment.GetEnvironmentVariable);
        // Null means that no recording was asked for. The benchmark is not handed this value, so
        // it records nothing.
        var recordTo = WavCapture.RequestedFile(Environment.GetEnvironmentVariable("FUSEBOX_AUDIO"));
        if (settings.Headless)
        {
            // Serves as the mixer even when no recording is wanted, so a headless run needs no
            // sound card.
            var recorder = new RecordingMixer();
            var session = GameSession.Start(settings, _ => recorder, null, stderr, out var code);
            if (session == null) return code;
            session.Collections = new CollectionPolicy(new RuntimeCollector(), session.World.Log);
            var result = HeadlessLoop.Run(session);
            if (recordTo != null) WavCapture.Write(recorder, session.World.Time.Unscaled, recordTo, session.World.Log);
            return result;
        }
        return settings.BenchDrawParticles != null ? RunBench(settings, stdout, stderr) : RunWindow(settings, stderr, recordTo);
    }

    /// <summary>
    /// Returns the worker's code when no session came about, otherwise the session's own. The
    /// locals below are shared with the worker, which writes code, mixer and opened; code is read
    /// only after the worker has ended.
    /// </summary>
    private static int RunWindow(DesktopSettings settings, TextWriter stderr, string? recordTo)
    {
        ParticleAtlas.BeginPainting();
        NativeEnvironment.ApplyAudioChoice();
        var screenshots = new ScreenshotRequests();
        DesktopMixer? mixer = null;
        var recorder = recordTo != null ? new RecordingMixer() : null;
        GameSession? session = null;
        var code = GameSession.ExitOk;
        // The game starts (log, fonts, content, store, sound, the first scene and its first frame) on
        // workers while the window opens and makes its graphics device; only the first scene waits for
        // the window's size, and the window waits for the game before its first frame.
        var size = new TaskCompletionSource<(int Width, int Height)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Completes with null when the log could not be opened, which tells the window that there
        // is nothing to draw text with.
        var opened = new TaskCompletionSource<(Log Log, Task<TextRenderer> Text)?>(TaskCreationOptions.RunContinuationsAsynchronously);
        FuseboxWindow? made = null;
        var starting = Task.Run(() =>
        {
            try
            {
                if (GameSession.OpenLog(settings, stderr) is not { } log)
                {
                    code = GameSession.ExitBadCommandLine;
                    return null;
                }
                var root = settings.ContentRoot ?? ContentPaths.FindContentRoot();
                // The first frame's layout measures text with the fonts the window draws it with.
                var text = Task.Run(() => new TextRenderer(Path.Combine(root, "fonts"), log));
                opened.SetResult((log, text));
                // With a recorder the DesktopMixer is never made, so a recorded window run does
                // not also play through it.
                var run = GameSession.StartWithLog(settings with { ContentRoot = root }, log,
                    l => recorder ?? (IAudioMixer)(mixer = new DesktopMixer(l)), screenshots, stderr, out code, screenSize: size.Task);
                // A run that started had the window's size, so the window is there.
                if (run != null)
                {
                    run.Collections = new CollectionPolicy(new RuntimeCollector(), log);
                    made!.Prepare(run, text.GetAwaiter().GetResult());
                }
                return run;
            }
            finally
            {
                // Does nothing if the result is already set. Otherwise it releases the window,
                // which would wait forever for a log after an early return or an exception.
                opened.TrySetResult(null);
            }
        });
        FuseboxWindow window;
        try
        {
            window = made = new FuseboxWindow(settings, screenshots);
        }
        catch
        {
            // A worker still waiting for the size would never end without this. It is waited for
            // before the mixer is disposed, since it may be creating that mixer.
            size.SetCanceled();
            starting.Wait();
            mixer?.Dispose();
            throw;
        }
        size.SetResult((window.InitialWidth, window.InitialHeight));
        try
        {
            // Both callbacks block until the worker has delivered. GetAwaiter().GetResult()
            // rethrows the worker's own exception instead of an AggregateException.
            window.Attach(() => session = starting.GetAwaiter().GetResult(),
                () => opened.Task.GetAwaiter().GetResult() is { } o ? (o.Log, o.Text.GetAwaiter().GetResult()) : null);
            // Ctrl+C and kill end the run like closing the window: the window size is saved and
            // the sound output closes cleanly.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
            // Both registrations end with the try block, before the finally block disposes the
            // window that their handler uses.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
            window.Run();
            // Covers a window that closed before it asked for the session.
            session ??= starting.GetAwaiter().GetResult();
            if (session == null) return code;
            session.Finish();
            return session.ExitCode ?? GameSession.ExitOk;
        }
        finally
        {
            // Runs after a failure too, so a recording is still written if the session was
            // obtained.
            mixer?.Dispose();
            if (recorder != null && session != null) WavCapture.Write(recorder, session.World.Time.Unscaled, recordTo!, session.World.Log);
            window.Dispose();
        }

        void StopOnSignal(PosixSignalContext context)
        {
            // Stops the default action, which would end the process before the cleanup above.
            context.Cancel = true;
            window.RequestStop();
        }
    }

    /// <summary>
    /// Opens the window first, because the session takes its size, and without vsync, so the
    /// display's refresh rate does not cap the measured frame time.
    /// </summary>
    private static int RunBench(DesktopSettings settings, TextWriter stdout, TextWriter stderr)
    {
        var screenshots = new ScreenshotRequests();
        using var window = new FuseboxWindow(settings, screenshots, vsync: false);
        var session = DrawBench.CreateSession(settings, window.InitialWidth, window.InitialHeight, stderr);
        window.Attach(session);
        DrawBench.Attach(session, window, stdout);
        window.Run();
        return session.ExitCode ?? GameSession.ExitOk;
    }
}
