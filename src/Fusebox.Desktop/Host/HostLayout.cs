using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Host;

/// <summary>Screen-pixel layout of the host's overlays (origin top left), sized for the current screen.</summary>
internal static class HostLayout
{
    /// <summary>One layout unit: a pixel on the 576-pixel-wide reference portrait screen.</summary>
    public static float Unit(Screen screen) => Unit(screen.Width, screen.Height);

    public static float Unit(int width, int height) => Math.Max(0.25f, Math.Min(width, height) / 576f);

    public static UiRect Full(Screen screen) => new(0, 0, screen.Width, screen.Height);

    /// <summary>A box of the given size in units, centred on the screen and never wider or taller than it.</summary>
    public static UiRect Centred(Screen screen, float width, float height)
    {
        var u = Unit(screen);
        var w = Math.Min(width * u, screen.Width);
        var h = Math.Min(height * u, screen.Height);
        return new UiRect((screen.Width - w) / 2, (screen.Height - h) / 2, w, h);
    }

    /// <summary>A square button of the given size in units inside the box's top-right corner.</summary>
    public static UiRect TopRight(Screen screen, UiRect box, float size, float inset)
    {
        var u = Unit(screen);
        return new UiRect(box.X + box.Width - (size + inset) * u, box.Y + inset * u, size * u, size * u);
    }
}
