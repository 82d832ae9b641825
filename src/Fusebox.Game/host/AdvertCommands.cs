using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>The pairs of advert commands that the screens send around their buttons.</summary>
public static class AdvertCommands
{
    /// <summary>"ADShowNative" "108", then "TestADShowNative" "101".</summary>
    public static void NativeThenTestNative(World world)
    {
        ClientIdeSystem.Control(world, ClientIde.Native, "108");
        ClientIdeSystem.Control(world, ClientIde.TestNative, "101");
    }

    /// <summary>"ADShowNative" "108", then "TestADInterstitial" with the empty text.</summary>
    public static void NativeThenTestInterstitial(World world)
    {
        ClientIdeSystem.Control(world, ClientIde.Native, "108");
        ClientIdeSystem.Control(world, ClientIde.TestInterstitial, "");
    }
}
