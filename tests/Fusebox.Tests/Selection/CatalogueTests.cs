/*
 * Reads the game's real catalogue and pins its counts, locks and templates, then feeds broken
 * catalogues to the reader. RealCatalogue loads the file once and shares it with the hub's tests,
 * together with the canvas name of each kind and the numbered lock covers. The faulty cases write
 * their own file into a fresh folder, so they never touch the shared instance.
 */
using Fusebox.Engine;
using Fusebox.Engine.Content;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>The real catalogue, as the hub's tests read it.</summary>
internal static class RealCatalogue
{
    public static readonly Catalogue Instance = Catalogue.Of(Resources.Standalone(ContentPaths.FindContentRoot()));

    /// <summary>
    /// Every kind needs an entry, since Covers and the hub's tests look a list up by kind and a
    /// missing key throws.
    /// </summary>
    public static readonly Dictionary<Catalogue.Kind, string> Lists = new()
    {
        [Catalogue.Kind.Cracker] = "BombCanvas",
        [Catalogue.Kind.Lighter] = "LighterCanvas",
        [Catalogue.Kind.Theme] = "ThemeCanvas",
        [Catalogue.Kind.Gun] = "GunCanvas",
    };

    /// <summary>(cover number, list, item) of every lock, in the order of the keys.</summary>
    public static TheoryData<int, string, int> Covers()
    {
        // The number counts from 1 in the order of Locked, across all kinds: cover 2 is cracker 21
        // on BombCanvas, and cover 4 is gun 5 on GunCanvas.
        var data = new TheoryData<int, string, int>();
        var n = 0;
        foreach (var (kind, number) in Instance.Locked) data.Add(++n, Lists[kind], number);
        return data;
    }
}

public class CatalogueTests
{
    /// <summary>
    /// Runs before the first test of the class, so the script types are registered by the time the
    /// templates are loaded.
    /// </summary>
    static CatalogueTests() => GameState.RegisterScripts();

    [Fact]
    public void The_catalogue_holds_the_fixed_items_and_locks()
    {
        var c = RealCatalogue.Instance;
        Assert.Equal((39, 6, 10, 5), (c.Count(Catalogue.Kind.Cracker), c.Count(Catalogue.Kind.Lighter), c.Count(Catalogue.Kind.Theme), c.Count(Catalogue.Kind.Gun)));
        Assert.Equal(new[] { "AD1", "AD2", "AD3", "AD4", "AD5", "AD6" }, c.LockKeys);
        // The order matters as much as the content, because it pairs with the lock keys: the
        // second entry, cracker 21, answers to AD2.
        Assert.Equal(new[]
        {
            (Catalogue.Kind.Cracker, 14), (Catalogue.Kind.Cracker, 21), (Catalogue.Kind.Cracker, 26),
            (Catalogue.Kind.Gun, 5), (Catalogue.Kind.Lighter, 6), (Catalogue.Kind.Theme, 10),
        }, c.Locked);
        Assert.All(Enumerable.Range(1, 39), n => Assert.Equal("B" + n, c.TemplatePath(Catalogue.Kind.Cracker, n)));
        Assert.All(Enumerable.Range(1, 5), n => Assert.Equal("Gun/G" + n, c.TemplatePath(Catalogue.Kind.Gun, n)));
        Assert.All(c.Items(Catalogue.Kind.Cracker), i => Assert.True(i.Speed is > 0 and <= 1 && i.Distance is > 0 and <= 1, i.Name));
        // One past the last cracker gives null instead of throwing, and so does the lock key of an
        // unlocked item.
        Assert.Null(c.Item(Catalogue.Kind.Cracker, 40));
        Assert.Null(c.LockKey(Catalogue.Kind.Cracker, 13));
        Assert.Equal("AD2", c.LockKey(Catalogue.Kind.Cracker, 21));
    }

    [Theory]
    [InlineData(Catalogue.Kind.Cracker)]
    [InlineData(Catalogue.Kind.Gun)]
    public void Every_cracker_and_gun_plays_a_template_of_its_own(Catalogue.Kind kind)
    {
        var res = Resources.Standalone(ContentPaths.FindContentRoot());
        var items = RealCatalogue.Instance.Items(kind);
        Assert.All(items, i => Assert.NotNull(res.LoadStrict<GameObject>(i.Template)));
        // Two items that share a template would make the distinct count smaller than the item
        // count.
        Assert.Equal(items.Count, items.Select(i => i.Template).Distinct().Count());
    }

    [Theory]
    [InlineData("Locks: [AD1]\nCrackers:\n  - {Number: 2, Name: x}\n", ":1:", "Cracker entry 1 has number 2")]
    [InlineData("Locks: [AD1]\nCrackers:\n  - {Number: 1, Name: x, Lock: AD2}\n", ":1:", "lock \"AD2\", which is not in Locks")]
    [InlineData("Locks: [AD1]\nCrackers:\n  - {Number: 1, Name: x}\n", ":1:", "lock \"AD1\" must cover exactly one item")]
    [InlineData("Locks: []\nCrackers:\n  - {Number: 1, Nmae: x}\n", ":3:", "has no field 'Nmae'")]
    [InlineData("Locks: []\nGuns:\n  - {Number: one}\n", ":3:", "'one' is not a whole number")]
    public void A_faulty_catalogue_is_refused_naming_its_file(string text, string line, string message)
    {
        // A new folder for each case keeps the five files apart.
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "resources"));
        var file = Path.Combine(dir, Catalogue.FileName);
        File.WriteAllText(file, text);
        var ex = Assert.Throws<ContentException>(() => Catalogue.Read(file, Resources.Standalone(dir)));
        Assert.Contains(Catalogue.FileName + line, ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
