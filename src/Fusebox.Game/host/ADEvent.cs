using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Host;

/// <summary>
/// The settings panel: the host's channel information switches its mail line and its buttons (more
/// games, privacy policy, logout), and its buttons send their host commands. It sits on an object that
/// is active when its scene starts, so the channel request goes out at once.
/// </summary>
public sealed class ADEvent : Script
{
    public GameObject? Email;
    public GameObject? MoreGame;
    public GameObject? YsclBtn;
    public GameObject? ShowLogout;

    /// <summary>Seconds between the logout notice and the quit request.</summary>
    public const float LogoutQuitSeconds = 3f;

    protected override void Start() => upGrop();

    public void upGrop()
    {
        ClientIdeSystem.Control(World, ClientIde.ChannelInfo, (ChannelObj channel) => Apply(channel));
    }

    // The receiver serves the listener later; this panel may be gone by then.
    private void Apply(ChannelObj channel)
    {
        if (IsDestroyed) return;
        YsclBtn?.SetActive(channel.ysclBtn);
        MoreGame?.SetActive(channel.moreGames);
        Email?.SetActive(channel.showMail);
        ShowLogout?.SetActive(channel.showLogout);
        if (Email?.GetComponent<Text>() is { } line) line.Value = "客服邮箱:" + channel.mail;
        else if (Email != null) Log.Warn($"ADEvent on '{Name}': the mail line '{Email.Name}' has no text");
    }

    public void More()
    {
        Click();
        ClientIdeSystem.Control(World, ClientIde.MoreExciting);
    }

    public void yinsi()
    {
        Click();
        ClientIdeSystem.Control(World, ClientIde.Yscl);
    }

    public void Logout()
    {
        Click();
        OnButtonClick();
    }

    /// <summary>The notice, then the quit request 3 s later on an asynchronous timer, which outlives
    /// the panel and its scene.</summary>
    public void OnButtonClick()
    {
        ClientIdeSystem.IS_NOVRA_CLIENT(World, ClientIde.Toast, "数据已清除", null);
        var world = World;
        world.Timers.After(LogoutQuitSeconds, () => OnOtherEvent(world));
    }

    public void OnOtherEvent() => OnOtherEvent(World);

    private static void OnOtherEvent(World world) => ClientIdeSystem.Control(world, ClientIde.Quit);

    public void Quit()
    {
        Click();
        ClientIdeSystem.Control(World, ClientIde.Quit);
    }

    private void Click() => Effects.Click(World.Ui.CurrentSelected?.GetComponent<AudioSource>() ?? GetComponent<AudioSource>());
}
