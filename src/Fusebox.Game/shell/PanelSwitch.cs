using Fusebox.Engine;

namespace Fusebox.Game.Shell;

/// <summary>A scene's own button wiring: shows one panel and hides another (e.g. options → themes),
/// with the click of its own audio source if it has one.</summary>
public sealed class PanelSwitch : Script
{
    public GameObject? Show;
    public GameObject? Hide;

    public void Switch()
    {
        Effects.Click(GetComponent<Fusebox.Engine.Audio.AudioSource>());
        Hide?.SetActive(false);
        Show?.SetActive(true);
    }
}
