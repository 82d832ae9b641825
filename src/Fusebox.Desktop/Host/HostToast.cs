using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Host;

/// <summary>A short message drawn over the game for a while; it never takes the pointer.</summary>
public sealed class HostToast
{
    private readonly World world;
    private double until = double.NegativeInfinity;

    internal HostToast(World world) { this.world = world; }

    internal double Seconds { get; set; } = 2;

    public string Text { get; private set; } = "";
    public bool Visible => world.Time.Unscaled < until;
    public double RemainingSeconds => Math.Max(0, until - world.Time.Unscaled);

    /// <summary>Where to draw it: low on the screen, centred; the drawer may shrink it to the text.</summary>
    public UiRect Bounds
    {
        get
        {
            var s = world.Screen;
            var u = HostLayout.Unit(s);
            var w = Math.Min(s.Width - 48 * u, 480 * u);
            var h = 64 * u;
            return new UiRect((s.Width - w) / 2, s.Height * 0.8f - h / 2, w, h);
        }
    }

    /// <summary>Shows the text, replacing any toast on screen.</summary>
    internal void Show(string text)
    {
        Text = text;
        until = world.Time.Unscaled + Seconds;
    }
}
