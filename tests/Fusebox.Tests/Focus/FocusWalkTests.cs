/*
 * Follows the keyboard focus over the panels that FocusKit brings up. The table tests cover the
 * Tab order and the arrow directions; the others cover what happens when a panel opens or closes,
 * how a slider uses the arrows, and how the pointer hands Enter back to the game. Object names
 * identify the focused element, so renaming or moving a button in a scene shows up here.
 */
using Fusebox.Engine.Input;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Shell;
using Xunit;
using static Fusebox.Tests.Focus.FocusKit;

namespace Fusebox.Tests.Focus;

/// <summary>The keyboard's focus over the real menu, hub, HUD and result panel.</summary>
[Collection("GameState")]
public class FocusWalkTests
{
    /// <summary>
    /// The names are in expected Tab order. In the lighter list the last stop is the cover AD5, not
    /// a sixth tile.
    /// </summary>
    [Theory]
    [InlineData("menu", "PlayButton,MusicButton,OptionButton")]
    [InlineData("options", "CloseOptionButton,MusicSlider,EffectsSlider,FlashToggle,ThemesButton,PrivacyButton,QuitButton")]
    [InlineData("hub", "BackButton,BombButton,LighterButton,ThemeButton,GunButton")]
    [InlineData("lighters", "CloseButton,1,2,3,4,5,AD5")]
    [InlineData("crackers", "CloseButton,PrevPage,1,NextPage")]
    [InlineData("play", "BackButton,SlowMotionButton,CaptureButton")]
    [InlineData("result", "BackBombButton,BackGunButton,RetryButton,HomeButton,NextButton")]
    public void Tab_walks_the_topmost_panel_in_reading_order_round_and_back(string panel, string order)
    {
        var run = Panel(panel);
        var expected = order.Split(',');
        Assert.False(run.World.Ui.Focus.Shown);                  // nothing shows before the first Tab
        var seen = new List<string?>();
        // One Tab more than there are names, to see the wrap. For the menu that is four:
        // PlayButton, MusicButton, OptionButton, PlayButton.
        for (var i = 0; i <= expected.Length; i++)
        {
            Press(run, Key.Tab);
            seen.Add(Focused(run));
        }
        Assert.Equal(expected.Append(expected[0]), seen);        // round to the first again
        // The focus is on the first name after the wrap, so one step back gives the last and
        // another the one before it. A row therefore needs at least two names.
        Press(run, Key.Tab, shift: true);
        Assert.Equal(expected[^1], Focused(run));                 // Shift+Tab goes back over the start
        Press(run, Key.Tab, shift: true);
        Assert.Equal(expected[^2], Focused(run));
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// The lighter rows describe a grid three across: down from 2 is 5, and 4 has nothing below it,
    /// so the focus stays. The sixth place answers as AD5.
    /// </summary>
    [Theory]
    [InlineData("menu", "PlayButton", Key.Down, "MusicButton")]
    [InlineData("menu", "MusicButton", Key.Right, "OptionButton")]
    [InlineData("menu", "OptionButton", Key.Up, "PlayButton")]
    [InlineData("menu", "MusicButton", Key.Left, "MusicButton")]   // nothing that way: it stays
    [InlineData("lighters", "1", Key.Right, "2")]
    [InlineData("lighters", "2", Key.Down, "5")]
    [InlineData("lighters", "5", Key.Right, "AD5")]
    [InlineData("lighters", "4", Key.Down, "4")]
    [InlineData("lighters", "3", Key.Up, "CloseButton")]
    [InlineData("crackers", "1", Key.Left, "PrevPage")]
    [InlineData("crackers", "1", Key.Up, "CloseButton")]
    [InlineData("result", "NextButton", Key.Up, "BackGunButton")]
    [InlineData("result", "BackBombButton", Key.Down, "RetryButton")]
    [InlineData("result", "RetryButton", Key.Right, "HomeButton")]
    public void An_arrow_goes_to_the_nearest_element_that_way(string panel, string from, Key arrow, string to)
    {
        var run = Panel(panel);
        FocusOn(run, from);
        Press(run, arrow);
        Assert.Equal(to, Focused(run));
    }

    [Fact]
    public void The_first_arrow_only_shows_the_focus_on_the_first_element()
    {
        // No Tab comes first, so the focus is not showing yet. Down from PlayButton would lead to
        // MusicButton; ending on PlayButton proves that the first arrow was spent on showing the
        // focus.
        var run = Panel("menu");
        Press(run, Key.Down);
        Assert.Equal("PlayButton", Focused(run));
    }

    [Fact]
    public void Enter_opens_the_options_card_the_focus_stays_inside_it_and_comes_back_out_when_it_closes()
    {
        var s = new ShellRun().At(1);
        FocusOn(s.Run, "OptionButton");
        var clicks = s.Run.Recorder!.Plays("Sound/Click").Count();
        Press(s.Run, Key.Enter);
        s.Run.Frames(1);
        Assert.NotNull(s.Run.Find("CloseOptionButton"));
        Assert.Equal(clicks + 1, s.Run.Recorder!.Plays("Sound/Click").Count());
        // The button under the card can no longer be reached: the focus moved onto the card.
        Assert.Equal("CloseOptionButton", Focused(s.Run));
        Assert.DoesNotContain(s.World.Ui.Focus.Reachable(), o => o.Name is "PlayButton" or "MusicButton" or "OptionButton");
        // The focus is on CloseOptionButton by now, so this same key closes the card.
        Press(s.Run, Key.Enter);
        s.Run.Frames(1);
        Assert.Null(s.Run.Find("CloseOptionButton"));
        Assert.Equal("OptionButton", Focused(s.Run));            // back on the button that opened it
        Assert.Empty(s.Run.Errors());
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_a_tenth_and_enter_leaves_it_alone()
    {
        var run = Panel("options");
        FocusOn(run, "MusicSlider");
        var slider = run.Get("MusicSlider").GetComponent<Slider>()!;
        var start = slider.Value;
        var values = new List<int>();
        // A step is 10 units: from 80 the values read 70, 60, 70, 70. Enter is the last key and
        // must repeat the value before it.
        foreach (var key in new[] { Key.Left, Key.Left, Key.Right, Key.Enter })
        {
            Press(run, key);
            values.Add(slider.Value);
        }
        Assert.Equal(new[] { start - 10, start - 20, start - 10, start - 10 }, values);
        // Left and Right were used up by the slider, so they did not walk the focus away.
        Assert.Equal("MusicSlider", Focused(run));
        Press(run, Key.Down);
        Assert.Equal("EffectsSlider", Focused(run));              // up and down still walk
    }

    [Fact]
    public void When_the_result_panel_opens_over_the_hud_the_focus_moves_onto_it_and_enter_retries()
    {
        var s = new ShellRun(() => GlobalValue.SelBomb = "2").At(3, frames: 2);
        FocusOn(s.Run, "BackButton");
        s.Run.Frames(120);                                         // long after the last key
        // Set by hand, so the panel opens with no key or tap that could have moved the focus.
        UiManager.isResult = true;
        s.Run.Frames(2);
        Assert.True(s.Run.Until(() => Focused(s.Run) != "BackButton", 8));   // within a tenth of a second
        Assert.Equal("BackBombButton", Focused(s.Run));
        FocusOn(s.Run, "RetryButton");
        Press(s.Run, Key.Enter);
        Assert.False(UiManager.isResult);
        // The flag is already down after the key press, but the retry is logged later, so up to
        // 120 frames are allowed for it.
        Assert.True(s.Run.Until(() => s.LogCount("IsRetry") == 1, 120));
        Assert.Empty(s.Run.Errors());
    }

    [Fact]
    public void The_pointer_hides_the_focus_and_then_enter_lights_again()
    {
        // The choices decide the sounds checked below: lighter 1 plays Lighter1 and cracker 4
        // plays fuse_B4.
        var s = new ShellRun(() => { GlobalValue.SelBomb = "4"; GlobalValue.SelLighter = 1; }).At(3, frames: 2);
        var run = s.Run;
        FocusOn(run, "SlowMotionButton");
        // Enter held on the focused snail is a press held on it: slow motion, and no lighting.
        run.World.Input.QueueKey(Key.Enter, true);
        run.Frames(2);
        Assert.True(run.World.SlowMotion.Requested);
        run.World.Input.QueueKey(Key.Enter, false);
        run.Frames(2);
        Assert.False(run.World.SlowMotion.Requested);
        Assert.Empty(run.Recorder!.Plays("Sound/Lighter1"));

        // A press of the pointer is what hides the focus. From then on Enter has no focused button
        // to act on and goes to the lighter.
        run.Press(new System.Numerics.Vector2(20, 900));
        run.Release(new System.Numerics.Vector2(20, 900));
        Assert.False(run.World.Ui.Focus.Shown);
        Press(run, Key.Enter);
        Assert.Single(run.Recorder!.Plays("Sound/Lighter1"));        // the lighter is picked up again
        Assert.True(run.Until(() => run.Recorder!.Plays("Sound/fuse_B4").Any(), 60));
    }
}
