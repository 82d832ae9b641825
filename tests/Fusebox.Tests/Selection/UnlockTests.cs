/*
 * Presses the covers that lie over locked items and plays the host's answer to the advert request.
 * A press only sends the request; the later callback, callMsg or callFail, decides whether the
 * cover goes and what is stored under its AD key. Only one request waits at a time, and an answer
 * uses it up. The other tests carry the stored key through a scene change, a restart and an answer
 * that arrives after the hub is gone.
 */
using Fusebox.Engine;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>The six lock covers and their rewarded adverts.</summary>
[Collection("GameState")]
public class UnlockTests
{
    /// <summary>
    /// Toast texts the host must receive word for word: the first says the reward was granted, the
    /// second that the advert was not played to its end and gives none.
    /// </summary>
    private const string Granted = "奖励已发放";
    private const string NotGranted = "广告未播放完，无法获取奖励";

    /// <summary>
    /// The main menu button that opens each list. A cover on a list missing here would make
    /// ShowCover throw.
    /// </summary>
    private static readonly Dictionary<string, string> Openers = new()
    {
        ["BombCanvas"] = "BombButton",
        ["GunCanvas"] = "GunButton",
        ["LighterCanvas"] = "LighterButton",
        ["ThemeCanvas"] = "ThemeButton",
    };

