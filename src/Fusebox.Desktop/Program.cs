using System.Runtime.InteropServices;
using System.Text;
using Fusebox.Desktop.Audio;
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
        if (settings.Headless)
        {
            IAudioMixer? recorder = null;
            try
            {
                var session = GameSession.Start(settings, log => recorder = Tapped(new RecordingMixer(), log), null, stderr, out var code);
                return session == null ? code : HeadlessLoop.Run(session);
            }
            finally
            {
                (recorder as IDisposable)?.Dispose();
            }
        }
        return settings.BenchDrawParticles != null ? RunBench(settings, stdout, stderr) : RunWindow(settings, stderr);
    }

    private static int RunWindow(DesktopSettings settings, TextWriter stderr)
    {
        NativeEnvironment.ApplyAudioChoice();
        var screenshots = new ScreenshotRequests();
        using var window = new FuseboxWindow(settings, screenshots);
        IAudioMixer? mixer = null;
        try
        {
            var session = GameSession.Start(settings with { Width = window.InitialWidth, Height = window.InitialHeight },
                log => mixer = Tapped(new DesktopMixer(log), log), screenshots, stderr, out var code);
            if (session == null) return code;
            window.Attach(session);
            // Ctrl+C and kill end the run like closing the window: the window size is saved and
            // the sound output closes cleanly.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
            window.Run();
            session.Finish();
            return session.ExitCode ?? GameSession.ExitOk;
        }
        finally
        {
            (mixer as IDisposable)?.Dispose();
        }

        void StopOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            window.RequestStop();
        }
    }

    /// <summary>FUSEBOX_AUDIO=wav:FILE also writes what the mixer plays to FILE.</summary>
    private static IAudioMixer Tapped(IAudioMixer real, Engine.Log log) =>
        WavTapMixer.Wrap(real, Environment.GetEnvironmentVariable(WavTapMixer.EnvironmentVariable), log);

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
