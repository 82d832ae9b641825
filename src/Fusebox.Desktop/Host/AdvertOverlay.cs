using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Host;

/// <summary>
/// The sponsor card the desktop shows for rewarded (and, when asked, interstitial) adverts: drawn above
/// the game, taking the pointer while shown, with a countdown on unscaled time and a close button.
/// The host decides what an ending or a close answers.
/// </summary>
public sealed class AdvertOverlay
{
    public const string Title = "赞助内容";
    public const string Sponsor = "Fusebox 鞭炮模拟器 · 安全燃放，快乐过节";
    public const string RewardHint = "看完即可获得奖励";
    public const string CloseText = "×";

    private readonly World world;
    private double endsAt;
    private int session;

    internal AdvertOverlay(World world) { this.world = world; }

    public bool Visible { get; private set; }
    /// <summary>A rewarded advert (its close answers the game) rather than an interstitial.</summary>
    public bool IsRewarded { get; private set; }
    /// <summary>The command and parameter that opened it.</summary>
    public string Command { get; private set; } = "";
    public string Parameter { get; private set; } = "";
    /// <summary>Seconds of unscaled time left; 0 when hidden.</summary>
    public double RemainingSeconds => Visible ? Math.Max(0, endsAt - world.Time.Unscaled) : 0;

    /// <summary>The countdown as shown: whole seconds rounded up ("5 秒").</summary>
    public string CountdownText => $"{(int)Math.Ceiling(RemainingSeconds - 1e-9)} 秒";

    public string Message => IsRewarded ? RewardHint : Sponsor;

    /// <summary>The dimmed screen behind the card; every press on it is taken.</summary>
    public UiRect Backdrop => HostLayout.Full(world.Screen);
    public UiRect Card => HostLayout.Centred(world.Screen, 480, 300);
    public UiRect CloseButton => HostLayout.TopRight(world.Screen, Card, 56, 8);

    /// <summary>Raised when the close button ends the card early (not when the host hides it).</summary>
    internal event Action<AdvertOverlay>? ClosedEarly;

    /// <summary>Shows the card; returns its session, which a later hide or ending must match.</summary>
    internal int Open(string command, string parameter, bool rewarded, double countdownSeconds)
    {
        session++;
        Visible = true;
        IsRewarded = rewarded;
        Command = command;
        Parameter = parameter;
        endsAt = world.Time.Unscaled + countdownSeconds;
        return session;
    }

    internal bool IsSession(int s) => Visible && s == session;

    internal void Hide()
    {
        session++;
        Visible = false;
    }

    /// <summary>A press at screen pixels: true when the card took it (it takes every press while shown).</summary>
    public bool Press(float x, float y)
    {
        if (!Visible) return false;
        if (CloseButton.Contains(new Vector2(x, y)))
        {
            Hide();
            ClosedEarly?.Invoke(this);
        }
        return true;
    }
}
