using System.Globalization;
using Fusebox.Engine;

namespace Fusebox.Game.Selection;

/// <summary>
/// Check marks of the lighter and theme tiles. A tile's object name is its item number and its
/// child 0 is its check mark; the tiles of one list are siblings under one parent.
/// </summary>
public static class TileMarks
{
    /// <summary>The item number a tile's name stands for, or null when the name is not a whole number.</summary>
    public static int? Number(GameObject tile) =>
        int.TryParse(tile.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The chosen tile shows its check mark and its number is saved under the key; every
    /// other tile of its list hides its check mark.</summary>
    public static void MarkChosen(GameObject chosen, string key, KeyValueStore store, Log log)
    {
        var parent = chosen.Parent;
        if (parent == null)
        {
            Mark(chosen, true, key, store, log);
            return;
        }
        // The count is read again before each step, as a tile may come or go while marks change.
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var tile = parent.GetChild(i);
            Mark(tile, tile == chosen, key, store, log);
        }
    }

    private static void Mark(GameObject tile, bool chosen, string key, KeyValueStore store, Log log)
    {
        if (chosen)
        {
            if (Number(tile) is { } n) store.SetInt(key, n);
            else log.Warn($"tile '{tile.Name}' is not named by a number; \"{key}\" keeps its value");
        }
        ShowCheck(tile, chosen);
    }

    public static void ShowCheck(GameObject tile, bool shown)
    {
        if (tile.ChildCount > 0) tile.GetChild(0).SetActive(shown);
    }

    /// <summary>A tile's start: its check mark shows when it is the tile saved as chosen.</summary>
    public static void StartTile(Script tile, World world, string key)
    {
        var saved = world.Store.GetInt(key, 1);
        var own = Number(tile.GameObject);
        if (own != saved)
        {
            ShowCheck(tile.GameObject, false);
            return;
        }
        ShowCheck(tile.GameObject, true);
        world.Log.Line(world.Store.GetInt(key, 0));
    }
}
