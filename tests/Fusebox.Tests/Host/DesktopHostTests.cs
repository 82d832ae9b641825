/*
 * Drives DesktopHost as a player and the game would: commands enter through ClientIdeSystem,
 * presses through host.Press, and time through the runner's frames. Start gives most tests a world
 * with the host attached and the receiver running. The host's answers pass through the message
 * queue, so a test has to run at least one frame between a request and the check of its answer.
 * Settings are plain key and value strings read by the host's constructor, which throws
 * HostSettingsException for those it refuses.
 */
using Fusebox.Desktop.Host;
using Fusebox.TestKit;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

[Collection("GameState")]
public class DesktopHostTests
{
    /// <summary>
    /// Splits each setting at its first '=' only, so "bundles=a.bundle" gives key and value and
    /// later '=' signs stay in the value; a setting without '=' fails. The host is attached before
    /// the scene loads because the receiver's start-up already sends it onReady, and the frame run
    /// afterwards is what makes Instance available.
    /// </summary>
    private static (HeadlessRunner Run, DesktopHost Host, ClientIdeMessage Receiver) Start(params string[] settings)
    {
        var run = Runner();
        var dict = settings.Select(s => s.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var host = new DesktopHost(run.World, dict, TempDir(), RepoContent());
        run.World.Host = host;
        run.Load(0);
        run.Frames();
        return (run, host, ClientIdeMessage.Instance!);
    }

    /// <summary>
    /// Returns the live list that the listener adds to, so the caller can see it empty now and
    /// filled after later frames.
    /// </summary>
    private static List<bool> RequestVideo(HeadlessRunner run)
    {
        var answers = new List<bool>();
        ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", true, answers.Add);
        Assert.Empty(answers); // never inside the command call
        return answers;
    }

    /// <summary>
    /// A seconds value of 0 marks the row where no card appears and the answer false comes straight
    /// through the queue. The default countdown is 5 seconds, and videoSeconds changes it.
    /// </summary>
    [Theory]
    [InlineData("watch to the end", new string[0], 5.0, true)]
    [InlineData("watch a shorter countdown", new[] { "videoSeconds=1.5" }, 1.5, true)]
    [InlineData("watch with the game paused", new[] { "video=watch" }, 5.0, true)]
    [InlineData("close at once", new[] { "video=close" }, 0.0, false)]
    public void A_rewarded_advert_answers_as_the_setting_says(string why, string[] settings, double seconds, bool watched)
    {
        var (run, host, _) = Start(settings);
        // The expected 5 seconds stay the same at a time scale of 0, so the countdown must not
        // depend on the game's scaled time.
        if (why.Contains("paused")) run.World.Time.TimeScale = 0;

        var answers = RequestVideo(run);
        Assert.Equal(seconds > 0, host.Advert.Visible);
        Assert.Equal(seconds > 0, host.TakesPointer);
        if (seconds > 0)
        {
            Assert.True(host.Advert.IsRewarded);
            Assert.Equal(("TestADShowVideo", "buy"), (host.Advert.Command, host.Advert.Parameter));
            Assert.Equal(seconds, host.Advert.RemainingSeconds, 6);
            // The text rounds up to whole seconds: 1.5 left shows "2 秒", and 5 shows "5 秒".
            Assert.Equal($"{Math.Ceiling(seconds)} 秒", host.Advert.CountdownText);
            // Stops a tenth of a second short of the end; the range below leaves 0.05 either way
            // for the length of a frame.
            run.Seconds(seconds - 0.1);
            Assert.Empty(answers);
            Assert.True(host.Advert.Visible);
            Assert.InRange(host.Advert.RemainingSeconds, 0.05, 0.15);
        }
        // Covers the last tenth of a second and the frame in which the queued answer is handed
        // over.
        run.Frames(10);

        Assert.Equal(new[] { watched }, answers);
        Assert.False(host.Advert.Visible);
        Assert.Contains(watched ? "接收成功" : "err：closed", run.LogLines);
    }

    /// <summary>
    /// With video=manual no card appears and no answer comes by itself, so only a message ends the
    /// request. With video=watch the card is up and has to be cut short.
    /// </summary>
    [Theory]
    [InlineData("video=watch", "close button", false)]
    [InlineData("video=watch", "delivered callFail", false)]
    [InlineData("video=manual", "script step callMsg", true)]
    [InlineData("video=manual", "script step callFail", false)]
    public void A_rewarded_advert_ends_early_by_the_close_button_or_a_delivered_answer(string setting, string ending, bool watched)
    {
        var (run, host, _) = Start(setting);
        var answers = RequestVideo(run);
        // Thirty seconds show that manual does not time out; one second keeps the watch rows well
        // inside their 5 second countdown.
        run.Seconds(setting == "video=manual" ? 30 : 1);
        Assert.Empty(answers);
        Assert.Equal(setting == "video=watch", host.Advert.Visible);

        // Takes the last word as the message name, so "delivered callFail" gives callFail. For
        // "close button" the result goes unused, as that branch presses the button.
        var method = ending.Split(' ')[^1];
        if (ending == "close button")
        {
            var centre = host.Advert.CloseButton.Center;
            Assert.True(host.Press(centre.X, centre.Y));
        }
        else if (ending.StartsWith("delivered")) Assert.True(host.Deliver(method, "from the script", out _));
        else run.World.Messages.Send(host.ReceiverName, method, "from the script"); // as the script runner's host step does
        run.Frames();
        Assert.False(host.Advert.Visible);
        Assert.False(host.TakesPointer);
        // Runs past the end of the original countdown; if it were still alive, a second answer
        // would appear in the list.
        run.Seconds(10);

        Assert.Equal(new[] { watched }, answers);
    }

    /// <summary>
    /// The first card closes after 1 second, so a leftover countdown would fire about 4 seconds
    /// into the second card. The check at 4.5 seconds falls after that moment and before the second
    /// card's own end at 5, which the last second then passes.
    /// </summary>
    [Fact]
    public void The_countdown_of_a_closed_card_does_not_end_the_next_one()
    {
        var (run, host, _) = Start();
        var first = RequestVideo(run);
        run.Seconds(1);
        host.Press(host.Advert.CloseButton.Center.X, host.Advert.CloseButton.Center.Y);
        run.Frames();
        var second = RequestVideo(run);

        run.Seconds(4.5);
        Assert.True(host.Advert.Visible);
        Assert.Empty(second);
        run.Seconds(1);

        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
    }

    [Theory]
    [InlineData(576, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(320, 240)]
    public void The_host_windows_and_their_buttons_fit_the_screen(int width, int height)
    {
        var (run, host, _) = Start();
        run.World.Screen.Width = width;
        run.World.Screen.Height = height;
        var screen = new Fusebox.Engine.UI.UiRect(0, 0, width, height);
        // Asks for a positive size as well as containment, since an empty rectangle would
        // otherwise pass, and allows 0.01 for float rounding.
        bool Inside(Fusebox.Engine.UI.UiRect inner, Fusebox.Engine.UI.UiRect outer) =>
            inner.Width > 0 && inner.Height > 0 && inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f &&
            inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

        Assert.True(Inside(host.Advert.Card, screen));
        Assert.True(Inside(host.Advert.CloseButton, host.Advert.Card));
        Assert.True(Inside(host.QuitDialog.Box, screen));
        Assert.True(Inside(host.QuitDialog.QuitButton, host.QuitDialog.Box));
        Assert.True(Inside(host.QuitDialog.CancelButton, host.QuitDialog.Box));
        // No shared width means the two buttons cannot both claim a press. The policy text and its
        // close button are kept apart by height in the same way below.
        Assert.Equal(0, host.QuitDialog.QuitButton.Intersect(host.QuitDialog.CancelButton).Width);
        Assert.True(Inside(host.Privacy.Window, screen));
        Assert.True(Inside(host.Privacy.CloseButton, host.Privacy.Window));
        Assert.True(Inside(host.Privacy.Body, host.Privacy.Window));
        Assert.Equal(0, host.Privacy.Body.Intersect(host.Privacy.CloseButton).Height);
        Assert.True(Inside(host.Toast.Bounds, screen));
    }

    /// <summary>
    /// While the card is up the host takes presses anywhere, even at (1, 1), so they do not reach
    /// the game beneath. The same press is refused once the advert has ended.
    /// </summary>
    [Fact]
    public void A_press_on_the_card_away_from_its_close_button_is_taken_and_does_nothing()
    {
        var (run, host, _) = Start();
        var answers = RequestVideo(run);
        var card = host.Advert.Card;

        Assert.True(host.Press(card.X + 10, card.Y + card.Height - 10));
        Assert.True(host.Press(1, 1));
        Assert.True(host.Advert.Visible);
        run.Seconds(6);
        Assert.Equal(new[] { true }, answers);
        Assert.False(host.Press(1, 1));
    }

    /// <summary>
    /// Checks at 1.9 and 2.1 seconds enclose the two-second display time. Press returns false over
    /// the toast, leaving the press to the game.
    /// </summary>
    [Fact]
    public void A_toast_shows_its_text_for_two_seconds_without_taking_the_pointer()
    {
        var (run, host, _) = Start();

        ClientIdeSystem.Control(run.World, ClientIde.Toast, "广告未播放完，无法获取奖励");

        Assert.True(host.Toast.Visible);
        Assert.Equal("广告未播放完，无法获取奖励", host.Toast.Text);
        Assert.False(host.TakesPointer);
        Assert.False(host.Press(host.Toast.Bounds.Center.X, host.Toast.Bounds.Center.Y));
        run.Seconds(1.9);
        Assert.True(host.Toast.Visible);
        run.Seconds(0.2);
        Assert.False(host.Toast.Visible);
    }

    /// <summary>
    /// The first press, just inside the box but on neither button, is taken and leaves the dialog
    /// open. Back is taken too, and closes the dialog like cancel.
    /// </summary>
    [Theory]
    [InlineData("cancel", false)]
    [InlineData("quit", true)]
    [InlineData("back key", false)]
    public void The_quit_dialog_quits_only_on_its_quit_button(string action, bool quits)
    {
        var (run, host, _) = Start();
        ClientIdeSystem.Control(run.World, ClientIde.Quit);
        Assert.True(host.QuitDialog.Visible);
        Assert.True(host.Press(host.QuitDialog.Box.Center.X, host.QuitDialog.Box.Y + 4));
        Assert.True(host.QuitDialog.Visible);

        switch (action)
        {
            case "cancel": host.Press(host.QuitDialog.CancelButton.Center.X, host.QuitDialog.CancelButton.Center.Y); break;
            case "quit": host.Press(host.QuitDialog.QuitButton.Center.X, host.QuitDialog.QuitButton.Center.Y); break;
            default: Assert.True(host.Back()); break;
        }

        Assert.False(host.QuitDialog.Visible);
        Assert.Equal(quits, run.World.QuitRequested);
    }

    /// <summary>
    /// Yscl opens the host's own window, while YsclVal sends the same text to the game through the
    /// queue, which is why the list is still empty until a frame has run.
    /// </summary>
    [Fact]
    public void The_privacy_policy_is_shown_in_a_window_and_answered_as_text()
    {
        var (run, host, _) = Start();
        var policy = File.ReadAllText(Path.Combine(RepoContent(), "host", "privacy.txt"));
        Assert.Contains("隐私政策", policy);

        ClientIdeSystem.Control(run.World, ClientIde.Yscl);
        Assert.True(host.Privacy.Visible);
        Assert.Equal(policy, host.Privacy.Text);
        host.Press(host.Privacy.CloseButton.Center.X, host.Privacy.CloseButton.Center.Y);
        Assert.False(host.Privacy.Visible);

        var got = new List<string>();
        ClientIdeSystem.Control(run.World, ClientIde.YsclVal, (string t) => got.Add(t));
        Assert.Empty(got);
        run.Frames();
        Assert.Equal(new[] { policy }, got);
    }

    /// <summary>
    /// Builds the host by hand because the test needs the path of the data folder, which Start does
    /// not return.
    /// </summary>
    [Fact]
    public void Channel_information_comes_from_the_host_file_and_the_data_folder_overrides_it()
    {
        var run = Runner();
        var data = TempDir();
        var host = new DesktopHost(run.World, new Dictionary<string, string>(), data, RepoContent());
        run.World.Host = host;
        run.Load(0);
        run.Frames();
        var got = new List<string>();
        void Ask()
        {
            ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => got.Add(ChannelState(c)));
            run.Frames();
        }

        Ask();
        // Written after the host was built and had answered once, so the second answer proves that
        // the file is looked up on each request.
        Directory.CreateDirectory(Path.Combine(data, "host"));
        File.WriteAllText(Path.Combine(data, "host", "channel.json"), """{"channelName":"test","moreGames":true}""");
        Ask();

        // The six digits follow ChannelState's order, so 011010 means ysclBtn, showMail and
        // showExit are on. The override replaces the content file as a whole: it sets two fields,
        // and the mail is then empty, not carried over.
        Assert.Equal(new[] { "other|fusebox@example.org|011010|Pc", "test||100000|Null" }, got);
        Assert.Equal(1, host.TimesReceived("onReady"));
    }

    /// <summary>
    /// The setting is cut at ';', trimmed, and emptied of blank pieces, so the trailing " ;" adds
    /// no third path. Without it the answer is a loopback address whose port varies, hence the
    /// pattern.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "bundles=a.bundle; scenes/冬.bundle ;" }, "a.bundle|scenes/冬.bundle")]
    public void Bundle_paths_come_from_the_settings_or_else_name_the_hosts_own_bundle(string[] settings, string? expected)
    {
        var (run, host, _) = Start(settings);
        using var _ = host;
        var got = new List<string>();
        ClientIdeSystem.Control(run.World, ClientIde.ABPath, (List<string> p) => got.Add(string.Join("|", p)));
        run.Frames();
        if (expected != null) Assert.Equal(new[] { expected }, got);
        else Assert.Matches(@"^http://127\.0\.0\.1:\d+/bundles/harbour\.bundle$", Assert.Single(got));
    }

    /// <summary>
    /// Commands match by exact name from a declared set. Names of real methods, such as ToString or
    /// the host's own Deliver, must not be callable through the channel, nor may a name in other
    /// letter case or an empty one.
    /// </summary>
    [Theory]
    [InlineData("TestADShowQuit")]
    [InlineData("adshowvideo")]
    [InlineData("ToString")]
    [InlineData("Call")]
    [InlineData("Deliver")]
    [InlineData("")]
    public void Undeclared_commands_fail_and_change_nothing(string name)
    {
        var (run, host, _) = Start();
        // Tries the name both directly on the host and through the game, since only the second
        // path writes the warning that is looked for below.
        var lines = LinesDuring(run, () =>
        {
            Assert.False(host.Invoke(name, "x"));
            ClientIdeSystem.Control(run.World, name, "x");
            run.Frames(3);
        });

        Assert.Contains(lines, l => l.StartsWith("[warn] ") && l.Contains($"\"{name}\""));
        Assert.DoesNotContain(host.Received, c => c.Name == name);
        Assert.False(host.TakesPointer || host.Toast.Visible);
        Assert.DoesNotContain(lines, l => l.StartsWith("[host] "));
    }

    [Theory]
    [InlineData("ADShowNative", "108")]
    [InlineData("TestADShowNative", "101")]
    [InlineData("ADInterstitial", "")]
    [InlineData("TestADInterstitial", "")]
    [InlineData("ADShowMoreExciting", "")]
    [InlineData("reportAdShow", "ad-1")]
    [InlineData("icon_reportAdclose", "")]
    public void Advert_commands_are_recorded_and_by_default_show_and_answer_nothing(string command, string parameter)
    {
        var (run, host, _) = Start();
        var lines = LinesDuring(run, () =>
        {
            ClientIdeSystem.IS_NOVRA_CLIENT(run.World, command, parameter, null);
            run.Frames(5);
        });

        // Looks at the last entry because onReady was received during start-up.
        Assert.Equal(new HostCommand(1, command, parameter), host.Received[^1]);
        Assert.False(host.TakesPointer || host.Toast.Visible);
        // The one line is the game's own command line; the host adds none for a command it merely
        // records.
        Assert.Single(lines);
    }

    /// <summary>
    /// An answer setting holds a message name and a text, and '@' reads that text from a file. The
    /// native command therefore brings the record desk-1, the game shows its title and reports
    /// desk-1 back. The videoSeconds value also times the interstitial card, which is gone after
    /// 2.1 seconds.
    /// </summary>
    [Fact]
    public void Settings_can_answer_a_recorded_command_and_show_interstitials()
    {
        var file = Path.Combine(TempDir(), "advert.json");
        File.WriteAllText(file, """{"code":200,"adList":[{"adId":"desk-1","title":"桌面"}],"config":{}}""");
        DesktopHost? host = null;
        // The host needs the world that AdvertRun creates, so it is built in a callback and caught
        // in the local variable.
        var a = new AdvertRun(host: world => host = new DesktopHost(world, new Dictionary<string, string>
        {
            ["answer.TestADShowNative"] = "callNaviteData @" + file,
            ["interstitial"] = "card",
            ["videoSeconds"] = "2",
        }, TempDir(), RepoContent()));

        ClientIdeSystem.Control(a.World, ClientIde.Native, "101", true);
        a.Run.Frames();
        Assert.True(a.Full.NativeAd!.ActiveSelf);
        Assert.Equal("桌面", a.Full.AdTitle!.Value);
        Assert.Equal(("reportAdShow", "desk-1"), (host!.Received[^1].Name, host.Received[^1].Parameter));

        ClientIdeSystem.Control(a.World, ClientIde.Interstitial, true);
        Assert.True(host.Advert.Visible);
        Assert.False(host.Advert.IsRewarded);
        a.Run.Seconds(2.1);
        Assert.False(host.Advert.Visible);
    }

    [Fact]
    public void Answers_go_to_the_receiver_named_in_the_settings()
    {
        var run = Runner();
        var host = new DesktopHost(run.World, new Dictionary<string, string> { ["receiver"] = "HostBridge" }, TempDir(), RepoContent());
        run.World.Host = host;
        // No object called HostBridge exists yet, so delivery fails with a message that names it;
        // after Spawn the same host reaches it.
        Assert.False(host.Deliver("callMsg", "x", out var error));
        Assert.Contains("HostBridge", error);

        Spawn<ClientIdeMessage>(run, "HostBridge");
        run.Frames();
        var got = new List<string>();
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => got.Add(c.initChannel.ToString()));
        run.Frames();

        Assert.Equal(new[] { "other" }, got);
        Assert.True(host.Deliver("callChannel", "", out _));
    }

