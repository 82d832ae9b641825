using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Host;

/// <summary>The privacy policy in a window over the game, scrollable, with a close button.</summary>
public sealed class PrivacyWindow
{
    public const string Title = "隐私政策";
    public const string CloseText = "×";

    private readonly World world;
    private float scroll;

    internal PrivacyWindow(World world) { this.world = world; }

    public bool Visible { get; private set; }
    public string Text { get; private set; } = "";

    public UiRect Backdrop => HostLayout.Full(world.Screen);

    public UiRect Window
    {
        get
        {
            var s = world.Screen;
            var m = 24 * HostLayout.Unit(s);
            return new UiRect(m, m, Math.Max(0, s.Width - 2 * m), Math.Max(0, s.Height - 2 * m));
        }
    }

    public UiRect CloseButton => HostLayout.TopRight(world.Screen, Window, 56, 8);

    /// <summary>Where the text goes, below the title bar; the drawer clips to it.</summary>
    public UiRect Body
    {
        get
        {
            var w = Window;
            var u = HostLayout.Unit(world.Screen);
            var top = 72 * u;
            var pad = 16 * u;
            return new UiRect(w.X + pad, w.Y + top, Math.Max(0, w.Width - 2 * pad), Math.Max(0, w.Height - top - pad));
        }
    }

    /// <summary>How far the text is scrolled up, in pixels, between 0 and <see cref="MaxScroll"/>.</summary>
    public float ScrollOffset => scroll;

    /// <summary>The text's drawn height minus the body's, set by the drawer once it has measured the text.</summary>
    public float MaxScroll { get; set; }

    public void ScrollBy(float pixels) => scroll = Math.Clamp(scroll + pixels, 0, Math.Max(0, MaxScroll));

    internal void Open(string text)
    {
        Text = text;
        scroll = 0;
        Visible = true;
    }

    public void Close() => Visible = false;

    /// <summary>A press at screen pixels: true when the window took it (it takes every press while shown).</summary>
    public bool Press(float x, float y)
    {
        if (!Visible) return false;
        if (CloseButton.Contains(new Vector2(x, y))) Close();
        return true;
    }
}
