using System.Runtime.InteropServices;
using System.Text;
using Fusebox.Desktop.Audio;
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Session;
using Fusebox.Desktop.Window;
using Fusebox.Engine.Audio;
using Fusebox.Desktop.Options;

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
        NativeEnvironment.ApplyAudioChoice();
        var screenshots = new ScreenshotRequests();
        using var window = new FuseboxWindow(settings, screenshots);
        DesktopMixer? mixer = null;
        var recorder = recordTo != null ? new RecordingMixer() : null;
        GameSession? session = null;
        var code = GameSession.ExitOk;
        try
        {
            // The game starts (content, store, sound, the first scene) on a worker while the window
            // makes its graphics device; the window waits for it before its first frame.
            var sized = settings with { Width = window.InitialWidth, Height = window.InitialHeight };
            var starting = Task.Run(() => GameSession.Start(sized,
                log => recorder ?? (IAudioMixer)(mixer = new DesktopMixer(log)), screenshots, stderr, out code));
            window.Attach(() => session = starting.GetAwaiter().GetResult());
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
