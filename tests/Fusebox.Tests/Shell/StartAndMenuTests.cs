/*
 * Plays the start-up and main menu scenes of the real content headlessly and checks where taps,
 * back presses and plain frames lead. Each test builds a ShellRun, loads a scene by build index (0
 * start-up, 1 menu, 2 hub), steps frames, then reads the active scene, the log, the recorded
 * sounds and the commands the host received. Command checks take the length of Host.Calls as a
 * mark before an action, which keeps earlier commands out of the comparison. Choices live in
 * static members of GlobalValue and MusicManager, so both classes share one xUnit collection and
 * never run in parallel with each other.
 */
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Shell;

/// <summary>
/// Scene 0 hands over to the menu by itself; consent is stored when onEnter runs, not on the
/// automatic way through.
/// </summary>
[Collection("GameState")]
public class StartUpTests
{
    [Fact]
    public void A_fresh_run_reaches_the_main_menu_with_no_tap_and_asks_for_the_native_advert()
    {
        var s = new ShellRun().At(0);
        // At has already run one frame, so the menu must be active after two.
        s.Run.Frames(1);
        Assert.Equal(1, s.Scene);
        Assert.NotNull(s.Run.Find("PlayButton"));
        Assert.Contains(("ADShowNative", "102"), s.Host.Calls);
        Assert.Null(s.World.Store.GetString(JPrivacyPolicy.ConsentKey));
        // The receiver and the music player of the start-up scene carry on; the menu's copies are gone.
        Assert.Single(s.World.FindObjectsOfType<ClientIdeMessage>());
        Assert.Single(s.World.FindObjectsOfType<MusicManager>());
        Assert.Empty(s.Run.Errors());
    }

    /// <summary>
    /// A square screen counts as portrait: 1000 x 1000 expects the same 576 x 1024 and match 0 as
    /// 1080 x 1920.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1024, 576, 1f)]
    [InlineData(1080, 1920, 576, 1024, 0f)]
    [InlineData(1000, 1000, 576, 1024, 0f)]
    public void The_start_canvas_is_laid_out_for_the_screens_orientation(int w, int h, float refW, float refH, float match)
    {
        var s = new ShellRun(width: w, height: h);
        s.Run.Load(0);
        // Both objects are fetched before a frame is stepped, because the start-up scene gives way
        // to the menu within two frames.
        var scaler = s.Run.Get("StartCanvas").GetComponent<CanvasScaler>()!;
        var consent = s.Run.Get("ConsentPanel");
        s.Run.Frames(1);
        Assert.Equal(new System.Numerics.Vector2(refW, refH), scaler.ReferenceResolution);
        Assert.Equal(match, scaler.Match);
        Assert.False(consent.ActiveSelf);
    }

    [Fact]
    public void Agreeing_saves_the_consent_and_opens_the_menu()
    {
        var s = new ShellRun();
        s.Run.Load(0);
        var gate = s.Run.Get("StartCanvas").GetComponent<JPrivacyPolicy>()!;
        gate.onEnter();
        s.Run.Frames(1);
        Assert.Equal("Agreed", s.World.Store.GetString(JPrivacyPolicy.ConsentKey));
        Assert.Equal(1, s.Scene);
    }
}

[Collection("GameState")]
public class MainMenuTests
{
    [Fact]
    public void Play_waits_the_click_then_opens_the_hub_with_no_list_and_sends_its_commands()
    {
        // Both flags start out true, so finding them false below proves that Play cleared them.
        var s = new ShellRun(() => { GlobalValue.isBackbombscene = true; GlobalValue.isBackgunscene = true; }).At(1);
        int mark = s.Host.Calls.Count;
        s.Tap("PlayButton");
        // Tap returns with the clock one step past the frame of the release, so that step is taken
        // off again.
        var clickAt = s.World.Time.Total - s.Run.Step;          // the release frame
        Assert.Single(s.Run.Recorder!.Plays("Sound/Click"));
        s.SecondsUntilScene(2);
        var waited = s.World.Time.Total - clickAt;
        // The scene may not change before the click has sounded in full, and at most two frames
        // late; 1e-9 absorbs rounding. A click of 0.1 s at 60 steps a second would allow 0.100 to
        // 0.133 s.
        Assert.InRange(waited, s.ClickLength, s.ClickLength + 2 * s.Run.Step + 1e-9);
        Assert.False(GlobalValue.isBackbombscene);
        Assert.False(GlobalValue.isBackgunscene);
        Assert.Equal(ShellRun.CommandsB, s.CommandsSince(mark));
        Assert.Equal(1, s.LogCount("IsPlay"));
    }