    /// <summary>
    /// Ties the default name to the object in the scene: renaming either one alone would leave the
    /// host's answers without a receiver.
    /// </summary>
    [Fact]
    public void By_default_answers_go_to_the_object_named_ClientIdeMessage()
    {
        var (run, host, receiver) = Start();
        Assert.Equal("ClientIdeMessage", host.ReceiverName);
        Assert.Equal(host.ReceiverName, receiver.GameObject.Name);
    }

    /// <summary>
    /// The constructor refuses these, so a mistake shows at start and not at the first advert.
    /// Besides bad values the rows cover an unknown key, a command that accepts no configured
    /// answer, an empty answer and a missing file. The message must contain the full key, such as
    /// answer.ADShowNative.
    /// </summary>
    [Theory]
    [InlineData("video", "later")]
    [InlineData("videoSeconds", "0")]
    [InlineData("videoSeconds", "five")]
    [InlineData("toastSeconds", "-1")]
    [InlineData("interstitial", "always")]
    [InlineData("receiver", " ")]
    [InlineData("volume", "3")]
    [InlineData("answer.onChannelInfo", "callChannel {}")]
    [InlineData("answer.ADShowNative", "")]
    [InlineData("answer.ADShowNative", "callNaviteData @/no/such/file.json")]
    public void Bad_settings_are_refused_with_a_message(string key, string value)
    {
        var run = Runner();
        var ex = Assert.Throws<HostSettingsException>(() =>
            new DesktopHost(run.World, new Dictionary<string, string> { [key] = value }, TempDir(), RepoContent()));
        Assert.Contains(key, ex.Message);
    }
}
