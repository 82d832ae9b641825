namespace Fusebox.Engine;

/// <summary>What the platform says about the installed game (the host fills it in).</summary>
public sealed class AppInfo
{
    /// <summary>The package identifier, for example "org.example.game".</summary>
    public string Identifier { get; set; } = "";
    public string ProductName { get; set; } = "";
    /// <summary>The host name of the app store whose page the share texts link to.</summary>
    public string StoreHost { get; set; } = "";
}
