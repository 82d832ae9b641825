/*
 * Follows the ways out of the hub, scene 2, either to a bare category screen or to the menu, scene
 * 1. Each test sets the two back flags before the hub opens, since they decide which list is
 * showing, then presses a key or button and compares the lists still shown. The calls made during
 * a press are recorded and compared with Hub.CommandsA. A return to the menu waits for the click
 * sound, so the active scene is checked both right after the press and after the sound's length.
 */
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>The back key, the back button and the close buttons over the hub's real lists.</summary>
[Collection("GameState")]
public class HubBackTests
{
    /// <summary>
    /// The order fixes the order of names in ShownLists, so expected strings such as
    /// "BombCanvas,ThemeCanvas" depend on it.
    /// </summary>
    private static readonly string[] Lists = { "BombCanvas", "LighterCanvas", "ThemeCanvas", "GunCanvas" };

    private static string ShownLists(Hub hub) => string.Join(",", Lists.Where(hub.Shown));

    /// <summary>
    /// Turns the clip's seconds into frames at 60 a second, rounds up and adds one so that the
    /// sound is surely over. A clip of 0.11 s gives 6.6, then 7, then 8 frames.
    /// </summary>
    private static int ClickLengthFrames(Hub hub) =>
        (int)Math.Ceiling(hub.World.Resources.Load<Fusebox.Engine.Audio.AudioClip>("Sound/Click")!.Length * 60) + 1;

    [Fact]
    public void The_back_key_closes_every_open_list_and_with_none_open_returns_to_the_menu_after_the_click()
    {
        var hub = Hub.Open();        // opens on the bomb list
        hub.Selection.OnTheme();     // and a theme list over it
        hub.Frames(1);
        Assert.Equal("BombCanvas,ThemeCanvas", ShownLists(hub));

        // The first press only closes lists: it makes no recorded call and stays in scene 2.
        var calls = hub.CallsDuring(() => hub.Run.Back());
        Assert.Equal("", ShownLists(hub));
        Assert.Empty(calls);
        Assert.Equal(2, hub.World.Scenes.ActiveScene.BuildIndex);

        List<(string, string)> more = new();
        // One press is recorded twice over, the log lines outside and the calls inside, because a
        // second press would already act on a different state.
        var lines = hub.LinesDuring(() => more = hub.CallsDuring(() => hub.Run.Back()));
        Assert.Equal(Hub.CommandsA, more);
        Assert.Contains("OnBack", lines);
        Assert.Equal(2, hub.World.Scenes.ActiveScene.BuildIndex);
        hub.Frames(ClickLengthFrames(hub));
        Assert.Equal(1, hub.World.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(true, false, "LighterCanvas", "BombCanvas")]   // back from a cracker: the bomb list stays
    [InlineData(false, true, "ThemeCanvas", "GunCanvas")]      // back from a gun: the gun list stays
    [InlineData(true, true, "ThemeCanvas", "")]                // a fresh run: the gun flag closes the bomb list too
    public void A_close_button_bound_to_OnBack_keeps_the_list_the_flags_keep_and_closes_the_others(
        bool bombFlag, bool gunFlag, string opened, string kept)
    {
        // The flags are set before the hub opens, and the tested list is then opened on top of
        // whatever they showed.
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = bombFlag; GlobalValue.isBackgunscene = gunFlag; });
        if (opened == "LighterCanvas") hub.Selection.OnLighter(); else hub.Selection.OnTheme();
        hub.Frames(1);
        List<(string, string)> calls = new();
        var lines = hub.LinesDuring(() => calls = hub.CallsDuring(() => hub.Tap(opened, "CloseButton")));
        Assert.Equal(kept, ShownLists(hub));
        Assert.Equal(Hub.CommandsA, calls);
        Assert.Contains("OnBack", lines);
        // Waits as long as a return to the menu would take, so scene 2 afterwards proves that the
        // button only closes lists.
        hub.Frames(ClickLengthFrames(hub));
        Assert.Equal(2, hub.World.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("BombCanvas", "BombButton")]
    [InlineData("GunCanvas", "GunButton")]
    public void The_bomb_and_gun_lists_close_with_their_own_button_and_the_hub_opens_with_them_next_time(string list, string opener)
    {
        // With both flags off no list is open, which leaves the category buttons free to be
        // pressed.
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; });
        hub.Tap("MainCanvas", opener);
        Assert.Equal(list, ShownLists(hub));
        var calls = hub.CallsDuring(() => hub.Tap(list, "CloseButton"));
        Assert.Equal("", ShownLists(hub));
        Assert.Equal(Hub.CommandsA, calls);
        Assert.Equal((list == "BombCanvas", list == "GunCanvas"), (GlobalValue.isBackbombscene, GlobalValue.isBackgunscene));

        // The flags are static and outlive the scene, so loading it again must open the list that
        // was just closed by its own button.
        hub.Run.Load(2);
        hub.Frames(1);
        Assert.Equal(list, ShownLists(hub));
    }

    [Fact]
    public void The_category_screens_back_button_returns_to_the_menu_after_the_click()
    {
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; });
        var calls = hub.CallsDuring(() => hub.Tap("MainCanvas", "BackButton"));
        Assert.Equal(Hub.CommandsA, calls);
        // Still the hub straight after the press; only the end of the click brings scene 1.
        Assert.Equal(2, hub.World.Scenes.ActiveScene.BuildIndex);
        hub.Frames(ClickLengthFrames(hub));
        Assert.Equal(1, hub.World.Scenes.ActiveScene.BuildIndex);
    }
}
