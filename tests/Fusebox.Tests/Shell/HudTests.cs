/*
 * Plays the cracker and gun scenes headlessly and checks what the player can do from there: the
 * result panel, its retry, home, next and list buttons, and the back key. Most tests raise the
 * panel by setting the static UiManager.isResult and running one frame, instead of playing a
 * cracker to its end. They note the number of host calls before a press and compare only the
 * commands sent after it. The last class also asks NextInCatalogue directly which item follows,
 * with chosen templates and locks.
 */
using Fusebox.Engine;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Shell;

/// <summary>
/// Covers the panel from its first appearance to each way out. Retry, home and the back button wait
/// for the click sound before the scene changes, while the buttons back to the lists leave at once.
/// </summary>
[Collection("GameState")]
public class ResultPanelTests
{
    /// <summary>
    /// Opens the play scene with the given cracker and runs two frames, so its scripts have started
    /// before a test touches them.
    /// </summary>
    private static ShellRun PlayScene(string bomb = "2", string? content = null) =>
        new ShellRun(() => GlobalValue.SelBomb = bomb, content).At(3, frames: 2);

    private static void LightTheBomb(ShellRun s)
    {
        // Carried by its flame onto the cracker, as a player would.
        s.Run.Drag(s.Run.ScreenOf(s.Run.Get("Lighter")), s.Run.ScreenOf(s.World.FindWithTag("B1")!));
    }

    [Fact]
    public void The_panel_shows_on_the_frame_after_the_cracker_asks_and_the_applause_plays()
    {
        var s = PlayScene();
        Assert.Null(s.Run.Find("ResultPanel"));               // hidden while the show runs
        LightTheBomb(s);
        // The flag is raised in one frame and read in the next, so the panel must still be missing
        // right after this wait.
        Assert.True(s.Run.Until(() => UiManager.isResult, 600));
        Assert.Null(s.Run.Find("ResultPanel"));
        s.Run.Frames(1);
        Assert.NotNull(s.Run.Find("ResultPanel"));
        Assert.Single(s.Run.Recorder!.Plays("Sound/Applause"));
        UiManager.isResult = true;                           // asked again: nothing changes
        s.Run.Frames(2);
        Assert.Single(s.Run.Recorder!.Plays("Sound/Applause"));
        Assert.Empty(s.Run.Errors());
    }

    [Fact]
    public void Retry_waits_the_click_reloads_the_scene_and_sends_its_commands()
    {
        var s = PlayScene();
        UiManager.isResult = true;
        s.Run.Frames(1);
        // Retry loads the same scene number again, so only a different loader object shows that
        // the reload has happened.
        var oldLoader = s.World.FindObjectOfType<BombLoadScript>();
        int mark = s.Host.Calls.Count;
        s.Tap("RetryButton");
        Assert.False(UiManager.isResult);
        // The click is dated one step before the time at which Tap returned.
        var clickAt = s.World.Time.Total - s.Run.Step;
        Assert.True(s.Run.Until(() => s.World.FindObjectOfType<BombLoadScript>() != oldLoader, 120));
        // The reload may not come before the sound has ended and at most two steps after it; the
        // tiny extra absorbs rounding in the summed time.
        Assert.InRange(s.World.Time.Total - clickAt, s.ClickLength, s.ClickLength + 2 * s.Run.Step + 1e-9);
        Assert.Equal(3, s.Scene);
        Assert.Equal(ShellRun.CommandsB, s.CommandsSince(mark));
        Assert.Equal(1, s.LogCount("IsRetry"));
        s.Run.Frames(1);
        Assert.Null(s.Run.Find("ResultPanel"));
        Assert.Equal(1, s.World.Store.GetInt("rr"));
    }