    /// <summary>
    /// No frame passes between the two calls, so the second comes while the first still waits for
    /// its click. Neither may swallow the other: the host gets 108, 101, 108, 101, one whole pair
    /// after the other.
    /// </summary>
    [Fact]
    public void Two_plays_in_one_frame_each_send_their_commands()
    {
        var s = new ShellRun().At(1);
        var menu = s.Run.Get("MenuCanvas").GetComponent<MainManuUi>()!;
        int mark = s.Host.Calls.Count;
        menu.OnPlay();
        menu.OnPlay();
        s.Run.Seconds(0.5);
        Assert.Equal(2, s.Scene);
        Assert.Equal(ShellRun.CommandsB.Concat(ShellRun.CommandsB), s.CommandsSince(mark));
        Assert.Equal(2, s.LogCount("IsPlay"));
    }

    [Fact]
    public void The_music_switch_mutes_the_click_at_once_and_the_tune_by_the_next_frame()
    {
        var s = new ShellRun().At(1, frames: 2);
        var tune = MusicManager.instance!.Source!;
        var picture = s.Run.Get("MusicButton").GetComponent<Image>()!;
        var click = s.Run.Get("MenuCanvas").GetComponent<AudioSource>()!;
        Assert.Equal("Sprites/UI/MusicOn", picture.Sprite!.Name);
        Assert.Equal(1f, tune.Volume);
        Assert.True(tune.IsPlaying);

        // The tap handler itself silences the click's source, while the tune's volume is checked
        // after one more frame.
        s.Tap("MusicButton");
        Assert.False(GlobalValue.IsMusic);
        Assert.Equal("Sprites/UI/MusicOff", picture.Sprite!.Name);
        Assert.Equal(0f, click.Volume);
        s.Run.Frames(1);
        Assert.Equal(0f, tune.Volume);
        Assert.True(tune.IsPlaying);                       // muted, never stopped
        // The recorder must have seen the change as well, not just the Volume property.
        Assert.Contains(s.Run.Recorder!.Events, e => e.Action == "volume" && e.Clip == "Sound/Music" && e.Volume == 0f);

        s.Tap("MusicButton");
        s.Run.Frames(1);
        Assert.True(GlobalValue.IsMusic);
        Assert.Equal("Sprites/UI/MusicOn", picture.Sprite!.Name);
        Assert.Equal(1f, tune.Volume);
        Assert.Equal(2, s.LogCount("Music"));
    }

    [Fact]
    public void Loading_the_menu_again_neither_restarts_nor_doubles_the_tune()
    {
        var s = new ShellRun().At(1, frames: 2);
        var player = MusicManager.instance!;
        s.World.Scenes.LoadScene(1);
        s.Run.Frames(3);
        Assert.Same(player, MusicManager.instance);
        Assert.Single(s.World.FindObjectsOfType<MusicManager>());
        // The recorder covers the whole run, so this one play is the tune's first start and the
        // reload added none.
        Assert.Single(s.Run.Recorder!.Plays("Sound/Music"));
        Assert.True(player.Source!.IsPlaying);
    }

