using Fusebox.Engine;

namespace Fusebox.Game.Shell;

/// <summary>A lock shown over an item outside the hub (the menu's theme panel): it stays while the
/// item's advert has not been watched ("AD"n reads 0) and takes the presses meant for the item. The
/// hub's own covers are where the advert is offered.</summary>
public sealed class LockedItem : Script
{
    /// <summary>Which lock, 1 … 6.</summary>
    public int Lock = 1;

    protected override void Start()
    {
        if (Lock is < 1 or > 6)
        {
            Log.Warn($"'{Name}' names lock {Lock}; locks are 1 … 6");
            return;
        }
        GameObject.SetActive(World.Store.GetInt("AD" + Lock, 0) == 0);
    }
}
