using Fusebox.Engine;

namespace Fusebox.Game.Shell;

/// <summary>The start-up scene's loader: opens the main menu and asks the host for its native advert.</summary>
public sealed class loading : Script
{
    protected override void Start()
    {
        World.Scenes.LoadScene(1);
        ClientIdeSystem.Control(World, ClientIde.Native, "102");
    }
}
