/*
 * Compares the hub scene with the catalogue and with the screen: its tiles, lock covers, opening
 * list, button positions and background. Expected tiles and covers come from RealCatalogue, so a
 * change to the catalogue without a matching change to the scene fails here. Each test opens its
 * own hub, and those that depend on the open list or the theme set the static values first,
 * because the hub reads them as it opens. Layout is judged by computed screen rectangles and by
 * hit tests at their centres.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>What the hub scene holds: a tile for every catalogue item, the lock covers, the lists
/// the back flags open, and a layout that fits portrait and landscape screens.</summary>
[Collection("GameState")]
public class HubContentTests
{
    [Theory]
    [InlineData(Catalogue.Kind.Cracker, "OnBombSelection", "Sprites/Icons/Bombs/")]
    [InlineData(Catalogue.Kind.Lighter, "OnLighterSelection", "Sprites/Icons/Lighters/")]
    [InlineData(Catalogue.Kind.Theme, "OnThemeSelection", "Bgsprite/")]
    [InlineData(Catalogue.Kind.Gun, "OnGunSelection", "Sprites/Icons/Guns/")]
    public void Every_catalogue_item_has_a_tile_named_by_its_number_that_passes_it_and_shows_its_picture_and_name(
        Catalogue.Kind kind, string handler, string picture)
    {
        var list = RealCatalogue.Lists[kind];
        var count = RealCatalogue.Instance.Count(kind);
        var hub = Hub.Open();
        var tiles = hub.Tiles(list);
        // Tiles must come in number order as well as be complete, since the names are compared as
        // a sequence from "1" up.
        Assert.Equal(Enumerable.Range(1, count).Select(n => n.ToString()), tiles.Select(t => t.Name));
        Assert.Equal(RealCatalogue.Instance.Items(kind).Select(i => i.Name), tiles.Select(t => t.GetComponentsInChildren<Text>(true).First().Value));
        foreach (var tile in tiles)
        {
            // Exactly one handler is allowed; a second would make one press select twice. Its
            // argument is the tile's own name, so tile 14 passes "14".
            var call = Assert.Single(tile.GetComponent<Button>()!.OnClick);
            Assert.Equal((handler, tile.Name), (call.Method, call.Arg));
            Assert.NotNull(call.Target!.GetComponent<SelectionScript>());
            // Inactive images are included, and the item's picture may be any one of them, so only
            // its presence is required.
            var pictures = tile.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite?.Name);
            Assert.Contains(picture + tile.Name, pictures);
            var name = tile.GetComponentsInChildren<Text>(includeInactive: true).First();
            Assert.False(string.IsNullOrWhiteSpace(name.Value));
        }
        // Names tell the items apart.
        Assert.Equal(count, tiles.Select(t => t.GetComponentsInChildren<Text>(true).First().Value).Distinct().Count());
        if (list is "LighterCanvas" or "ThemeCanvas")
        {
            // These two kinds keep all their tiles under one parent, unlike the bomb and gun
            // lists, where each page is a tile.
            Assert.Single(tiles.Select(t => t.Parent).Distinct());
            // The check mark has to be child 0 of its tile, which is why the cover test below also
            // refuses that place to a cover.
            Assert.All(tiles, t => Assert.Equal("Sprites/UI/CheckMark", t.GetChild(0).GetComponent<Image>()!.Sprite!.Name));
            Assert.All(tiles, t => Assert.NotNull(list == "LighterCanvas" ? t.GetComponent<lighterselect>() : t.GetComponent<Selectthem>()));
        }
    }

    [Theory]
    [MemberData(nameof(RealCatalogue.Covers), MemberType = typeof(RealCatalogue))]
    public void Each_lock_cover_lies_over_its_tile_and_is_its_unlock_button(int n, string list, int item)
    {
        var hub = Hub.Open();
        var tile = hub.Tile(list, item);
        // Single fails both when the cover is missing and when the tile holds two of the same
        // name.
        var cover = tile.Transform.Children.Select(c => c.GameObject).Single(c => c.Name == "AD" + n);
        // Drawn last over the tile, never in the check mark's place.
        Assert.Equal(tile.ChildCount - 1, tile.Transform.Children.ToList().IndexOf(cover.Transform));
        Assert.NotEqual(0, tile.Transform.Children.ToList().IndexOf(cover.Transform));
        var call = Assert.Single(cover.GetComponent<Button>()!.OnClick);
        Assert.Equal("Unlock" + n, call.Method);
        var s = hub.Selection;
        // The script's field must point to this very object, not to another cover of the same
        // look. The last arm stands for 6, the highest number Covers gives.
        Assert.Same(cover, n switch { 1 => s.AD1, 2 => s.AD2, 3 => s.AD3, 4 => s.AD4, 5 => s.AD5, _ => s.AD6 });
        Assert.Contains(cover.GetComponentsInChildren<Text>(true), t => t.Value.Contains("ad", StringComparison.OrdinalIgnoreCase));
        var w = hub.World.Screen;
        var coverRect = UiLayout.ScreenRect(cover.GetComponent<RectTransform>()!, w.Width, w.Height);
        var tileRect = UiLayout.ScreenRect(tile.GetComponent<RectTransform>()!, w.Width, w.Height);
        // The rectangles must match exactly: a smaller cover would leave an edge of the locked
        // tile open to a press.
        Assert.Equal(tileRect, coverRect);
        // Only the locked items carry a cover.
        var covers = hub.Tiles(list).SelectMany(t => t.Transform.Children).Count(c => c.GameObject.Name.StartsWith("AD"));
        // Counts over the whole list, so a cover on an unlocked tile fails too: three are expected
        // among the bombs and one in each other list.
        Assert.Equal(RealCatalogue.Covers().Count(row => (string)row[1] == list), covers);
    }

    [Theory]
    [InlineData(true, true, "BombCanvas")]     // a fresh run
    [InlineData(false, false, null)]           // from the main menu
    [InlineData(true, false, "BombCanvas")]    // back from a cracker
    [InlineData(false, true, "GunCanvas")]     // back from a cap gun
    public void The_back_flags_decide_which_list_the_hub_opens_with(bool bombFlag, bool gunFlag, string? shown)
    {
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = bombFlag; GlobalValue.isBackgunscene = gunFlag; });
        // A null expectation matches no name, so all four lists must then be hidden.
        foreach (var list in new[] { "BombCanvas", "LighterCanvas", "ThemeCanvas", "GunCanvas" })
            Assert.Equal(list == shown, hub.Shown(list));
        Assert.NotNull(hub.World.Find("BombButton"));
        Assert.Empty(hub.Run.Errors());
    }

    [Theory]
    [InlineData(576, 1024)]
    [InlineData(1280, 720)]
    public void Every_button_of_every_screen_is_on_screen_and_reachable_in_portrait_and_landscape(int width, int height)
    {
        // Both flags are off so that no list lies over the category buttons when they are tested.
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; }, width: width, height: height);
        void Reachable(GameObject o)
        {
            // The margin of 0.01 pixel absorbs rounding in the layout. The button must lie wholly
            // inside the screen, not just its centre.
            var r = UiLayout.ScreenRect(o.GetComponent<RectTransform>()!, width, height);
            Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Width <= width + 0.01f && r.Y + r.Height <= height + 0.01f,
                $"'{o.Name}' at {r} leaves the {width}x{height} screen");
            // The press may land on a child such as a label, so a descendant counts as reaching
            // the button. Anything else means that something lies on top of it.
            var reached = hub.World.Input.HitTest(r.Center)?.GameObject;
            Assert.True(reached == o || reached?.IsDescendantOf(o) == true, $"a press on '{o.Name}' reaches '{reached?.Name}'");
        }
        foreach (var name in new[] { "BombButton", "LighterButton", "ThemeButton", "GunButton", "BackButton" })
            Reachable(hub.World.Find(name)!);
        foreach (var list in new[] { "BombCanvas", "LighterCanvas", "ThemeCanvas", "GunCanvas" })
        {
            var canvas = hub.List(list);
            // One list is open at a time and is closed again at the end of the loop, or it would
            // cover the next one. The frame after opening lets the layout settle before it is
            // measured.
            canvas.SetActive(true);
            hub.Frames(1);
            var carousel = hub.Carousel(list);
            Reachable(hub.Under(list, "CloseButton"));
            // A list of one page shows no pager at all.
            foreach (var name in new[] { "PrevPage", "NextPage" })
                if (carousel.PageCount > 1) Reachable(hub.Under(list, name));
                else Assert.False(hub.Under(list, name).ActiveInHierarchy, $"{list} has one page but shows {name}");
            var page = carousel.MyList[carousel.CurrentPage];
            // In the bomb and gun lists the page is itself the tile; in the others the tiles are
            // the page's children. A tile whose last child is an active cover is left out, because
            // the cover takes its presses.
            foreach (var tile in list is "BombCanvas" or "GunCanvas" ? new List<GameObject> { page } : page.Transform.Children.Select(c => c.GameObject).ToList())
                if (tile.Transform.Children.All(c => !c.GameObject.Name.StartsWith("AD")) || !tile.Transform.Children[^1].GameObject.ActiveSelf)
                    Reachable(tile);
            canvas.SetActive(false);
        }

        // The viewport clips: the next card, on screen beside a landscape list, takes no press.
        hub.List("BombCanvas").SetActive(true);
        hub.Frames(1);
        // Card 2 is the neighbour of the page shown. In portrait its centre is past the right
        // edge; in landscape it is on screen, and there only the clipping keeps a press from
        // reaching it.
        var next = hub.Tile("BombCanvas", 2);
        var at = UiLayout.ScreenRect(next.GetComponent<RectTransform>()!, width, height).Center;
        Assert.Equal(width > height, at.X < width);
        Assert.NotEqual(next, hub.World.Input.HitTest(at)?.GameObject);
        Assert.Empty(hub.Run.Errors());
    }

    [Theory]
    [InlineData("4", "Bgsprite/4")]
    [InlineData("10", "Bgsprite/10")]
    [InlineData("11", "Sprites/UI/MenuSky")]    // no such theme: the scene's own picture
    [InlineData("dusk", "Sprites/UI/MenuSky")]
    public void The_hub_background_shows_the_chosen_theme(string theme, string sprite)
    {
        // Set before the hub opens. The catalogue has ten themes, so "11" and "dusk" name none and
        // leave the scene's picture in place.
        var hub = Hub.Open(() => GlobalValue.SelTheme = theme);
        var background = hub.World.Find("Background")!;
        Assert.Equal(sprite, background.GetComponent<Image>()!.Sprite!.Name);
        // The name is kept as given even when no theme matches it; only the picture falls back.
        Assert.Equal(theme, background.GetComponent<backgroundselection>()!.BgName);
    }
}