    /// <summary>
    /// Starts on the main menu with no list open. Passing the data folder of an earlier hub opens
    /// the same store again, while newRun still resets the static game state.
    /// </summary>
    private static Hub FromMenu(string? dataDir = null, bool newRun = true) =>
        Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; }, dataDir: dataDir, newRun: newRun);

    /// <summary>Opens the list on the page of the item and returns its cover.</summary>
    private static GameObject ShowCover(Hub hub, int n, string list, int item)
    {
        hub.Tap("MainCanvas", Openers[list]);
        var carousel = hub.Carousel(list);
        hub.Frames(1);
        // Bombs and guns are paged by item, counted from 0, so item 21 is on page 20. Lighter and
        // theme covers are reached without paging. The frame before lets the opened list start,
        // and the one after lets the new page take effect.
        if (list is "BombCanvas" or "GunCanvas") carousel.SetPage(item - 1);
        hub.Frames(1);
        return hub.Under(list, "AD" + n);
    }

    /// <summary>
    /// Gives each cover two cases, one with the advert watched and one without.
    /// </summary>
    public static TheoryData<int, string, int, bool> EveryCoverWatchedOrNot()
    {
        var data = new TheoryData<int, string, int, bool>();
        foreach (var row in RealCatalogue.Covers())
            foreach (var watched in new[] { true, false })
                data.Add((int)row[0], (string)row[1], (int)row[2], watched);
        return data;
    }

    /// <summary>
    /// Index k - 1 holds the state of cover ADk. Hidden covers are searched too, and Single throws
    /// if a name is missing or occurs twice.
    /// </summary>
    private static bool[] Covers(Hub hub) =>
        Enumerable.Range(1, 6).Select(n => hub.World.AllObjects(true).Single(o => o.Name == "AD" + n).ActiveSelf).ToArray();

    [Theory]
    [MemberData(nameof(EveryCoverWatchedOrNot))]
    public void Pressing_a_cover_asks_for_a_rewarded_advert_and_its_answer_decides_the_cover_and_the_saved_key(
        int n, string list, int item, bool watched)
    {
        var hub = FromMenu();
        Assert.All(Covers(hub), Assert.True);
        var cover = ShowCover(hub, n, list, item);

        var asked = hub.CallsDuring(() => hub.Tap(cover));
        Assert.Equal(new[] { ("TestADShowVideo", "buy") }, asked);
        Assert.True(cover.ActiveSelf);
        Assert.False(hub.Store.HasKey("AD" + n));

        var answered = hub.CallsDuring(() =>
        {
            if (watched) hub.Callback("callMsg", "finished");
            else hub.Callback("callFail", "closed");
        });
        Assert.Equal(new[] { ("ADShowTost", watched ? Granted : NotGranted) }, answered);
        Assert.Equal(!watched, cover.ActiveSelf);
        // The default of -1 tells a stored 0 from a missing key: a failed advert writes 0, where
        // before the answer there was no key.
        Assert.Equal(watched ? 1 : 0, hub.Store.GetInt("AD" + n, -1));
        // Only the pressed cover may change: for n = 2 and a watched advert, the second entry
        // alone is false.
        Assert.Equal(Enumerable.Range(1, 6).Select(k => k != n || !watched), Covers(hub));
        // The list stays and nothing was chosen.
        Assert.True(hub.Shown(list));
        Assert.Equal(("39", "1"), (GlobalValue.SelBomb, GlobalValue.SelGun));

        if (watched)
        {
            // With the cover gone, a bomb or gun goes on to the loading panel, while a lighter or
            // theme closes its list.
            hub.Tap(hub.Tile(list, item));     // the press reaches the item itself now
            Assert.True(list is "BombCanvas" or "GunCanvas" ? hub.Shown("LoadingCanvas") : !hub.Shown(list));
        }
    }

    [Fact]
    public void Only_the_last_request_waits_the_answer_goes_to_it_once()
    {
        var hub = FromMenu();
        // This request is never answered. The one for cover 6 takes its place, so AD5 must not
        // even get a key.
        hub.Tap(ShowCover(hub, 5, "LighterCanvas", 6));
        hub.Tap("LighterCanvas", "CloseButton");
        hub.Tap(ShowCover(hub, 6, "ThemeCanvas", 10));

        var answered = hub.CallsDuring(() => hub.Callback("callMsg", "finished"));
        Assert.Equal(new[] { ("ADShowTost", Granted) }, answered);
        Assert.Equal(new[] { true, true, true, true, true, false }, Covers(hub));
        Assert.Equal((0, 1), (hub.Store.GetInt("AD5", 0), hub.Store.GetInt("AD6", 0)));
        Assert.False(hub.Store.HasKey("AD5"));

        // The answer was taken: a late second answer reaches nobody.
        Assert.Empty(hub.CallsDuring(() => hub.Callback("callFail", "late")));
        Assert.False(Covers(hub)[5]);
    }

    [Fact]
    public void An_unlock_holds_on_every_later_start_of_the_hub_also_after_a_restart()
    {
        var hub = FromMenu();
        hub.Tap(ShowCover(hub, 2, "BombCanvas", 21));
        hub.Callback("callMsg", "finished");
        var expected = new[] { true, false, true, true, true, true };

        // Leaves the hub and loads it again in the same world, so its covers have to be set from
        // the store.
        hub.Run.Load(1);
        hub.Run.Load(2);
        hub.Frames(1);
        Assert.Equal(expected, Covers(hub));

        // A new world on the same folder, with the static state reset: only the stored key can
        // carry the unlock over.
        var restarted = FromMenu(hub.DataDir);
        Assert.Equal(expected, Covers(restarted));
        Assert.Equal(1, restarted.Store.GetInt("AD2", 0));
        Assert.Empty(restarted.Run.Errors());
    }

    [Fact]
    public void An_answer_that_comes_after_the_hub_has_gone_still_saves_the_reward()
    {
        var hub = FromMenu();
        hub.Tap(ShowCover(hub, 4, "GunCanvas", 5));
        // The request is still open when the hub's objects go, so granting the reward must not
        // depend on them.
        hub.World.Scenes.LoadScene(1);
        // The menu's first frame, where it asks the host for the channel information, comes before the answer.
        hub.Frames(2);
        Assert.Equal(1, hub.World.Scenes.ActiveScene.BuildIndex);

        var answered = hub.CallsDuring(() => hub.Callback("callMsg", "finished"));
        Assert.Equal(new[] { ("ADShowTost", Granted) }, answered);
        Assert.Equal(1, hub.Store.GetInt("AD4", 0));
        hub.Run.Load(2);
        hub.Frames(1);
        Assert.Equal(new[] { true, true, true, false, true, true }, Covers(hub));
    }
}
