/*
 * Sends key presses and releases to a HostDialogFocus laid over a desktop host and checks who gets
 * them, the quit dialog or the game. Open builds the run, the host and the focus; Tap sends one
 * key down and up, and false means the key was left to the game. The tests that need the dialog
 * raise it with the host call ADShowQuit, then read focus.Rect to learn which button is marked,
 * null being none.
 */
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Window;
using Fusebox.Engine.Input;
using Fusebox.Tests.Desktop;
using Xunit;

namespace Fusebox.Tests.Focus;

/// <summary>The keyboard over the program's own dialogs, routed as the mouse's presses are.</summary>
[Collection("DesktopSessions")]
public sealed class HostDialogFocusTests
{
    private static (DesktopRun run, DesktopHost host, HostDialogFocus focus) Open()
    {
        var run = new DesktopRun();
        run.Start(null);
        var host = (DesktopHost)run.World.Host!;
        var stack = new OverlayLayers();
        stack.Add(new HostOverlay(host));
        return (run, host, new HostDialogFocus(host, stack));
    }

    /// <summary>
    /// The single &amp; makes both calls even when the press is refused, so no key stays half
    /// pressed; &amp;&amp; would skip the release. True needs both halves to be taken.
    /// </summary>
    private static bool Tap(HostDialogFocus f, Key key, bool shift = false) => f.TakeKey(key, true, shift) & f.TakeKey(key, false, shift);

    [Fact]
    public void With_no_dialog_up_every_key_is_the_games()
    {
        var (run, _, focus) = Open();
        using var _run = run;
        Assert.All(Enum.GetValues<Key>(), k => Assert.False(Tap(focus, k)));
        Assert.Null(focus.Rect);
    }

    [Theory]
    [InlineData(Key.Tab, false, new[] { "quit", "cancel", "quit" })]
    [InlineData(Key.Right, false, new[] { "quit", "cancel", "quit" })]
    [InlineData(Key.Up, false, new[] { "quit", "cancel", "quit" })]     // the first key shows the first; two buttons wrap either way
    public void Keys_walk_the_quit_dialogs_buttons_and_the_game_does_not_see_them(Key key, bool shift, string[] walk)
    {
        var (run, host, focus) = Open();
        using var _run = run;
        host.Invoke("ADShowQuit", "");
        Assert.Null(focus.Rect);                                  // nothing before the first key
        var seen = new List<string>();
        foreach (var _ in walk)
        {
            Assert.True(Tap(focus, key, shift));
            seen.Add(focus.Rect == host.QuitDialog.QuitButton ? "quit" : focus.Rect == host.QuitDialog.CancelButton ? "cancel" : "none");
        }
        Assert.Equal(walk, seen);
        focus.Hide();                                              // the mouse moved
        Assert.Null(focus.Rect);
    }

    [Fact]
    public void Enter_on_cancel_closes_the_dialog_and_on_quit_ends_the_run()
    {
        var (run, host, focus) = Open();
        using var _run = run;
        host.Invoke("ADShowQuit", "");
        // The first Tab only marks quit and the second moves on to cancel, so the Enter below
        // lands on cancel.
        Tap(focus, Key.Tab);
        Tap(focus, Key.Tab);
        Assert.True(Tap(focus, Key.Enter));
        Assert.False(host.QuitDialog.Visible);
        Assert.False(run.World.QuitRequested);
        Assert.False(Tap(focus, Key.Tab));                          // the game's again

        host.Invoke("ADShowQuit", "");
        Assert.Null(focus.Rect);                                   // a new dialog starts without a focus
        Tap(focus, Key.Tab);
        Assert.Equal(host.QuitDialog.QuitButton, focus.Rect);
        Tap(focus, Key.Enter);
        Assert.True(run.World.QuitRequested);
    }

    [Fact]
    public void A_key_held_down_before_a_dialog_opened_is_let_go_in_the_game()
    {
        var (run, host, focus) = Open();
        using var _run = run;
        Assert.False(focus.TakeKey(Key.Enter, true, false));
        host.Invoke("ADShowQuit", "");
        // The game saw this key go down, so it must also see it come up, or Enter would stay held
        // there. The dialog still being visible shows that the release did not work a button.
        Assert.False(focus.TakeKey(Key.Enter, false, false));
        Assert.True(host.QuitDialog.Visible);
    }
}
