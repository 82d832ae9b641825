using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>What the player can pick: how many of each kind, and which items wait behind a rewarded
/// advert ("AD"n reads 1 once its advert was watched to the end).</summary>
public static class Catalogue
{
    public const int Crackers = 39;
    public const int Lighters = 6;
    public const int Themes = 10;
    public const int Guns = 5;

    public enum Kind { Cracker, Lighter, Theme, Gun }

    /// <summary>The lock covers AD1 … AD6 in order: the kind and number of the item each covers.</summary>
    public static readonly (Kind Kind, int Number)[] Locked =
    {
        (Kind.Cracker, 14), (Kind.Cracker, 21), (Kind.Cracker, 26), (Kind.Gun, 5), (Kind.Lighter, 6), (Kind.Theme, 10),
    };

    /// <summary>The saved key of the item's lock ("AD1" … "AD6"), or null for an item that is always open.</summary>
    public static string? LockKey(Kind kind, int number)
    {
        int i = Array.IndexOf(Locked, (kind, number));
        return i < 0 ? null : "AD" + (i + 1);
    }

    public static bool IsUnlocked(KeyValueStore store, Kind kind, int number) =>
        LockKey(kind, number) is not { } key || store.GetInt(key, 0) != 0;

    public static int Count(Kind kind) => kind switch
    {
        Kind.Cracker => Crackers,
        Kind.Lighter => Lighters,
        Kind.Theme => Themes,
        _ => Guns,
    };
}
