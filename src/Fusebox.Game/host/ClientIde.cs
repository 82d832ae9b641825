namespace Fusebox.Game.Host;

/// <summary>The names of the host commands: each is the name of a method of the host activity.</summary>
public static class ClientIde
{
    public static readonly string Interstitial = "ADInterstitial";
    public static readonly string Video = "ADShowVideo";
    public static readonly string NativeNt = "ADShowNativeNt";
    public static readonly string Native = "ADShowNative";
    public static readonly string iconNative = "showIconNavtive";
    public static readonly string HideNative = "ADHideNative";
    public static readonly string Quit = "ADShowQuit";
    public static readonly string MoreExciting = "ADShowMoreExciting";
    public static readonly string Yscl = "YinSiZhengCe";
    public static readonly string YsclVal = "YinSiZhengCeVal";
    public static readonly string Alert = "ADShowAlert";
    public static readonly string Toast = "ADShowTost";
    public static readonly string TestNative = "TestADShowNative";
    public static readonly string TestInterstitial = "TestADInterstitial";
    public static readonly string TestVideo = "TestADShowVideo";
    public static readonly string Ready = "onReady";
    public static readonly string ChannelInfo = "onChannelInfo";
    public static readonly string Logout = "onLogout";
    public static readonly string ABPath = "onAbPath";
    public static readonly string EnterGame = "onEnterGame";

    /// <summary>The prefix that turns a command into its test form ("ADShowNative" → "TestADShowNative").</summary>
    public const string TestPrefix = "Test";
}
