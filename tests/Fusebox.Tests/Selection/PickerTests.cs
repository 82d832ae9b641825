/*
 * Drives the lighter and theme lists through real presses and checks where a choice ends up: the
 * static game value, the stored key, the check mark, the host calls and the log. A choice counts
 * in full only when the UI's current selection is a tile; otherwise only the game value changes
 * and the list closes. Most tests use the hub's own SelectionScript, and the last wires a separate
 * picker to the same theme tiles. Lists are opened from the main menu with a frame run afterwards,
 * before marks are read.
 */
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>The lighter and theme lists: choosing a tile, the check marks, and the tiles' start.</summary>
[Collection("GameState")]
public class PickerTests
{
    /// <summary>
    /// Clears both flags so that the hub starts on the main menu with no list open. The saved
    /// action fills the store before the scene loads, as an earlier run would have left it.
    /// </summary>
    private static Hub FromMenu(Action<KeyValueStore>? saved = null) =>
        Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; }, saved: saved);

    /// <summary>
    /// The check mark is the first child of each tile, so a change in the order of a tile's
    /// children breaks this.
    /// </summary>
    private static bool[] Marks(Hub hub, string list) => hub.Tiles(list).Select(t => t.GetChild(0).ActiveSelf).ToArray();

    /// <summary>
    /// Expected marks in tile order, true only at the tile named by the number; a number without a
    /// tile gives all false.
    /// </summary>
    private static bool[] Only(Hub hub, string list, int number) =>
        hub.Tiles(list).Select(t => t.Name == number.ToString()).ToArray();

    private static bool IsNumber(string line) => line.Length > 0 && line.All(char.IsDigit);

    [Theory]
    [InlineData("LighterCanvas", "LighterButton", "ls", 3, 5, "OnLighterSelection")]
    [InlineData("ThemeCanvas", "ThemeButton", "sl", 7, 10, "OnThemeSelection")]
    public void Choosing_a_tile_saves_its_name_moves_the_check_mark_closes_the_list_and_asks_for_an_advert(
        string list, string opener, string key, int first, int second, string logLine)
    {
        var hub = FromMenu(saved: s => s.SetInt("AD5", 1)); // lighter 6 unlocked; theme 10 stays covered
        // Counted before the list is opened, so the later + 2 covers one click for the opener and
        // one for the tile.
        var clicks = hub.Run.Recorder!.Plays("Sound/Click").Count();
        hub.Tap("MainCanvas", opener);
        hub.Frames(1);
        Assert.True(hub.Shown(list));
        // No choice is stored yet, so the mark starts on tile 1.
        Assert.Equal(Only(hub, list, 1), Marks(hub, list));

        List<(string, string)> calls = new();
        // The two recorders are nested so that a single tap yields both the log lines and the host
        // calls; the calls come out through the captured variable.
        var lines = hub.LinesDuring(() => calls = hub.CallsDuring(() => hub.Tap(hub.Tile(list, first))));
        Assert.False(hub.Shown(list));
        Assert.Equal(first, hub.Store.GetInt(key, -1));
        Assert.Equal(Only(hub, list, first), Marks(hub, list));
        Assert.Equal(Hub.CommandsB, calls);
        Assert.Contains(logLine, lines);
        if (list == "LighterCanvas")
        {
            Assert.Equal(first, GlobalValue.SelLighter);
            Assert.Same(hub.Tile(list, first), hub.Selection.LastLighterTile);
        }
        else
        {
            Assert.Equal(first.ToString(), GlobalValue.SelTheme);
            Assert.Same(hub.Tile(list, first), hub.Selection.LastThemeTile);
        }
        Assert.Equal(clicks + 2, hub.Run.Recorder!.Plays("Sound/Click").Count());

        // The second choice moves the mark again: the lighter tile freed by its advert, the covered theme tile not at all.
        hub.Tap("MainCanvas", opener);
        hub.Frames(1);
        if (list == "LighterCanvas")
        {
            hub.Tap(hub.Tile(list, second));
            Assert.Equal(Only(hub, list, second), Marks(hub, list));
            Assert.Equal(second, hub.Store.GetInt(key, -1));
        }
        else
        {
            // A press there reaches the cover: it asks for the advert and chooses nothing.
            var at = hub.Run.ScreenOf(hub.Tile(list, second));
            // Hub.Tap would throw here, because the press hits the cover and not the tile or one
            // of its ancestors; the raw press and release skip that check.
            calls = hub.CallsDuring(() => { hub.Run.Press(at); hub.Run.Release(at); });
            Assert.Equal(new[] { ("TestADShowVideo", "buy") }, calls);
            Assert.True(hub.Shown(list));
            Assert.Equal(first, hub.Store.GetInt(key, -1));
        }
    }

    [Theory]
    [InlineData("LighterCanvas", "LighterButton")]
    [InlineData("ThemeCanvas", "ThemeButton")]
    public void A_choice_not_pressed_on_a_tile_is_stored_and_closes_the_list_but_marks_saves_and_sends_nothing(string list, string opener)
    {
        var hub = FromMenu();
        hub.Tap("MainCanvas", opener);
        hub.Frames(1);
        // The handler is called directly below, so the selection is set by hand to something that
        // is not a tile.
        hub.World.Ui.CurrentSelected = hub.World.Find(opener);   // the press came from a plain button
        List<(string, string)> calls = new();
        var lines = hub.LinesDuring(() => calls = hub.CallsDuring(() =>
        {
            if (list == "LighterCanvas") hub.Selection.OnLighterSelection(4);
            else hub.Selection.OnThemeSelection(4);
        }));
        Assert.False(hub.Shown(list));
        // The lighter is held as a number and the theme as text. The list not chosen from keeps
        // its value of 1.
        Assert.Equal(list == "LighterCanvas" ? (4, "1") : (1, "4"), (GlobalValue.SelLighter, GlobalValue.SelTheme));
        Assert.False(hub.Store.HasKey(list == "LighterCanvas" ? "ls" : "sl"));
        Assert.Equal(Only(hub, list, 1), Marks(hub, list));
        Assert.Empty(calls);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("LighterCanvas", "LighterButton", "ls", null, 1, "0")]  // fresh install: tile 1, and the key read again with 0
    [InlineData("LighterCanvas", "LighterButton", "ls", 4, 4, "4")]
    [InlineData("ThemeCanvas", "ThemeButton", "sl", null, 1, "0")]
    [InlineData("ThemeCanvas", "ThemeButton", "sl", 9, 9, "9")]
    [InlineData("ThemeCanvas", "ThemeButton", "sl", 12, null, null)]   // no tile of that number: no mark anywhere
    public void Tiles_show_the_saved_choice_when_their_list_first_opens(string list, string opener, string key, int? saved, int? marked, string? logged)
    {
        // A null case writes no key at all, which differs from a stored 0 and lets the last
        // assertion show that opening a list does not create the key.
        var hub = FromMenu(saved: s => { if (saved is { } v) s.SetInt(key, v); });
        var lines = hub.LinesDuring(() =>
        {
            hub.Tap("MainCanvas", opener);
            hub.Frames(1);
        });
        // Without a matching tile, as with 12, the expected array is as long as the list and all
        // false.
        Assert.Equal(marked is { } m ? Only(hub, list, m) : new bool[hub.Tiles(list).Count], Marks(hub, list));
        Assert.Equal(logged is null ? Array.Empty<string>() : new[] { logged }, lines.Where(IsNumber).ToArray());
        // Only the selection handlers write the key.
        Assert.Equal(saved.HasValue, hub.Store.HasKey(key));
    }

    [Fact]
    public void The_standalone_theme_picker_stores_the_theme_and_moves_the_mark_without_host_commands_or_log_lines()
    {
        var hub = FromMenu();
        // The picker is built by hand: the click sound sits on the same object and the canvas is
        // assigned before the object is spawned.
        var holder = new GameObject("ThemePicker");
        holder.AddComponent(new AudioSource { Clip = hub.World.Resources.Load<AudioClip>("Sound/Click") });
        var picker = holder.AddComponent<Selectiontheme>();
        picker.ThemeCanvas = hub.List("ThemeCanvas");
        hub.World.Spawn(holder);
        hub.Frames(1);
        // Replaces the first click call of each tile, so that taps reach this picker instead of
        // the hub's handler. The tile's name travels as the argument, which is how tile 4 ends as
        // theme "4".
        foreach (var tile in hub.Tiles("ThemeCanvas"))
            tile.GetComponent<Button>()!.OnClick[0] = new ButtonCall { Target = holder, Method = "OnThemeSelection", Arg = tile.Name };

        picker.OnTheme();
        hub.Frames(1);
        Assert.True(hub.Shown("ThemeCanvas"));
        List<(string, string)> calls = new();
        var lines = hub.LinesDuring(() => calls = hub.CallsDuring(() => hub.Tap(hub.Tile("ThemeCanvas", 4))));
        Assert.Equal(("4", 4), (GlobalValue.SelTheme, hub.Store.GetInt("sl", 0)));
        Assert.Equal(Only(hub, "ThemeCanvas", 4), Marks(hub, "ThemeCanvas"));
        Assert.Same(hub.Tile("ThemeCanvas", 4), picker.LastThemeTile);
        Assert.False(hub.Shown("ThemeCanvas"));
        Assert.Empty(calls);
        Assert.Empty(lines);

        // A press from elsewhere: the theme is taken, nothing else changes.
        picker.OnTheme();
        hub.Frames(1);
        // With nothing selected there is no tile to mark, so the game value becomes 2 while the
        // stored key and the mark stay at 4.
        hub.World.Ui.CurrentSelected = null;
        picker.OnThemeSelection(2);
        Assert.Equal(("2", 4), (GlobalValue.SelTheme, hub.Store.GetInt("sl", 0)));
        Assert.Equal(Only(hub, "ThemeCanvas", 4), Marks(hub, "ThemeCanvas"));
    }
}
