/*
 * Drives the hub's lighter list by keyboard and checks what a choice leaves behind: the stored
 * number, the check marks, the last tile, the click sound and the host calls. Both tests open the
 * list with Enter on LighterButton, then press Enter on an entry. A plain tile is chosen and
 * closes the list, while a lock cover makes its advert call and leaves list and choice as they
 * were.
 */
using Fusebox.Engine.Input;
using Fusebox.Tests.Selection;
using Xunit;
using static Fusebox.Tests.Focus.FocusKit;

namespace Fusebox.Tests.Focus;

/// <summary>Enter on a hub tile is a tap on it: the same choice, check mark, sounds and host calls.</summary>
[Collection("GameState")]
public class FocusTileTests
{
    /// <summary>
    /// The mark is the first child of its tile, so the array follows tile order: choosing tile 3
    /// sets index 2.
    /// </summary>
    private static bool[] Marks(Hub hub) => hub.Tiles("LighterCanvas").Select(t => t.GetChild(0).ActiveSelf).ToArray();

    [Fact]
    public void Enter_on_a_lighter_tile_chooses_it_moves_its_check_mark_and_closes_the_list()
    {
        var hub = HubFromMenu();
        FocusOn(hub.Run, "LighterButton");
        Press(hub.Run, Key.Enter);
        hub.Frames(1);
        Assert.True(hub.Shown("LighterCanvas"));
        // Taken after the list opened, so that the click which opened it is left out.
        var clicks = hub.Run.Recorder!.Plays("Sound/Click").Count();
        FocusOn(hub.Run, "3");
        var calls = hub.CallsDuring(() => Press(hub.Run, Key.Enter));
        Assert.False(hub.Shown("LighterCanvas"));
        Assert.Equal(3, hub.Store.GetInt("ls", -1));
        Assert.Equal(new[] { false, false, true, false, false, false }, Marks(hub));
        Assert.Same(hub.Tile("LighterCanvas", 3), hub.Selection.LastLighterTile);
        Assert.Equal(Hub.CommandsB, calls);
        Assert.Equal(clicks + 1, hub.Run.Recorder!.Plays("Sound/Click").Count());
        Assert.Equal("LighterButton", Focused(hub.Run));             // back on the button that opened the list
    }

    [Fact]
    public void Enter_on_a_lock_cover_asks_for_its_advert_and_chooses_nothing()
    {
        var hub = HubFromMenu();
        FocusOn(hub.Run, "LighterButton");
        Press(hub.Run, Key.Enter);
        hub.Frames(1);
        FocusOn(hub.Run, "AD5");
        var calls = hub.CallsDuring(() => Press(hub.Run, Key.Enter));
        Assert.Equal(new[] { ("TestADShowVideo", "buy") }, calls);
        Assert.True(hub.Shown("LighterCanvas"));
        // Still the fallback, so nothing was stored under the key.
        Assert.Equal(-1, hub.Store.GetInt("ls", -1));
    }
}
