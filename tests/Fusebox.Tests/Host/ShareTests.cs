/*
 * Checks sharing from both ends: ShareIntent turns a score or the app's name into an Android send
 * intent, and DesktopHost takes that intent, shows its text in a share sheet and copies it. The
 * link in the text is built from the world's App values, which DesktopHost fills from its settings
 * or the host file, so the tests also cover which settings it accepts. Start gives a running world
 * with a desktop host; the text test uses a recording host instead.
 */
using Fusebox.Desktop.Host;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

[Collection("GameState")]
public class ShareTests
{
    /// <summary>
    /// Records each text even when Works is false, which makes the copy report failure.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public readonly List<string> Texts = new();
        public bool Works = true;
        public bool SetText(string text) { Texts.Add(text); return Works; }
    }

    /// <summary>
    /// Each setting is "key=value", split at the first '=' so that the value may hold more of them.
    /// A setting without '=' or a repeated key throws here. The host is in place before scene 0
    /// loads, so the scene starts with it.
    /// </summary>
    private static (Fusebox.TestKit.HeadlessRunner Run, DesktopHost Host) Start(params string[] settings)
    {
        var run = Runner();
        var dict = settings.Select(s => s.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var host = new DesktopHost(run.World, dict, TempDir(), RepoContent());
        run.World.Host = host;
        run.Load(0);
        run.Frames();
        return (run, host);
    }

    [Fact]
    public void The_share_texts_carry_the_store_link_of_the_app()
    {
        var host = new RecordingHost();
        var run = Runner(host);
        run.World.App.ProductName = "Fusebox";
        run.World.App.Identifier = "org.fusebox.firecrackers";
        run.World.App.StoreHost = "play.google.com";

        ShareIntent.ShareScore(run.World, "120");
        ShareIntent.shareApp(run.World);

        const string link = "https://play.google.com/store/apps/details?id=org.fusebox.firecrackers&hl=en";
        Assert.Equal(new[]
        {
            ("startActivity", ShareIntent.Intent("I got score 120. Beat me at " + link)),
            ("startActivity", ShareIntent.Intent("Download Fusebox from " + link)),
        }, host.Calls);
        // The comparison above builds its expected value with ShareIntent.Intent itself, so this
        // literal is what pins the JSON format.
        Assert.Equal("""{"action":"android.intent.action.SEND","type":"text/plain","extras":{"android.intent.extra.TEXT":"I got score 120. Beat me at https://play.google.com/store/apps/details?id=org.fusebox.firecrackers&hl=en"}}""",
            host.Calls[0].Text);
    }

    [Fact]
    public void The_desktop_share_sheet_shows_the_text_and_copies_it()
    {
        var (run, host) = Start("product=Fuse Box", "package=org.example.fuse", "store=store.example.org");
        var clipboard = new FakeClipboard();
        host.Clipboard = clipboard;

        ShareIntent.shareApp(run.World);

        const string text = "Download Fuse Box from https://store.example.org/store/apps/details?id=org.example.fuse&hl=en";
        Assert.True(host.Share.Visible && host.Share.Copied && host.TakesPointer);
        Assert.Equal(text, host.Share.Text);
        Assert.Equal(new[] { text }, clipboard.Texts);
        Assert.Contains("[host] share copied: " + text, run.LogLines);
        // Press and Back return true when the sheet has used the input.
        var close = host.Share.CloseButton.Center;
        Assert.True(host.Press(close.X, close.Y));
        Assert.False(host.Share.Visible);

        // Without a clipboard the text is still shown; the back key closes it.
        clipboard.Works = false;
        ShareIntent.ShareScore(run.World, "7");
        Assert.True(host.Share.Visible);
        Assert.False(host.Share.Copied);
        Assert.True(host.Back());
        Assert.False(host.Share.Visible);
    }

    [Fact]
    public void The_app_values_come_from_the_host_file_unless_a_setting_gives_them()
    {
        // Only the store is given, so the other two values must come from the host file.
        var (run, _) = Start("store=play.example.com");
        Assert.Equal(("Fusebox", "org.fusebox.firecrackers", "play.example.com"), (run.World.App.ProductName, run.World.App.Identifier, run.World.App.StoreHost));
    }

    /// <summary>
    /// The store must be a bare host name: a scheme, path, user, port or dotless name is refused. A
    /// package such as "org.example&amp;hl=zh" would add a second query parameter to the shared
    /// link.
    /// </summary>
    [Theory]
    [InlineData("store=https://evil.example")]
    [InlineData("store=evil.example/path")]
    [InlineData("store=user@evil.example")]
    [InlineData("store=evil.example:8080")]
    [InlineData("store=localhost")]
    [InlineData("package=not a package")]
    [InlineData("package=org.example&hl=zh")]
    [InlineData("product=")]
    public void A_bad_app_setting_is_refused(string setting)
    {
        var run = Runner();
        var parts = setting.Split('=', 2);
        // The constructor itself throws, so no host exists with a bad value.
        Assert.Throws<HostSettingsException>(() => new DesktopHost(run.World, new Dictionary<string, string> { [parts[0]] = parts[1] }, TempDir(), RepoContent()));
    }

    [Theory]
    [InlineData("""{"action":"android.intent.action.VIEW","type":"text/plain","extras":{"android.intent.extra.TEXT":"x"}}""")]
    [InlineData("""{"action":"android.intent.action.SEND","type":"image/png","extras":{"android.intent.extra.TEXT":"x"}}""")]
    [InlineData("not json")]
    public void Other_intents_are_refused_with_a_warning(string intent)
    {
        var (run, host) = Start();
        // A refused intent leaves a warning in the log and doesn't throw.
        var lines = LinesDuring(run, () => ClientIdeSystem.ClientCell(run.World, "startActivity", intent));
        Assert.False(host.Share.Visible);
        Assert.Contains(lines, l => l.StartsWith("[warn] host startActivity"));
    }
}
