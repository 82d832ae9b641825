using Fusebox.Engine;
using Fusebox.Engine.Content;

namespace Fusebox.Game;

/// <summary>The full native advert view. For now it only keeps the record the host sent until it is
/// closed; drawing the advert builds on these two operations.</summary>
public partial class ADCanvasInfo : Script
{
    /// <summary>The advert on show, or null.</summary>
    [Runtime] public JCLNaviteAdData? Showing;

    public void showNativeAD(JCLNaviteAdData data) => Showing = data;

    public void onCallNativeClose() => Showing = null;
}
