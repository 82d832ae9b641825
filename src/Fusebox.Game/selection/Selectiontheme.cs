using System.Globalization;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Selection;

/// <summary>A theme picker that works without the hub's main script: opens its theme list and stores
/// the chosen theme, moving the check mark as the hub does, but sends no host command and logs nothing.</summary>
public sealed class Selectiontheme : Script
{
    public GameObject? ThemeCanvas;

    private GameObject? temp;
    private AudioSource? Mu;

    /// <summary>The theme tile last chosen.</summary>
    public GameObject? LastThemeTile => temp;

    protected override void Start()
    {
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
    }

    public void OnTheme()
    {
        Mu?.Play();
        ThemeCanvas?.SetActive(true);
    }

    public void OnThemeSelection(int ind)
    {
        Mu?.Play();
        GlobalValue.SelTheme = ind.ToString(CultureInfo.InvariantCulture);
        ThemeCanvas?.SetActive(false);
        var pressed = World.Ui.CurrentSelected;
        if (pressed?.GetComponent<Selectthem>() == null) return;
        temp = pressed;
        TileMarks.MarkChosen(pressed, "sl", World.Store, Log);
    }
}
