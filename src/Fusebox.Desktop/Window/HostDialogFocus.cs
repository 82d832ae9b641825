using Fusebox.Desktop.Host;
using Fusebox.Engine.UI;
using Key = Fusebox.Engine.Input.Key;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The keyboard's focus over the program's own dialogs (quit, advert card, share, privacy), which lie
/// over the game and take its input while shown. As over the game's UI it appears with the first Tab or
/// arrow and goes when the mouse moves; Tab, Right and Down go to the next button of the topmost dialog,
/// Shift+Tab, Left and Up to the one before; Enter is a press and release at the button's centre through
/// the overlays, the way the mouse's are routed.
/// </summary>
public sealed class HostDialogFocus
{
    private static readonly Key[] Walk = { Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter };
    private readonly DesktopHost host;
    private readonly OverlayLayers overlays;
    private readonly bool[] tookDown = new bool[Enum.GetValues<Key>().Length];
    private string? dialog;
    private int index = -1;
    private UiRect? pressedAt;

    public HostDialogFocus(DesktopHost host, OverlayLayers overlays)
    {
        this.host = host;
        this.overlays = overlays;
    }

    /// <summary>The focused button in window pixels, or null while none is shown.</summary>
    public UiRect? Rect
    {
        get
        {
            var buttons = Sync();
            return index >= 0 && index < buttons.Length ? buttons[index] : null;
        }
    }

    public void Hide() => index = -1;

    /// <summary>A key going down or up; true when a dialog took it (the game then does not see it).
    /// A key's up goes where its down went.</summary>
    public bool TakeKey(Key key, bool down, bool shift)
    {
        if (!down)
        {
            if (!tookDown[(int)key]) return false;
            tookDown[(int)key] = false;
            if (key == Engine.Input.Key.Enter && pressedAt is { } at)
            {
                overlays.RoutePointer(Engine.Input.PointerAction.Release, at.Center);
                pressedAt = null;
            }
            return true;
        }
        if (!host.TakesPointer || Array.IndexOf(Walk, key) < 0) return false;
        tookDown[(int)key] = true;
        var current = Rect;
        var buttons = Sync();
        if (buttons.Length == 0) return true;
        if (key == Engine.Input.Key.Enter)
        {
            if (current is { } r && overlays.RoutePointer(Engine.Input.PointerAction.Press, r.Center)) pressedAt = r;
            Sync();                                    // the press may have closed the dialog
            return true;
        }
        var back = key is Engine.Input.Key.Up or Engine.Input.Key.Left || (key == Engine.Input.Key.Tab && shift);
        index = current == null ? 0 : (index + (back ? -1 : 1) + buttons.Length) % buttons.Length;
        return true;
    }

    // A different dialog on top (or none) starts without a focus.
    private UiRect[] Sync()
    {
        var (name, buttons) = Topmost();
        if (name != dialog) { dialog = name; index = -1; }
        return buttons;
    }

    // The dialog drawn on top and its buttons in reading order.
    private (string? Name, UiRect[] Buttons) Topmost()
    {
        if (host.QuitDialog.Visible) return ("quit", new[] { host.QuitDialog.QuitButton, host.QuitDialog.CancelButton });
        if (host.Advert.Visible) return ("advert", new[] { host.Advert.CloseButton });
        if (host.Share.Visible) return ("share", new[] { host.Share.CloseButton });
        if (host.Privacy.Visible) return ("privacy", new[] { host.Privacy.CloseButton });
        return (null, Array.Empty<UiRect>());
    }
}
