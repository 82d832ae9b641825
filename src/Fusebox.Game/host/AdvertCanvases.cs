using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>
/// Puts the advert canvases into the scene that holds this object, as it loads, so every scene where
/// adverts show carries the same views from one template each. They end with the scene.
/// </summary>
public sealed class AdvertCanvases : Script
{
    /// <summary>The canvas templates ({res: Host/ADCanvas}, {res: Host/ADCanvasIcon}).</summary>
    public List<GameObject?> views = new();

    protected override void Awake()
    {
        foreach (var template in views)
        {
            if (template == null)
            {
                Log.Warn($"AdvertCanvases on '{Name}': a view template is missing");
                continue;
            }
            Instantiate(template);
        }
    }
}
