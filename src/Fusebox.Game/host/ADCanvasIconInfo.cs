using Fusebox.Engine;
using Fusebox.Engine.Content;

namespace Fusebox.Game;

/// <summary>The icon advert view. For now it keeps the record the host sent and shows or hides its
/// whole group; drawing the advert builds on these operations.</summary>
public partial class ADCanvasIconInfo : Script
{
    /// <summary>The whole icon group, which the host shows and hides.</summary>
    public GameObject? Icon_NativeGroup;

    /// <summary>The advert on show, or null.</summary>
    [Runtime] public JCLNaviteAdData? Showing;

    public void showNativeAD(JCLNaviteAdData data)
    {
        Showing = data;
        Icon_NativeGroup?.SetActive(true);
    }

    public void onCallNativeClose()
    {
        Showing = null;
        Icon_NativeGroup?.SetActive(false);
    }
}
