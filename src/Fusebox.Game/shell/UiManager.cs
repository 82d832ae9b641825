using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>The play scenes' HUD and result flow.</summary>
public partial class UiManager : Script
{
    /// <summary>Set by a cracker or gun when its show is over; the HUD shows the result panel while it holds.</summary>
    public static bool isResult;
}
