/*
 * Button handlers and the back key in Update act on two panels, OptionCanvas and Themeselect, and
 * the panels' own ActiveSelf flags tell which menu level is open. The music choice lives in the
 * static GlobalValue.IsMusic, so it outlasts this scene, and ShowMusicState copies it to the
 * button's sprite. Each button handler starts the click on Mu first, and OnPlay leaves through a
 * routine that lets that click finish.
 */
using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Shell;

/// <summary>
/// The main menu: play, the music switch, the options canvas and its theme panel. The back key walks
/// back from the theme panel to the options, from the options to the plain menu, and from there out of
/// the game.
/// </summary>
public sealed class MainManuUi : Script
{
    public Image? MusicButton;
    public Sprite? MusicOn;
    public Sprite? musicOFf;
    public AudioSource? Mu;
    public GameObject? OptionCanvas;
    public GameObject? Themeselect;

    protected override void Start()
    {
        World.Screen.NeverSleep = true;
        Themeselect?.SetActive(false);
        OptionCanvas?.SetActive(false);
        ShowMusicState();
    }

    protected override void Update()
    {
        if (!World.Input.BackUp) return;
        bool optionsShown = OptionCanvas != null && OptionCanvas.ActiveSelf;
        bool themesShown = Themeselect != null && Themeselect.ActiveSelf;
        if (optionsShown || themesShown)
        {
            Mu?.Play();
            // The themes are tested first because both panels can be active together: one press
            // then closes just the themes and leaves the options open, and the next press closes
            // those.
            if (themesShown)
            {
                OptionCanvas?.SetActive(true);
                Themeselect!.SetActive(false);
            }
            else
            {
                OptionCanvas!.SetActive(false);
                Log.Line("dd");
            }
        }
        else
        {
            Mu?.Play();
            World.Quit();
            Log.Line("exit");
        }
    }

    public void OnPlay()
    {
        Mu?.Play();
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        yield return Wait.Seconds(ClickLength);
        World.Scenes.LoadScene(2);
        // UiManager.Start reads these two flags; with both false it hides both BombCanvas and
        // GunCanvas.
        GlobalValue.isBackbombscene = false;
        GlobalValue.isBackgunscene = false;
        SendB();
        Log.Line("IsPlay");
    }

    public void Music()
    {
        Mu?.Play();
        GlobalValue.IsMusic = !GlobalValue.IsMusic;
        ShowMusicState();
        SendB();
        Log.Line("Music");
    }

    public void OmOption()
    {
        Mu?.Play();
        OptionCanvas?.SetActive(true);
        ClientIdeSystem.Control(World, ClientIde.Native, "101");
        ClientIdeSystem.Control(World, ClientIde.TestNative, "108");
        Log.Line("OmOption");
    }

    public void OnCloseOption()
    {
        Mu?.Play();
        OptionCanvas?.SetActive(false);
        SendB();
        Log.Line("OnCloseOption");
    }

    private void ShowMusicState()
    {
        if (MusicButton != null) MusicButton.Sprite = GlobalValue.IsMusic ? MusicOn : musicOFf;
        if (Mu != null) Mu.Volume = Effects.Volume;
    }

    /// <summary>
    /// Gives 0 when there is no source or no clip, so Play still goes on to load the scene.
    /// </summary>
    private float ClickLength => Mu?.Clip?.Length ?? 0f;

    private void SendB() => AdvertCommands.NativeThenTestNative(World);
}