    /// <summary>
    /// The count is raised first and logged when the new value is a multiple of three: 2 becomes 3
    /// and logs, 3 becomes 4 and does not, 8 becomes 9 and logs. Each button has its own key.
    /// </summary>
    [Theory]
    [InlineData("RetryButton", "rr", 2, true)]
    [InlineData("RetryButton", "rr", 3, false)]
    [InlineData("RetryButton", "rr", 8, true)]
    [InlineData("RetryButton", "rr", 9, false)]
    [InlineData("HomeButton", "hh", 5, true)]
    [InlineData("HomeButton", "hh", 6, false)]
    public void Every_third_press_of_an_install_is_logged(string button, string key, int before, bool logs)
    {
        var s = PlayScene();
        // Written straight to the store, so a single press stands at the wanted place in the
        // count.
        s.World.Store.SetInt(key, before);
        UiManager.isResult = true;
        s.Run.Frames(1);
        s.Tap(button);
        Assert.Equal(before + 1, s.World.Store.GetInt(key));
        Assert.Equal(logs ? 1 : 0, s.LogCount(key));
    }

    [Fact]
    public void Home_passes_through_the_start_up_scene_into_the_menu()
    {
        var s = PlayScene();
        UiManager.isResult = true;
        s.Run.Frames(1);
        int mark = s.Host.Calls.Count;
        s.Tap("HomeButton");
        s.SecondsUntilScene(0);
        s.SecondsUntilScene(1);
        // The mark was taken before the press, so this covers the way through both scenes, in
        // order and with no further command.
        Assert.Equal(new[] { ("ADShowNative", "106"), ("TestADInterstitial", ""), ("ADShowNative", "102") }, s.CommandsSince(mark));
        Assert.Equal(1, s.LogCount("IsHome"));
        Assert.NotNull(s.Run.Find("PlayButton"));
    }

    [Theory]
    [InlineData("BackBombButton", true, false)]
    [InlineData("BackGunButton", false, true)]
    public void The_ways_back_to_the_lists_leave_at_once_with_their_flags(string button, bool bombs, bool guns)
    {
        var s = PlayScene();
        UiManager.isResult = true;
        s.Run.Frames(1);
        int mark = s.Host.Calls.Count;
        s.Tap(button);
        Assert.Equal(2, s.Scene);                       // no wait for the click
        Assert.Equal(bombs, GlobalValue.isBackbombscene);
        Assert.Equal(guns, GlobalValue.isBackgunscene);
        // Only the first two commands are compared, so whatever the newly loaded list scene sends
        // afterwards does not matter here.
        Assert.Equal(ShellRun.CommandsA, s.CommandsSince(mark).Take(2));
        Assert.Equal(1, s.LogCount("IsHome"));
    }

    [Fact]
    public void The_back_key_only_clicks_while_the_panel_shows_and_goes_to_the_menu_otherwise()
    {
        var s = PlayScene();
        UiManager.isResult = true;
        s.Run.Frames(1);
        int mark = s.Host.Calls.Count;
        int clicks = s.Run.Recorder!.Plays("Sound/Click").Count();
        s.Run.Back();
        // Long enough for a delayed scene change to show up, if the key had started one.
        s.Run.Seconds(0.5);
        Assert.Equal(3, s.Scene);
        Assert.Empty(s.CommandsSince(mark));
        Assert.Equal(clicks + 1, s.Run.Recorder!.Plays("Sound/Click").Count());

        // A second run without the panel, where the same key must send the commands and leave for
        // the menu.
        var t = PlayScene();
        mark = t.Host.Calls.Count;
        t.Run.Back();
        Assert.Equal(ShellRun.CommandsA, t.CommandsSince(mark));
        Assert.Equal(1, t.LogCount("OnBack"));
        t.SecondsUntilScene(1);
    }

    [Fact]
    public void The_back_button_in_play_goes_to_the_menu_after_the_click()
    {
        var s = PlayScene();
        int mark = s.Host.Calls.Count;
        s.Tap("BackButton");
        Assert.Equal(3, s.Scene);
        // Timing starts only after Tap has returned, when part of the click may have passed; hence
        // the lower bound lies two steps below the click's length.
        Assert.InRange(s.SecondsUntilScene(1), s.ClickLength - 2 * s.Run.Step, s.ClickLength + 2 * s.Run.Step);
        Assert.Equal(ShellRun.CommandsA, s.CommandsSince(mark).Take(2));
    }
}

