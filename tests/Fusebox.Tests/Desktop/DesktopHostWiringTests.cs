/*
 * Runs the desktop host inside a real headless session and checks three links: settings reaching
 * the host, scripted answers reaching a receiver object, and pointer and back input being routed
 * to the host's overlays. Session tests start a DesktopRun, attach an AnswerRecorder to the
 * receiver, invoke a host call and then run the script. Routing tests build an OverlayLayers stack
 * around the host and feed it events directly. There a result of true means the overlay took the
 * event and false means it is left for the game. Frames have to be stepped by hand in those tests,
 * since no loop is running.
 */
using System.Numerics;
using Fusebox.Desktop;
using Fusebox.Desktop.Options;
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Session;
using Fusebox.Desktop.Window;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Desktop;

/// <summary>Records the host's answers that reach its object, by frame.</summary>
public sealed class AnswerRecorder : Script
{
    /// <summary>
    /// Holds only the two callbacks that answer an advert, with the method name in front, so a test
    /// can tell callMsg from callFail and check their order.
    /// </summary>
    public readonly List<string> Answers = new();
    public void callMsg(string text) => Answers.Add("callMsg " + text);
    public void callFail(string text) => Answers.Add("callFail " + text);
    public readonly List<string> Others = new();
    public void callYSVal(string text) => Others.Add(text); // a callback that answers no advert
}

/// <summary>The desktop host as the program builds it: settings, the script's host step, and the window's routing.</summary>
[Collection("DesktopSessions")]
public sealed class DesktopHostWiringTests
{
    /// <summary>
    /// Replaces the whole Host dictionary, so settings not listed are absent. A key given twice
    /// makes ToDictionary throw, unlike repeated --host options, where the last one wins.
    /// </summary>
    private static Func<DesktopSettings, DesktopSettings> Host(params (string key, string value)[] settings) =>
        s => s with { Host = settings.ToDictionary(p => p.key, p => p.value) };

    /// <summary>
    /// Steps the session without HeadlessLoop, so no script or quit handling of the loop takes
    /// part. At 60 steps to the second, 180 frames are 3 seconds of game time.
    /// </summary>
    private static void Frames(GameSession s, int n)
    {
        for (var i = 0; i < n; i++) s.Frame(HeadlessLoop.Step);
    }

    [Theory]
    [InlineData("video", "sometimes", "--host video=sometimes: expected watch, close or manual")]
    [InlineData("colour", "red", "--host colour: unknown setting")]
    [InlineData("videoSeconds", "0", "--host videoSeconds=0: expected seconds above 0")]
    public void A_bad_host_setting_stops_the_start_with_code_2_and_says_which(string key, string value, string message)
    {
        using var run = new DesktopRun();
        // The settings are checked while the session starts, so the quit script is not reached:
        // Start returns null and StartAndRun hands back the start code.
        Assert.Equal(GameSession.ExitBadCommandLine, run.StartAndRun("quit", Host((key, value))));
        Assert.Null(run.Session);
        Assert.Contains($"fusebox: {message}", run.Stderr.ToString());
    }

    [Fact]
    public void The_session_has_the_desktop_host_before_the_first_frame_with_its_settings()
    {
        using var run = new DesktopRun();
        Assert.NotNull(run.Start(null, Host(("receiver", "Receiver"), ("videoSeconds", "3"))));
        var host = Assert.IsType<DesktopHost>(run.World.Host);
        Assert.Equal("Receiver", host.ReceiverName);
        Assert.Equal(3, host.Settings.VideoSeconds);
        // Frame 0 shows that the host was attached during the start and not by the first step.
        Assert.Equal(0, run.World.Time.Frame);
    }

