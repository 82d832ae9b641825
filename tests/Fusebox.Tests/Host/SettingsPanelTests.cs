/*
 * Drives the options panel through a running menu and judges it by what becomes active and by what
 * the host is sent. A typical test builds an AdvertRun, answers the menu's channel request through
 * the callChannel callback, opens the options, then taps buttons or sends further callbacks. That
 * order matters, because the answer decides which buttons there are to tap. Commands turns the
 * recorded host calls into short strings, and tests that care about a single step first note the
 * call count and compare from there. The callbacks reach static state such as
 * ClientIdeMessage.Instance, so the class shares an xUnit collection that runs its tests one after
 * another.
 */
using System.Numerics;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

/// <summary>The menu's settings panel, advert icon, privacy text window and advert mask, driven through
/// the real menu with a host that records every command.</summary>
[Collection("GameState")]
public class SettingsPanelTests
{
    /// <summary>
    /// Builds the host's channel answer as JSON. With two dollar signs, double braces insert a
    /// value and single braces stay literal. The address goes in unescaped, so a quote or backslash
    /// in it would break the JSON.
    /// </summary>
    private static string Channel(bool yscl, bool more, bool mail, bool logout, string address = "help@fusebox.test", bool icon = false) =>
        $$"""{"channelName":"test","mail":"{{address}}","moreGames":{{J(more)}},"ysclBtn":{{J(yscl)}},"showMail":{{J(mail)}},"showAdIcon":{{J(icon)}},"showLogout":{{J(logout)}},"platform":"Pc"}""";

    /// <summary>
    /// C# would write a bool as "True" or "False", which JSON does not accept.
    /// </summary>
    private static string J(bool b) => b ? "true" : "false";

    /// <summary>
    /// Lists the calls from index `from` on, as the method followed by its text. Calls with Native
    /// or Interstitial in their name are left out so advert traffic doesn't disturb exact
    /// comparisons, and TrimEnd reduces a call without text to its bare method name.
    /// </summary>
    private static List<string> Commands(AdvertRun a, int from = 0) =>
        a.Host.Calls.Skip(from).Where(c => !c.Method.Contains("Native") && !c.Method.Contains("Interstitial")).Select(c => $"{c.Method} {c.Text}".TrimEnd()).ToList();

    /// <summary>
    /// Steps on after the tap so the panel's objects have settled before a test looks them up.
    /// </summary>
    private static void OpenOptions(AdvertRun a)
    {
        a.Run.Tap(a.Get("OptionButton"));
        a.Run.Frames();
    }

