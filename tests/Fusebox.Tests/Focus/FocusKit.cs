/*
 * Shared helpers for the focus tests. Panel brings up a named panel through ShellRun or Hub and
 * returns its runner; Press, FocusOn and Focused then drive the keyboard and read back where the
 * focus is. Keys go through the world's input queue and need frames to take effect, so Press runs
 * those frames itself and callers can assert straight after it.
 */
using Fusebox.Engine.Input;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Selection;
using Fusebox.Tests.Shell;

namespace Fusebox.Tests.Focus;

/// <summary>Keys as a keyboard player presses them, and the panels the focus walks over.</summary>
internal static class FocusKit
{
    /// <summary>Down for one frame, then up for one.</summary>
    public static void Press(HeadlessRunner run, Key key, bool shift = false)
    {
        // Shift is queued ahead of the key and let go after it, so the key goes down and up while
        // Shift is held.
        if (shift) run.World.Input.QueueKey(Key.Shift, true);
        run.World.Input.QueueKey(key, true);
        run.Frames(1);
        run.World.Input.QueueKey(key, false);
        if (shift) run.World.Input.QueueKey(Key.Shift, false);
        run.Frames(1);
    }

    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    public static string? Focused(HeadlessRunner run) => run.World.Ui.Focus.Current?.Name;

    /// <summary>Tabs until the named element has the focus; fails when the walk comes round without it.</summary>
    public static void FocusOn(HeadlessRunner run, string name)
    {
        // Tab is pressed before the name is compared, so an element that already has the focus is
        // reached by going right round. Forty presses bound the walk.
        for (var i = 0; i < 40; i++)
        {
            Press(run, Key.Tab);
            if (Focused(run) == name) return;
        }
        throw new InvalidOperationException($"the focus never reached '{name}' (reachable: {string.Join(", ", run.World.Ui.Focus.Reachable().Select(o => o.Name))})");
    }

    /// <summary>
    /// Both flags are cleared in the setup, so the hub does not open as a return from a play scene.
    /// </summary>
    public static Hub HubFromMenu() =>
        Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; });

    /// <summary>The real scenes with one panel up.</summary>
    public static HeadlessRunner Panel(string panel)
    {
        switch (panel)
        {
            case "menu":
                return new ShellRun().At(1).Run;
            case "options":
                {
                    var s = new ShellRun().At(1);
                    s.Tap("OptionButton");
                    return s.Run;
                }
            case "hub":
                return HubFromMenu().Run;
            case "lighters":
                {
                    var hub = HubFromMenu();
                    hub.Tap("MainCanvas", "LighterButton");
                    hub.Frames(1);
                    return hub.Run;
                }
            case "crackers":
                {
                    var hub = HubFromMenu();
                    hub.Tap("MainCanvas", "BombButton");
                    hub.Frames(1);
                    return hub.Run;
                }
            case "play":
                return new ShellRun(() => GlobalValue.SelBomb = "2").At(3, frames: 2).Run;
            case "result":
                {
                    var s = new ShellRun(() => GlobalValue.SelBomb = "2").At(3, frames: 2);
                    // Setting the flag by hand brings up the result without playing a show; the 30
                    // frames let the panel appear before a test presses keys.
                    UiManager.isResult = true;
                    s.Run.Frames(30);
                    return s.Run;
                }
            default:
                throw new ArgumentException(panel);
        }
    }
}
