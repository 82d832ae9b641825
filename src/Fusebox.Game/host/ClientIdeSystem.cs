using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>
/// Every host command of the game goes through here: the overloads of <see cref="Control(World, string)"/>
/// pick the command text, apply the test prefix, supply the empty parameter, register the caller's
/// listener with the receiver, write one log line and call the host. The host answers later, through
/// the receiver (<see cref="ClientIdeMessage"/>).
/// </summary>
public static class ClientIdeSystem
{
    public static void Control(World world, string name) =>
        IS_NOVRA_CLIENT(world, name, "", null);

    public static void Control(World world, string name, bool test) =>
        IS_NOVRA_CLIENT(world, Prefixed(name, test), "", null);

    public static void Control(World world, string name, string parameter) =>
        IS_NOVRA_CLIENT(world, name, parameter, null);

    public static void Control(World world, string name, string parameter, bool test) =>
        IS_NOVRA_CLIENT(world, Prefixed(name, test), parameter, null);

    public static void Control(World world, string name, string parameter, bool test, Action<bool>? listener) =>
        IS_NOVRA_CLIENT(world, Prefixed(name, test), parameter, listener);

    public static void Control(World world, string name, string parameter, Action<bool>? listener) =>
        IS_NOVRA_CLIENT(world, name, parameter, listener);

    public static void Control(World world, string name, Action<ChannelObj> listener) =>
        IS_NOVRA_CLIENT_CHANNEL(world, name, "", listener);

    public static void Control(World world, string name, string parameter, Action<ChannelObj> listener) =>
        IS_NOVRA_CLIENT_CHANNEL(world, name, parameter, listener);

    public static void Control(World world, string name, Action<string> listener) =>
        Is_NOVRA_RPK_YSVAL(world, name, listener);

    public static void Control(World world, string name, Action<List<string>> listener) =>
        IS_NOVRA_AB_PATH(world, name, "", listener);

    private static string Prefixed(string name, bool test) => test ? ClientIde.TestPrefix + name : name;

    /// <summary>The bool-listener form; the listener is kept only for the rewarded-video commands.</summary>
    public static void IS_NOVRA_CLIENT(World world, string name, string parameter, Action<bool>? listener)
    {
        parameter ??= "";
        world.Log.Line("<color=#005aff> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        if (name == ClientIde.Video || name == ClientIde.TestVideo)
        {
            var receiver = FindReceiver(world, name);
            if (receiver == null) return;
            receiver.Action = listener;
        }
        ClientCell(world, name, parameter);
    }

    /// <summary>The channel form: each request appends its listener; answers serve them oldest first.</summary>
    public static void IS_NOVRA_CLIENT_CHANNEL(World world, string name, string parameter, Action<ChannelObj> listener)
    {
        parameter ??= "";
        world.Log.Line("<color=#fbff00> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        var receiver = FindReceiver(world, name);
        if (receiver == null) return;
        receiver.ActionCh.Add(listener);
        ClientCell(world, name, parameter);
    }

    /// <summary>The path-list form (asset-bundle paths).</summary>
    public static void IS_NOVRA_AB_PATH(World world, string name, string parameter, Action<List<string>> listener)
    {
        parameter ??= "";
        world.Log.Line("<color=#fbff00> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        var receiver = FindReceiver(world, name);
        if (receiver == null) return;
        receiver.ActionAb = listener;
        ClientCell(world, name, parameter);
    }

    /// <summary>The text form (the privacy-policy text); it always sends the empty parameter.</summary>
    public static void Is_NOVRA_RPK_YSVAL(World world, string name, Action<string> listener)
    {
        world.Log.Line("<color=#fbff00> ============== Cell: " + name + " , parame: 隐私政策内容 ============ </color>");
        var receiver = FindReceiver(world, name);
        if (receiver == null) return;
        receiver.ActionString = listener;
        ClientCell(world, name, "");
    }

    /// <summary>Calls the host's method of that name with the parameter, once; a failure is logged, never retried.</summary>
    public static void ClientCell(World world, string name, string parameter)
    {
        var host = world.Host;
        if (host == null)
        {
            world.Log.Warn($"host command \"{name}\" failed: there is no host activity");
            return;
        }
        try
        {
            if (!host.Invoke(name, parameter ?? ""))
                world.Log.Warn($"host command \"{name}\" failed: the host has no such command");
        }
        catch (Exception ex) when (ex is not ScriptException)
        {
            world.Log.Warn($"host command \"{name}\" failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static ClientIdeMessage? FindReceiver(World world, string name)
    {
        var receiver = ClientIdeMessage.Find(world);
        if (receiver == null)
            world.Log.Warn($"host command \"{name}\" not sent: no ClientIdeMessage in the loaded scenes to take its answer");
        return receiver;
    }
}
