/*
 * Tests the reduced-flash switch on the options card and the value it saves. OptionsCard stores a
 * choice if one is given, loads scene 1 and opens the card; the tests then compare the store, the
 * world's Flashes state and the check mark, which have to agree.
 */
using Fusebox.Game.Shell;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Flash;

[Collection("GameState")]
public class ReducedFlashSettingTests
{
    /// <summary>
    /// The choice goes into the store before the scene loads, so that loading has it to read. Null
    /// leaves the key unwritten.
    /// </summary>
    private static HeadlessRunner OptionsCard(int? saved = null)
    {
        var run = GameFixture.Run();
        if (saved is { } v) run.World.Store.SetInt(FlashSettings.Key, v);
        run.Load(1);
        run.Frames(2);
        run.Tap(run.Get("OptionButton"));
        run.Frames(2);
        return run;
    }

    private static bool CheckShown(HeadlessRunner run) => run.Find("Check") is { ActiveInHierarchy: true };

    [Fact]
    public void The_switch_turns_the_mode_on_and_off_saves_it_as_a_whole_number_and_shows_it_with_its_check_mark()
    {
        var run = OptionsCard();
        Assert.False(CheckShown(run));
        Assert.False(run.World.Flashes.Enabled);
        var toggle = run.Get("FlashToggle");
        // Counted after the card was opened, so that earlier clicks do not matter.
        var clicks = run.Recorder!.Plays("Sound/Click").Count();
        run.Tap(toggle);
        // The fallback of -1 tells a missing key from a saved 0.
        Assert.Equal((1, true, true), (run.World.Store.GetInt(FlashSettings.Key, -1), run.World.Flashes.Enabled, CheckShown(run)));
        Assert.Equal(clicks + 1, run.Recorder.Plays("Sound/Click").Count());
        run.Tap(toggle);
        Assert.Equal((0, false, false), (run.World.Store.GetInt(FlashSettings.Key, -1), run.World.Flashes.Enabled, CheckShown(run)));
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    [InlineData(7, false, true)]
    public void The_saved_choice_holds_from_the_first_scene_and_a_bad_one_is_off_with_a_warning(int saved, bool on, bool warned)
    {
        // A saved 7 is neither 0 nor 1: the mode stays off and a warning names the key.
        var run = OptionsCard(saved);
        Assert.Equal(on, run.World.Flashes.Enabled);
        Assert.Equal(on, CheckShown(run));
        Assert.Equal(warned, run.LogLines.Any(l => l.StartsWith("[warn] ", StringComparison.Ordinal) && l.Contains(FlashSettings.Key)));
    }
}