/// <summary>
/// A missing gun must not strand the player: the panel, with its way back to the gun list, has to
/// appear without any shot.
/// </summary>
[Collection("GameState")]
public class GunSceneHudTests
{
    [Fact]
    public void A_gun_not_in_the_content_leaves_the_player_the_result_panel()
    {
        var s = new ShellRun(() => GlobalValue.SelGun = "9");
        // Set before the scene loads, because the gun is missing from the content and a strict
        // world is not meant to tolerate that.
        s.World.Strict = false;
        s.At(4, frames: 3);
        Assert.NotNull(s.Run.Find("ResultPanel"));
        Assert.NotNull(s.Run.Find("BackGunButton"));
    }
}

[Collection("GameState")]
public class NextButtonTests
{
    [Fact]
    public void Next_sends_its_commands_and_plays_the_next_cracker()
    {
        var s = new ShellRun(() => GlobalValue.SelBomb = "2").At(3, frames: 2);
        UiManager.isResult = true;
        s.Run.Frames(1);
        int mark = s.Host.Calls.Count;
        s.Tap("NextButton");
        Assert.Equal(ShellRun.CommandsB, s.CommandsSince(mark));
        Assert.Equal(1, s.LogCount("Nextbtn"));
        // The clone's name proves that the template of cracker 3 was really put into the scene,
        // not just that the chosen number changed.
        Assert.True(s.Run.Until(() => s.Run.Find("B3(Clone)") != null, 120));
        Assert.Equal("3", GlobalValue.SelBomb);
        s.Run.Frames(1);
        Assert.Null(s.Run.Find("ResultPanel"));
    }

    /// <summary>
    /// The search goes upwards from the current number, passing over items that are locked or have
    /// no template. From 13 with AD1 at 0 it skips 14 and finds 15; from 15 it finds nothing up to
    /// the end and starts again at 1. The number in an AD key is that of the cover, not of the
    /// cracker: AD1 belongs to 14.
    /// </summary>
    [Theory]
    [InlineData(13, 0, 15)]     // 14 is locked: skipped
    [InlineData(13, 1, 14)]     // 14 unlocked by its advert
    [InlineData(6, 0, 13)]      // no templates for 7 … 12 yet
    [InlineData(15, 0, 1)]      // past the last available one, round to the first
    public void Next_skips_locked_crackers_and_those_not_in_the_content(int current, int ad1, int expected)
    {
        // Templates 1 … 6 and 13 … 15 only, whatever else the content holds by now.
        var content = GameFixture.ContentWithStandIns("B13", "B14", "B15");
        // The range is 7 … 39; without 13 … 15 it removes 7 … 12 and 16 … 39. File.Delete accepts
        // a file that does not exist, so templates not yet made cause no failure.
        foreach (var n in Enumerable.Range(7, 33).Where(n => n is < 13 or > 15))
            File.Delete(Path.Combine(content, "resources", $"B{n}.yaml"));
        var s = new ShellRun(contentRoot: content);
        s.World.Store.SetInt("AD1", ad1);
        Assert.Equal(expected, NextInCatalogue.NextPlayable(s.World, Catalogue.Kind.Cracker, current));
    }

    /// <summary>
    /// The search comes full circle and may return the item it started from, so the next button has
    /// something to play even with one gun.
    /// </summary>
    [Fact]
    public void With_no_other_gun_next_plays_the_same_one_again()
    {
        // Gun 2 alone, whatever else the content holds by now.
        var content = GameFixture.ContentWithStandIns();
        foreach (var n in new[] { 1, 3, 4, 5 })
            File.Delete(Path.Combine(content, "resources", "Gun", $"G{n}.yaml"));
        var s = new ShellRun(contentRoot: content);
        Assert.Equal(2, NextInCatalogue.NextPlayable(s.World, Catalogue.Kind.Gun, 2));
    }

    /// <summary>
    /// Gun 5 is locked by AD4. With the key at 0, the search from 4 passes it, reaches the end and
    /// returns 1; with 1 it returns 5.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 3)]
    [InlineData(4, 0, 1)]       // 5 is locked: round to the first
    [InlineData(4, 1, 5)]       // 5 unlocked by its advert
    public void Next_plays_the_next_unlocked_gun(int current, int ad4, int expected)
    {
        var s = new ShellRun();
        s.World.Store.SetInt("AD4", ad4);
        Assert.Equal(expected, NextInCatalogue.NextPlayable(s.World, Catalogue.Kind.Gun, current));
    }
}
