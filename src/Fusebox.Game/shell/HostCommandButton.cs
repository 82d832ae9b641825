using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>A scene's own button that asks the host for something (privacy policy, quit dialog).</summary>
public sealed class HostCommandButton : Script
{
    public string Command = "";
    public string Parameter = "";

    public void Send()
    {
        if (Command.Length == 0)
        {
            Log.Warn($"button '{Name}' names no host command");
            return;
        }
        Effects.Click(GetComponent<Fusebox.Engine.Audio.AudioSource>());
        ClientIdeSystem.Control(World, Command, Parameter);
    }
}
