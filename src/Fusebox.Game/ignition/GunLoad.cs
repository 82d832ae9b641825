using Fusebox.Engine;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Ignition;

/// <summary>Puts the chosen cap gun on the stage; the gun's own script takes over.</summary>
public sealed class GunLoad : Script
{
    [Runtime] public string GunName = "";
    [Runtime] public GameObject? Bomb;

    protected override void Start()
    {
        GunName = "Gun/G" + GlobalValue.SelGun;
        var template = World.Resources.Load<GameObject>(GunName);
        if (template == null)
        {
            Log.Warn($"no gun template \"{GunName}\"; showing the result panel");
            StartRoutine(UiManager.ResultOnNextFrame());
            return;
        }
        Bomb = Instantiate(template);
    }
}
