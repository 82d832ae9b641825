using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Shell;

/// <summary>
/// The consent gate of the start-up scene. It fits its canvas to the window's orientation, keeps the
/// consent panel hidden and goes straight on to the main menu.
/// </summary>
public sealed class JPrivacyPolicy : Script
{
    public const string ConsentKey = "Agree to the privacy policy";

    public GameObject? view;

    protected override void Start()
    {
        view?.SetActive(false);
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null)
            Log.Warn($"'{Name}' has no canvas scaler to fit to the screen");
        else
            FitToScreen(scaler, World.Screen.Width, World.Screen.Height);
        openGame();
    }

    /// <summary>Landscape screens are laid out against 1024 × 576 matching height; portrait and square
    /// ones against 576 × 1024 matching width.</summary>
    public static void FitToScreen(CanvasScaler scaler, int width, int height)
    {
        if (width > height)
        {
            scaler.ReferenceResolution = new(1024, 576);
            scaler.Match = 1f;
        }
        else
        {
            scaler.ReferenceResolution = new(576, 1024);
            scaler.Match = 0f;
        }
    }

    public void onEnter()
    {
        World.Store.SetString(ConsentKey, "Agreed");
        openGame();
    }

    public void showPP() => ClientIdeSystem.Control(World, ClientIde.Yscl, "");

    public void onExit() => ClientIdeSystem.Control(World, ClientIde.Quit, "");

    public void openGame() => World.Scenes.LoadScene(1);
}