    [Fact]
    public void The_panel_asks_for_the_channel_as_the_menu_starts_and_keeps_the_scene_state_until_the_answer()
    {
        var a = new AdvertRun();

        Assert.Equal(new[] { "onReady", "onChannelInfo" }, Commands(a));
        Assert.False(a.Find("OptionCanvas")?.ActiveSelf ?? false);
        // The panel is still hidden here, so it has to be looked up among inactive objects too.
        var card = a.World.AllObjects(includeInactive: true).First(o => o.Name == "SettingsPanel");
        Assert.Equal(new[] { false, false, false }, card.Transform.Children.Where(c => c.GameObject.Name != "AdIcon").Select(c => c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Across the rows each switch is seen both on and off, and the third row has a shown mail line
    /// with no address.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, "help@fusebox.test")]
    [InlineData(false, false, false, false, "help@fusebox.test")]
    [InlineData(true, false, true, false, "")]
    [InlineData(false, true, false, true, "a@b")]
    public void The_channel_switches_each_button_and_writes_the_mail_line(bool yscl, bool more, bool mail, bool logout, string address)
    {
        var a = new AdvertRun();
        Callback(a.Run, "callChannel", Channel(yscl, more, mail, logout, address));
        OpenOptions(a);

        Assert.Equal(yscl, a.Find("PrivacyButton") != null);
        Assert.Equal(more, a.Find("MoreGame") != null);
        Assert.Equal(mail, a.Find("Email") != null);
        Assert.Equal(logout, a.Find("ShowLogout") != null);
        // Find returns null for the mail line when showMail is false, yet its text must be written
        // all the same, so the search includes inactive objects.
        var line = a.World.AllObjects(includeInactive: true).First(o => o.Name == "Email").GetComponent<Text>()!;
        Assert.Equal("客服邮箱:" + address, line.Value);
    }

    [Fact]
    public void The_advert_icon_reads_the_channel_once_when_it_starts()
    {
        var a = new AdvertRun();
        Callback(a.Run, "callChannel", Channel(true, true, true, true, icon: true));
        OpenOptions(a);
        Assert.NotNull(a.Find("AdIcon"));

        // A later answer changes the receiver, not the icon that has started.
        ClientIdeSystem.Control(a.World, ClientIde.ChannelInfo, (ChannelObj _) => { });
        Callback(a.Run, "callChannel", Channel(true, true, true, true, icon: false));
        // Proves that the second answer arrived; without this, an icon that stays would show
        // nothing.
        Assert.False(ClientIdeMessage.Instance!.showAdIcon);
        Assert.NotNull(a.Find("AdIcon"));

        // A menu loaded afterwards starts a new icon, which sees the new value.
        a.Run.Load(1);
        a.Run.Frames(2);
        OpenOptions(a);
        Assert.Null(a.Find("AdIcon"));
    }

    [Fact]
    public void The_buttons_send_their_host_commands()
    {
        var a = new AdvertRun();
        Callback(a.Run, "callChannel", Channel(true, true, true, true, icon: true));
        OpenOptions(a);
        // Taken after the menu has started, so its own onReady and onChannelInfo don't count
        // below.
        var mark = a.Host.Calls.Count;

        a.Run.Tap(a.Get("MoreGame"));
        a.Run.Tap(a.Get("AdIcon"));
        a.Run.Tap(a.Get("QuitButton"));

        // The first two entries come from different buttons, MoreGame and AdIcon, which send the
        // same command.
        Assert.Equal(new[] { "ADShowMoreExciting", "ADShowMoreExciting", "ADShowQuit" }, Commands(a, mark));
    }

    [Fact]
    public void Logout_shows_the_notice_and_asks_to_quit_three_seconds_after_each_press()
    {
        var a = new AdvertRun();
        Callback(a.Run, "callChannel", Channel(true, true, true, true));
        OpenOptions(a);
        var mark = a.Host.Calls.Count;

        a.Run.Tap(a.Get("ShowLogout"));
        var first = a.World.Time.Unscaled;
        Assert.Equal(new[] { "ADShowTost 数据已清除" }, Commands(a, mark));
        // One second apart, the two waits overlap: the quits fall due about 3 and 4 seconds after
        // the first press, so a second press that restarted or swallowed the first wait would
        // fail.
        a.Run.Seconds(1);
        a.Run.Tap(a.Get("ShowLogout"));
        var second = a.World.Time.Unscaled;
        // Leaving the menu does not stop the waits.
        a.Run.Load(2);

        var quits = new List<double>();
        // Steps a frame at a time to catch the moment of each quit. 300 frames are five seconds at
        // 60 a second, well past the second quit, and the limit ends the loop if one never comes.
        for (var i = 0; i < 300 && quits.Count < 2; i++)
        {
            var before = a.Host.Calls.Count(c => c.Method == "ADShowQuit");
            a.Run.Frames();
            if (a.Host.Calls.Count(c => c.Method == "ADShowQuit") > before) quits.Add(a.World.Time.Unscaled);
        }

        // The filter drops whatever else loading scene 2 may send to the host.
        Assert.Equal(new[] { "ADShowTost 数据已清除", "ADShowTost 数据已清除", "ADShowQuit", "ADShowQuit" },
            Commands(a, mark).Where(c => c.StartsWith("ADShow")));
        // A wait can end only on a frame, so the quit may come up to 1/60 s late; 1e-9 absorbs
        // rounding.
        Assert.InRange(quits[0] - first, 3.0 - 1e-9, 3.0 + 1.0 / 60 + 1e-9);
        Assert.InRange(quits[1] - second, 3.0 - 1e-9, 3.0 + 1.0 / 60 + 1e-9);
    }

    /// <summary>
    /// Stands in for real fonts: it returns one height whatever the text and remembers the last
    /// width it was asked about.
    /// </summary>
    private sealed class FixedMeasure(float height) : ITextMeasurer
    {
        public float Width;
        public float Height(Text text, float width) { Width = width; return height; }
    }

    [Fact]
    public void With_the_backend_s_fonts_the_privacy_content_ends_one_line_below_the_measured_text()
    {
        // An estimate too tall leaves a blank view at the end of a fling; the measured height does not.
        var a = new AdvertRun();
        var measure = new FixedMeasure(730f);
        a.World.Ui.TextMeasurer = measure;
        Callback(a.Run, "callChannel", Channel(true, true, true, true));
        OpenOptions(a);
        a.Run.Tap(a.Get("PrivacyButton"));
        Callback(a.Run, "callYSVal", string.Join("\n", Enumerable.Range(1, 40).Select(i => $"Line {i} of the policy.")));

        var policy = a.Get("Policy");
        var text = policy.GetComponent<Text>()!;
        var rect = policy.GetComponent<RectTransform>()!;
        // The extra line is one font size, added to the 730 the measurer returned.
        Assert.Equal(730f + text.FontSize, rect.SizeDelta.Y, 3);
        // The height is right only if it was measured at the width the text is laid out in, since
        // wrapping depends on it.
        Assert.Equal(rect.Size.X, measure.Width, 3);
    }

    [Fact]
    public void The_privacy_window_shows_the_host_text_as_it_stands_from_the_top()
    {
        var a = new AdvertRun();
        Callback(a.Run, "callChannel", Channel(true, true, true, true));
        OpenOptions(a);
        var mark = a.Host.Calls.Count;

        // The tap merely asks the host for the text; the window stays closed until callYSVal
        // answers.
        var lines = LinesDuring(a.Run, () => a.Run.Tap(a.Get("PrivacyButton")));
        Assert.Equal(new[] { "YinSiZhengCeVal" }, Commands(a, mark));
        Assert.Contains("<color=#fbff00> ============== Cell: YinSiZhengCeVal , parame: 隐私政策内容 ============ </color>", lines);
        Assert.Null(a.Find("PrivacyText"));

        var text = "<b>Privacy</b> <color=red>policy</color>\n" + string.Join("\n", Enumerable.Range(1, 80).Select(i => $"Line {i} of the policy, long enough to wrap once or twice in the window."));
        Callback(a.Run, "callYSVal", text);

        var policy = a.Get("Policy").GetComponent<Text>()!;
        var scroll = a.Get("Viewport").GetComponent<ScrollRect>()!;
        Assert.Equal(text, policy.Value);
        // A normalized position of 1 is the top, and it falls towards 0 as the view scrolls down.
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        // The text has 81 lines, so 1,600 is a low bound that holds even if none of them wraps.
        Assert.True(policy.GetComponent<RectTransform>()!.SizeDelta.Y > 80 * 20, "the content is as tall as the text");

        // The wheel and a drag scroll it; the wheel stops at the top.
        var centre = a.Run.ScreenOf(a.Get("Viewport"));
        // A positive wheel step scrolls up, which must change nothing at the top; the negative one
        // below scrolls down.
        a.World.Input.QueueWheel(centre.X, centre.Y, 3);
        a.Run.Frames();
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        a.World.Input.QueueWheel(centre.X, centre.Y, -3);
        a.Run.Frames();
        var afterWheel = scroll.NormalizedPosition.Y;
        Assert.True(afterWheel < 1f);
        // Dragging towards smaller y moves on in the same direction as the negative wheel step.
        // The second that follows lets any glide run on before the position is read.
        a.Run.Drag(centre, centre - new Vector2(0, 200), 10);
        a.Run.Seconds(1);
        Assert.True(scroll.NormalizedPosition.Y < afterWheel);

        a.Run.Tap(a.Get("ClosePrivacyButton"));
        Assert.Null(a.Find("PrivacyText"));

        // "-1" keeps the text and opens the window at the top again.
        a.Run.Tap(a.Get("PrivacyButton"));
        Callback(a.Run, "callYSVal", "-1");
        Assert.NotNull(a.Find("PrivacyText"));
        // `policy` was fetched before the window closed, so this also shows that the same
        // component is still in use.
        Assert.Equal(text, policy.Value);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);

        // The window's own button asks the host for its policy.
        mark = a.Host.Calls.Count;
        a.Run.Tap(a.Get("FullPolicyButton"));
        Assert.Equal(new[] { "YinSiZhengCe" }, Commands(a, mark));
    }

    [Fact]
    public void An_empty_privacy_text_opens_an_empty_window()
    {
        var a = new AdvertRun();
        Callback(a.Run, "callChannel", Channel(true, false, false, false));
        OpenOptions(a);
        a.Run.Tap(a.Get("PrivacyButton"));

        // An empty answer differs from "-1": it replaces the text and still opens the window. The
        // exact comparison allows one log line and no more.
        var lines = LinesDuring(a.Run, () => Callback(a.Run, "callYSVal", ""));

        Assert.Equal(new[] { "没有接收到参数" }, lines);
        Assert.NotNull(a.Find("PrivacyText"));
        Assert.Equal("", a.Get("Policy").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_advert_mask_hides_as_it_starts_and_stays_hidden_when_the_host_asks()
    {
        var a = new AdvertRun();
        var mask = a.World.FindObjectOfType<JADMask>()!;
        Assert.False(mask.View!.ActiveSelf);

        // Shown again by hand, because the mask has already hidden itself and the last check would
        // otherwise pass without the callback doing anything.
        mask.View.SetActive(true);
        Callback(a.Run, "abMask", "show");
        Assert.False(mask.View.ActiveSelf);
    }
}
