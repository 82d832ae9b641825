using System.Collections.Concurrent;
using Fusebox.Engine;
using Fusebox.Engine.Content;

namespace Fusebox.Game;

/// <summary>One item that can be picked, as content/catalogue.yaml lists it.</summary>
public sealed class CatalogueItem
{
    public int Number;
    public string Name = "";
    public string Family = "";
    /// <summary>The resource the item plays: a cracker or gun template.</summary>
    public string Template = "";
    /// <summary>A theme's background picture.</summary>
    public string Picture = "";
    /// <summary>A gun's line under its name in the hub.</summary>
    public string About = "";
    /// <summary>The hub's two stat bars, 0..1.</summary>
    public float Speed;
    public float Distance;
    /// <summary>The saved key that reads 1 once the item's rewarded advert was watched; "" when open.</summary>
    public string Lock = "";
}

/// <summary>The file's shape.</summary>
public sealed class CatalogueFile
{
    public List<string> Locks = new();
    public List<CatalogueItem> Crackers = new();
    public List<CatalogueItem> Lighters = new();
    public List<CatalogueItem> Themes = new();
    public List<CatalogueItem> Guns = new();
}

/// <summary>What the player can pick: how many of each kind, what each plays, and which items wait
/// behind a rewarded advert ("AD"n reads 1 once its advert was watched to the end). Read once per
/// content folder from content/catalogue.yaml.</summary>
public sealed class Catalogue
{
    public enum Kind { Cracker, Lighter, Theme, Gun }

    public const string FileName = "catalogue.yaml";

    private static readonly ConcurrentDictionary<string, Catalogue> loaded = new();
    private readonly CatalogueFile file;

    private Catalogue(CatalogueFile file) => this.file = file;

    /// <summary>The lock keys in the order of their covers.</summary>
    public IReadOnlyList<string> LockKeys => file.Locks;

    public static Catalogue Of(World world) => Of(world.Resources);

    public static Catalogue Of(Resources resources) =>
        loaded.GetOrAdd(Path.GetFullPath(resources.ContentRoot), root => Read(Path.Combine(root, FileName), resources));

    /// <summary>Reads and checks a catalogue file; faults name the file and line.</summary>
    public static Catalogue Read(string path, Resources resources)
    {
        var data = ContentLoader.LoadData<CatalogueFile>(path, resources);
        foreach (var kind in Enum.GetValues<Kind>())
        {
            var items = ItemsOf(data, kind);
            for (var i = 0; i < items.Count; i++)
                if (items[i].Number != i + 1)
                    throw new ContentException(path, 1, $"{kind} entry {i + 1} has number {items[i].Number}: numbers run 1, 2, 3 … in order");
        }
        var used = AllItems(data).Where(x => x.Item.Lock != "").ToList();
        foreach (var (kind, item) in used)
            if (!data.Locks.Contains(item.Lock))
                throw new ContentException(path, 1, $"{kind} {item.Number} has lock \"{item.Lock}\", which is not in Locks");
        foreach (var key in data.Locks)
            if (used.Count(x => x.Item.Lock == key) != 1)
                throw new ContentException(path, 1, $"lock \"{key}\" must cover exactly one item");
        return new Catalogue(data);
    }

    private static List<CatalogueItem> ItemsOf(CatalogueFile f, Kind kind) => kind switch
    {
        Kind.Cracker => f.Crackers,
        Kind.Lighter => f.Lighters,
        Kind.Theme => f.Themes,
        _ => f.Guns,
    };

    private static IEnumerable<(Kind Kind, CatalogueItem Item)> AllItems(CatalogueFile f) =>
        Enum.GetValues<Kind>().SelectMany(k => ItemsOf(f, k).Select(i => (k, i)));

    public IReadOnlyList<CatalogueItem> Items(Kind kind) => ItemsOf(file, kind);

    public int Count(Kind kind) => ItemsOf(file, kind).Count;

    /// <summary>The item of that number, or null outside the list.</summary>
    public CatalogueItem? Item(Kind kind, int number)
    {
        var items = ItemsOf(file, kind);
        return number >= 1 && number <= items.Count ? items[number - 1] : null;
    }

    /// <summary>The kind and number of the item each lock key covers, in the keys' order.</summary>
    public IEnumerable<(Kind Kind, int Number)> Locked =>
        file.Locks.Select(key => AllItems(file).First(x => x.Item.Lock == key)).Select(x => (x.Kind, x.Item.Number));

    /// <summary>The saved key of the item's lock, or null for an item that is always open.</summary>
    public string? LockKey(Kind kind, int number) => Item(kind, number) is { Lock: { Length: > 0 } key } ? key : null;

    public bool IsUnlocked(KeyValueStore store, Kind kind, int number) =>
        LockKey(kind, number) is not { } key || store.GetInt(key, 0) != 0;

    /// <summary>The template an item plays ("B7", "Gun/G2"), or null for a number outside the list.</summary>
    public string? TemplatePath(Kind kind, int number) => Item(kind, number)?.Template is { Length: > 0 } t ? t : null;
}