    [Theory]
    [InlineData("callMsg watched", false, "callMsg watched")]
    [InlineData("callFail closed", false, "callFail closed")]
    [InlineData("callYSVal x", true, null)]
    public void A_scripted_answer_reaches_the_receiver_and_takes_down_the_card_it_answers(string step, bool cardStays, string? answer)
    {
        using var run = new DesktopRun();
        // The 30 second advert outlasts the roughly 1.1 seconds this script takes, so a card that
        // goes away was taken down by the scripted answer and not by its own timer.
        run.Start($"wait 1\nhost {step}\nwait 0.1", Host(("receiver", "Receiver"), ("videoSeconds", "30")));
        // The recorder has to be added between Start and Run: the scene's objects exist by then,
        // and no step has yet been carried out.
        var rec = run.Add<AnswerRecorder>(run.Get("Receiver"));
        var host = (DesktopHost)run.World.Host!;
        Assert.True(host.Invoke("ADShowVideo", "coins"));

        Assert.Equal(GameSession.ExitOk, run.Run());

        Assert.Equal(cardStays, host.Advert.Visible);
        // callYSVal is delivered to the object as well, but it answers no advert, so Answers stays
        // empty and the card stays up.
        Assert.Equal(answer == null ? Array.Empty<string>() : new[] { answer }, rec.Answers);
    }

    [Fact]
    public void A_scripted_answer_with_no_receiver_object_fails_the_step_and_leaves_the_card()
    {
        using var run = new DesktopRun();
        run.Start("host callMsg watched", Host(("receiver", "Nobody"), ("videoSeconds", "30")));
        var host = (DesktopHost)run.World.Host!;
        host.Invoke("ADShowVideo", "");

        // The card must outlive the failed step, because an answer that nobody received has not
        // answered it.
        Assert.Equal(GameSession.ExitScriptFailed, run.Run());
        Assert.True(host.Advert.Visible);
        Assert.Contains("[error] script line 1: host callMsg watched: no active object named 'Nobody' receives host callbacks", run.LogLines);
    }

    /// <summary>
    /// Hands back a live run that the caller must dispose. The tests do so with a second using
    /// variable, since a deconstructed tuple element cannot be declared with using. The stack holds
    /// just the host's overlay, which is why they read Items[0].
    /// </summary>
    private static (DesktopRun run, DesktopHost host, OverlayLayers stack, AnswerRecorder rec) Routing()
    {
        var run = new DesktopRun();
        run.Start(null, Host(("receiver", "Receiver"), ("videoSeconds", "30")));
        var rec = run.Add<AnswerRecorder>(run.Get("Receiver"));
        var host = (DesktopHost)run.World.Host!;
        var stack = new OverlayLayers();
        stack.Add(new HostOverlay(host));
        return (run, host, stack, rec);
    }

    [Fact]
    public void Nothing_shown_or_only_a_toast_leaves_the_pointer_and_back_key_to_the_game()
    {
        var (run, host, stack, _) = Routing();
        using var _run = run;
        Assert.False(stack.Items[0].IsVisible);
        Assert.False(stack.RoutePointer(PointerAction.Press, new Vector2(288, 512)));
        Assert.False(stack.RouteBack());

        host.Invoke("ADShowTost", "奖励已发放");
        Assert.True(stack.Items[0].IsVisible);
        // The toast is visible and the press lands at its centre, yet it is not taken: being
        // visible and taking the pointer are separate questions for the overlay.
        Assert.False(stack.RoutePointer(PointerAction.Press, host.Toast.Bounds.Center));
        Assert.False(stack.RoutePointer(PointerAction.Release, host.Toast.Bounds.Center));
        Assert.False(stack.RouteBack());

        // Three seconds of game time are enough for the toast to expire by itself.
        Frames(run.Session!, 3 * 60);
        Assert.False(stack.Items[0].IsVisible);
    }

