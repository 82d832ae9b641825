/*
 * Checks picture and animation capture from both ends: the F12 key in a desktop session and the
 * capture button in the game's scenes. The session tests write a key script to a temporary folder,
 * run the headless loop to its end and then read what a fake sink was asked to save, together with
 * the log and the toast. The button tests take requests straight from the world's Capture object,
 * so no picture is made there.
 */
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Scripting;
using Fusebox.Desktop.Session;
using Fusebox.Desktop.Window;
using Fusebox.Engine;
using Fusebox.Game;
using Fusebox.Tests.Desktop;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Features;

/// <summary>
/// Classes that share this collection name do not run in parallel with each other.
/// </summary>
[Collection("DesktopSessions")]
public sealed class CaptureTests
{
    /// <summary>
    /// Writes no file: it notes the path and reports back at once. A null error means the picture
    /// was saved.
    /// </summary>
    private sealed class FakeSink(string? error) : IScreenshotSink
    {
        public readonly List<string> Paths = new();

        public void Capture(string path, Action<string?> done)
        {
            Paths.Add(path);
            done(error);
        }

        public void CaptureAnimation(string path, Action<string?> done) => Capture(path, done);
    }

    [Theory]
    [InlineData("/data/pics", "/home/ann", "/data/pics/fusebox")]
    [InlineData("", "/home/ann", "/home/ann/Pictures/fusebox")]
    [InlineData("pics", "/home/ann", "/home/ann/Pictures/fusebox")]   // not a full path: ignored
    [InlineData(null, "/home/bo", "/home/bo/Pictures/fusebox")]
    public void Pictures_go_to_fusebox_in_the_xdg_pictures_folder_else_in_home_pictures(string? xdg, string home, string expected)
    {
        // The lookup is passed in as a function, so the real environment of the machine plays no
        // part.
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, PictureFolder.Folder(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_second_picture_in_the_same_second_gets_a_new_name()
    {
        var dir = Directory.CreateTempSubdirectory("fusebox-pictures-").FullName;
        var now = new DateTime(2026, 12, 23, 23, 5, 9);
        var first = PictureFolder.NewPath(dir, now);
        Assert.Equal(Path.Combine(dir, "fusebox-20261223-230509.png"), first);
        // The name counts as taken only once the file is on disk, so the test has to create it
        // before asking again.
        File.WriteAllBytes(first, new byte[] { 1 });
        Assert.Equal(Path.Combine(dir, "fusebox-20261223-230509-2.png"), PictureFolder.NewPath(dir, now));
    }

    /// <summary>
    /// Starts a headless session that plays the given key script, and returns it with the list that
    /// collects its log lines. The pictures folder is set after the start but before the loop runs,
    /// so no key has been handled yet.
    /// </summary>
    private static (GameSession session, List<string> log) Start(string script, IScreenshotSink sink, string pictures)
    {
        var folder = Directory.CreateTempSubdirectory("fusebox-capture-").FullName;
        File.WriteAllText(Path.Combine(folder, "script.txt"), script);
        var settings = new DesktopSettings
        {
            Headless = true,
            ContentRoot = DesktopRun.FixtureContent,
            DataDirectory = Path.Combine(folder, "data"),
            ScriptFile = Path.Combine(folder, "script.txt"),
        };
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        var session = GameSession.Start(settings, _ => new Fusebox.Engine.Audio.RecordingMixer(), sink, new StringWriter(), out _, DesktopRun.Binding, log)!;
        session.PictureFolder = pictures;
        return (session, lines);
    }

    [Theory]
    [InlineData(null, "Saved fusebox-")]
    [InlineData("disk full", "The picture could not be saved")]
    public void F12_saves_the_frame_into_the_pictures_folder_and_a_toast_names_the_file(string? error, string toast)
    {
        var sink = new FakeSink(error);
        // F12 is released between the presses so that the second counts as a new press; two
        // captures are expected.
        var (session, log) = Start("wait 0.1\nkeydown f12\nkeyup f12\nkeydown f12\nkeyup f12", sink, "/pics/fusebox");
        Assert.Equal(GameSession.ExitOk, HeadlessLoop.Run(session));
        Assert.Equal(2, sink.Paths.Count);
        Assert.All(sink.Paths, p => Assert.StartsWith("/pics/fusebox/fusebox-", p, StringComparison.Ordinal));
        var host = (DesktopHost)session.World.Host!;
        Assert.StartsWith(toast, host.Toast.Text, StringComparison.Ordinal);
        // Success and failure are logged differently, and both lines name the full path, here that
        // of the second picture.
        if (error == null) Assert.Contains($"[desktop] picture saved to {sink.Paths[1]}", log);
        else Assert.Contains($"[warn] picture {sink.Paths[1]} not saved: disk full", log);
    }
}

[Collection("DesktopSessions")]
public sealed class AnimatedCaptureTests
{
    [Fact]
    public void Shift_and_F12_saves_an_animation_and_F12_alone_a_picture()
    {
        var sink = new CaptureTestsSink();
        var folder = Directory.CreateTempSubdirectory("fusebox-capture-").FullName;
        // Shift is held around the first F12 only, so one script covers both kinds of capture.
        File.WriteAllText(Path.Combine(folder, "script.txt"), "keydown shift\nkeydown f12\nkeyup f12\nkeyup shift\nkeydown f12");
        var log = new Log { ToConsole = false };
        var lines = new List<string>();
        log.AddSink(lines.Add);
        var settings = new DesktopSettings { Headless = true, ContentRoot = DesktopRun.FixtureContent, DataDirectory = Path.Combine(folder, "data"), ScriptFile = Path.Combine(folder, "script.txt") };
        var session = GameSession.Start(settings, _ => new Fusebox.Engine.Audio.RecordingMixer(), sink, new StringWriter(), out _, DesktopRun.Binding, log)!;
        session.PictureFolder = "/pics/fusebox";
        Assert.Equal(GameSession.ExitOk, HeadlessLoop.Run(session));
        // Checks the order of the calls and that each kind gets its own file extension.
        Assert.Equal(new[] { "animation .gif", "picture .png" }, sink.Calls.Select(c => c.what + " " + Path.GetExtension(c.path)));
        Assert.Contains(lines, l => l.StartsWith("[desktop] animation saved to /pics/fusebox/fusebox-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps both kinds in one list with a label, since which method was called is the very thing
    /// under test.
    /// </summary>
    private sealed class CaptureTestsSink : IScreenshotSink
    {
        public readonly List<(string what, string path)> Calls = new();
        public void Capture(string path, Action<string?> done) { Calls.Add(("picture", path)); done(null); }
        public void CaptureAnimation(string path, Action<string?> done) { Calls.Add(("animation", path)); done(null); }
    }
}

[Collection("GameState")]
public class CaptureButtonTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_hud_camera_asks_for_one_picture_per_click(int scene)
    {
        // The value is set in the callback given to the fixture, before a scene is loaded.
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "1");
        run.Load(scene);
        run.Frames(2);
        Assert.False(run.World.Capture.Take());
        run.Tap(run.Get("CaptureButton"));
        Assert.True(run.World.Capture.Take());
        // Taking a request also clears it, so one click cannot give two pictures.
        Assert.False(run.World.Capture.Take());

        // Held: an animation once the hold is long enough, and no picture on the release.
        var at = run.ScreenOf(run.Get("CaptureButton"));
        run.Press(at);
        // The hold counts as long somewhere between 30 and 40 frames: nothing is asked for after
        // 30, and the animation is after 10 more.
        run.Frames(30);
        Assert.False(run.World.Capture.TakeAnimation());
        run.Frames(10);
        Assert.True(run.World.Capture.TakeAnimation());
        // Holding on for longer must not ask for a second animation.
        run.Frames(30);
        Assert.False(run.World.Capture.TakeAnimation());
        run.Release(at);
        Assert.False(run.World.Capture.Take());
        // A plain tap afterwards must work again, which shows that the long hold leaves nothing
        // behind.
        run.Tap(run.Get("CaptureButton"));
        Assert.True(run.World.Capture.Take());
        Assert.Empty(run.Errors());
    }
}