    /// <summary>
    /// Each press goes back one level. "dd" is logged when the options close onto the bare menu,
    /// not when the themes close onto the options, hence the counts 0 and then 1.
    /// </summary>
    [Fact]
    public void The_back_key_walks_from_themes_to_options_to_the_menu_and_then_quits()
    {
        var s = new ShellRun().At(1);
        var menu = s.Run.Get("MenuCanvas").GetComponent<MainManuUi>()!;
        var options = menu.OptionCanvas!;
        var themes = menu.Themeselect!;
        s.Tap("OptionButton");
        Assert.True(options.ActiveSelf);
        Assert.Equal(1, s.LogCount("OmOption"));
        Assert.Contains(("TestADShowNative", "108"), s.Host.Calls);
        s.Tap("ThemesButton");
        Assert.True(themes.ActiveSelf);
        Assert.False(options.ActiveSelf);

        s.Run.Back();
        Assert.True(options.ActiveSelf);
        Assert.False(themes.ActiveSelf);
        Assert.Equal(0, s.LogCount("dd"));
        s.Run.Back();
        Assert.False(options.ActiveSelf);
        Assert.Equal(1, s.LogCount("dd"));
        // The press that closes the last panel must not also quit; that takes a further press.
        Assert.False(s.World.QuitRequested);
        // Counted just before the last press, so the difference of one is the click of the quit
        // itself.
        int clicks = s.Run.Recorder!.Plays("Sound/Click").Count();
        s.Run.Back();
        Assert.True(s.World.QuitRequested);
        Assert.Equal(1, s.LogCount("exit"));
        Assert.Equal(clicks + 1, s.Run.Recorder!.Plays("Sound/Click").Count());
    }

    [Fact]
    public void The_menu_sky_sets_off_a_firework_every_few_seconds()
    {
        var s = new ShellRun().At(1);
        var show = s.World.FindObjectOfType<AmbientFireworks>()!;
        s.Run.Seconds(1.0);
        Assert.True(show.Rocket!.IsPlaying);                  // the first one is climbing
        // Seven seconds have now passed, beyond the latest second burst at 6.6 s. The gaps run
        // from 3.7 to 4.9 s, so at that pace a third cannot come before 9.1 s and the count is
        // exactly 2.
        s.Run.Seconds(6.0);
        Assert.Equal(2, show.Shows);                          // at about 1.7 s and 5.4 … 6.6 s
        Assert.True(show.Burst!.ParticleCount > 0);
    }

    [Fact]
    public void A_theme_picked_in_the_menu_moves_the_check_mark_and_is_kept()
    {
        var s = new ShellRun().At(1);
        var themes = s.Run.Get("MenuCanvas").GetComponent<MainManuUi>()!.Themeselect!;
        s.Tap("OptionButton");
        s.Tap("ThemesButton");
        // Tiles are children counted from 0 while their names count from 1, so tile "4" is child
        // 3. The first child of a tile is its check mark; a fresh run has it on tile 1.
        var tiles = themes.Transform.Find("Card")!.Find("Tiles")!.GameObject;
        Assert.True(tiles.GetChild(0).GetChild(0).ActiveSelf);
        Assert.NotNull(s.Run.Find("Lock"));                  // theme 10 waits for its advert
        int mark = s.Host.Calls.Count;
        s.Tap("4");
        Assert.Equal("4", GlobalValue.SelTheme);
        // The choice is held as the string "4" in GlobalValue but saved as the number 4.
        Assert.Equal(4, s.World.Store.GetInt("sl"));
        Assert.False(themes.ActiveSelf);
        Assert.False(tiles.GetChild(0).GetChild(0).ActiveSelf);
        Assert.True(tiles.GetChild(3).GetChild(0).ActiveSelf);
        Assert.Empty(s.CommandsSince(mark));                 // the menu's picker asks the host nothing
    }

    [Fact]
    public void Closing_the_options_sends_its_commands()
    {
        var s = new ShellRun().At(1);
        s.Tap("OptionButton");
        // Marked after the options are open, because opening them sends a command of its own.
        int mark = s.Host.Calls.Count;
        s.Tap("CloseOptionButton");
        Assert.False(s.Run.Get("MenuCanvas").GetComponent<MainManuUi>()!.OptionCanvas!.ActiveSelf);
        Assert.Equal(ShellRun.CommandsB, s.CommandsSince(mark));
        Assert.Equal(1, s.LogCount("OnCloseOption"));
    }
}