    [Fact]
    public void The_card_takes_every_press_with_its_moves_and_release_and_its_close_button_answers_closed()
    {
        var (run, host, stack, rec) = Routing();
        using var _run = run;
        host.Invoke("ADShowVideo", "");
        Assert.True(stack.Items[0].IsVisible);

        // A press beside the card, dragged over the close button, does not close it.
        Assert.True(stack.RoutePointer(PointerAction.Press, new Vector2(10, 10)));
        // The close button reacts to where the press began. Moves and the release still return
        // true, so the game never sees the tail of a gesture that started on the card.
        Assert.True(stack.RoutePointer(PointerAction.Move, host.Advert.CloseButton.Center));
        Assert.True(stack.RoutePointer(PointerAction.Release, host.Advert.CloseButton.Center));
        Assert.True(host.Advert.Visible);
        // The back key is taken but does nothing to the card, so it can neither close the advert
        // nor reach the game behind it.
        Assert.True(stack.RouteBack());
        Assert.True(host.Advert.Visible);

        // The press that closes it keeps its release away from the game.
        Assert.True(stack.RoutePointer(PointerAction.Press, host.Advert.CloseButton.Center));
        Assert.False(host.Advert.Visible);
        Assert.True(stack.RoutePointer(PointerAction.Release, host.Advert.CloseButton.Center));
        // The answer is read only after frames have been stepped, so the test does not depend on
        // its being delivered within the press itself.
        Frames(run.Session!, 2);
        Assert.Equal(new[] { "callFail closed" }, rec.Answers);
        // With the card gone and its gesture finished, a new press at the same point belongs to
        // the game again.
        Assert.False(stack.RoutePointer(PointerAction.Press, host.Advert.CloseButton.Center));
    }

    /// <summary>
    /// Back and cancel both dismiss the dialog and let the game go on; only the quit button sets
    /// QuitRequested on the world.
    /// </summary>
    [Theory]
    [InlineData("back", false)]
    [InlineData("cancel", false)]
    [InlineData("quit", true)]
    public void The_quit_dialog_answers_the_back_key_and_its_buttons(string how, bool quits)
    {
        var (run, host, stack, _) = Routing();
        using var _run = run;
        host.Invoke("ADShowQuit", "");
        Assert.True(host.TakesPointer);
        if (how == "back") Assert.True(stack.RouteBack());
        else
        {
            var at = (how == "quit" ? host.QuitDialog.QuitButton : host.QuitDialog.CancelButton).Center;
            Assert.True(stack.RoutePointer(PointerAction.Press, at));
            // The release must be taken as well, whichever of the two events closes the dialog, or
            // the game would get a release without its press.
            Assert.True(stack.RoutePointer(PointerAction.Release, at));
        }
        Assert.False(host.QuitDialog.Visible);
        Assert.Equal(quits, run.World.QuitRequested);
        Assert.False(stack.RouteBack());
    }

    [Fact]
    public void A_drag_on_the_privacy_text_scrolls_it_within_its_range_and_back_closes_it()
    {
        var (run, host, stack, _) = Routing();
        using var _run = run;
        // This must match the DataDirectory that DesktopRun.Start sets, which is the data folder
        // inside the run's own folder. The text is written after the start, so the host has to
        // read it when the page is opened.
        var dir = Path.Combine(run.Folder, "data", "host");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "privacy.txt"), "条款\n" + string.Join("\n", Enumerable.Range(1, 200)));
        host.Invoke("YinSiZhengCe", "");
        Assert.StartsWith("条款", host.Privacy.Text);
        // Nothing is drawn in a headless run, so the range is set by hand; 150 is chosen to lie
        // between the two drags below.
        host.Privacy.MaxScroll = 150; // the drawer measures it

        var start = host.Privacy.Body.Center;
        Assert.True(stack.RoutePointer(PointerAction.Press, start));
        // Dragging up moves the text forward: 100 pixels up gives an offset of 100, while 400
        // pixels up would give 400 and is held at 150. The last argument of Equal is the number of
        // decimals compared.
        Assert.True(stack.RoutePointer(PointerAction.Move, start - new Vector2(0, 100)));
        Assert.Equal(100, host.Privacy.ScrollOffset, 3);
        Assert.True(stack.RoutePointer(PointerAction.Move, start - new Vector2(0, 400)));
        Assert.Equal(150, host.Privacy.ScrollOffset, 3);
        Assert.True(stack.RoutePointer(PointerAction.Release, start));
        // After the release a move is no longer a drag.
        stack.RoutePointer(PointerAction.Move, start + new Vector2(0, 100));
        Assert.Equal(150, host.Privacy.ScrollOffset, 3);

        Assert.True(stack.RouteBack());
        Assert.False(host.Privacy.Visible);
        Assert.False(stack.RoutePointer(PointerAction.Press, start));
    }
}
