using System.Runtime.InteropServices;
using System.Text;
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
        var recordTo = WavCapture.RequestedFile(Environment.GetEnvironmentVariable("FUSEBOX_AUDIO"));
        if (settings.Headless)
        {
            var recorder = new RecordingMixer();
            var session = GameSession.Start(settings, _ => recorder, null, stderr, out var code);
            if (session == null) return code;
            var result = HeadlessLoop.Run(session);
            if (recordTo != null) WavCapture.Write(recorder, session.World.Time.Unscaled, recordTo, session.World.Log);
            return result;
        }
        return settings.BenchDrawParticles != null ? RunBench(settings, stdout, stderr) : RunWindow(settings, stderr, recordTo);
    }

    private static int RunWindow(DesktopSettings settings, TextWriter stderr, string? recordTo)
    {
        if (GameSession.OpenLog(settings, stderr) is not { } log) return GameSession.ExitBadCommandLine;
        settings = settings with { ContentRoot = settings.ContentRoot ?? ContentPaths.FindContentRoot() };
        // The fonts are read beside everything else; the first frame's layout measures text with them.
        var text = Task.Run(() => new TextRenderer(Path.Combine(settings.ContentRoot, "fonts"), log));
        NativeEnvironment.ApplyAudioChoice();
        var screenshots = new ScreenshotRequests();
        DesktopMixer? mixer = null;
        var recorder = recordTo != null ? new RecordingMixer() : null;
        GameSession? session = null;
        var code = GameSession.ExitOk;
        // The game starts (content, store, sound, the first scene) on a worker while the window opens
        // and makes its graphics device; only the first scene waits for the window's size, and the
        // window waits for the game before its first frame.
        var size = new TaskCompletionSource<(int Width, int Height)>(TaskCreationOptions.RunContinuationsAsynchronously);
        FuseboxWindow? made = null;
        var starting = Task.Run(() =>
        {
            var run = GameSession.StartWithLog(settings, log, l => recorder ?? (IAudioMixer)(mixer = new DesktopMixer(l)),
                screenshots, stderr, out code, screenSize: size.Task);
            // A run that started had the window's size, so the window is there.
            if (run != null) made!.Prepare(run);
            return run;
        });
        FuseboxWindow window;
        try
        {
            window = made = new FuseboxWindow(settings, screenshots);
        }
        catch
        {
            size.SetCanceled();
            starting.Wait();
            mixer?.Dispose();
            throw;
        }
        size.SetResult((window.InitialWidth, window.InitialHeight));
        try
        {
            window.Attach(() => session = starting.GetAwaiter().GetResult(), log, text);
            // Ctrl+C and kill end the run like closing the window: the window size is saved and
            // the sound output closes cleanly.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
            window.Run();
            session ??= starting.GetAwaiter().GetResult();
            if (session == null) return code;
            session.Finish();
            return session.ExitCode ?? GameSession.ExitOk;
        }
        finally
        {
            mixer?.Dispose();
            if (recorder != null && session != null) WavCapture.Write(recorder, session.World.Time.Unscaled, recordTo!, session.World.Log);
            window.Dispose();
        }

        void StopOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            window.RequestStop();
        }
    }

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
