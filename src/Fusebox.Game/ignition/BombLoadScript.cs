using Fusebox.Engine;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Ignition;

/// <summary>Puts the chosen cracker on the stage, shows the chosen lighter and picks the background.</summary>
public sealed class BombLoadScript : Script
{
    [Runtime] public string BobName = "";
    /// <summary>The lighters; element k−1 is lighter number k.</summary>
    public List<GameObject> li = new();
    [Runtime] public GameObject? Bomb;

    protected override void Start()
    {
        BobName = "B" + GlobalValue.SelBomb;
        var template = World.Resources.Load<GameObject>(BobName);
        if (template == null)
        {
            // Nothing to light: let the player leave through the result panel.
            Log.Warn($"no cracker template \"{BobName}\"; showing the result panel");
            StartRoutine(UiManager.ResultOnNextFrame());
            return;
        }
        Bomb = Instantiate(template);

        if (Bomb.Name != "B37(Clone)") ShowLighter();

        var closeUp = Bomb.Name is "B38(Clone)" or "B39(Clone)";
        var bg = Find("BG");
        var bg1 = Find("BG1");
        if (bg == null || bg1 == null) Log.Warn("the play scene lacks an active \"BG\" or \"BG1\"");
        if (closeUp)
        {
            bg?.SetActive(false);
            bg1?.SetActive(true);
        }
        else
        {
            bg?.SetActive(true);
            bg1?.SetActive(false);
        }
    }

    private void ShowLighter()
    {
        var index = GlobalValue.SelLighter - 1;
        if (index < 0 || index >= li.Count)
        {
            Log.Warn($"no lighter number {GlobalValue.SelLighter} (there are {li.Count}); showing lighter 1");
            index = 0;
        }
        if (index < li.Count) li[index].SetActive(true);
    }
}
