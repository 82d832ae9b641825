using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>An advert icon that the channel information shows or hides, read once when it starts.</summary>
public sealed class AdShowIcon : Script
{
    protected override void Start()
    {
        var receiver = ClientIdeMessage.Find(World);
        if (receiver == null) return;
        ChengeShow(receiver.showAdIcon);
    }

    public void ChengeShow(bool show) => GameObject.SetActive(show);
}
