/*
 * Tests the gamepad from its mapping up to scripted sessions. GamepadMapping.Apply takes the pad's
 * present state, compares it with the one before and passes key changes and the stick to the
 * world's input, where they show after a frame. BackFirst and KeyFirst let the program take a key
 * before the game sees it. The stick tests cover the direction sums and the way the stick holds
 * the lighter like a pointer, and PadScriptTests runs the same inputs as script steps, frame by
 * frame.
 */
using System.Numerics;
using Fusebox.Desktop.Session;
using Fusebox.Engine.Input;
using Fusebox.Game;
using Fusebox.Tests.Desktop;
using Fusebox.Tests.Features;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Focus;

/// <summary>The gamepad as the keys and the hand it stands for.</summary>
[Collection("GameState")]
public class GamepadTests
{
    /// <summary>
    /// The key is given by name and parsed in the test, so it must match a member of Key exactly.
    /// </summary>
    public static TheoryData<string, PadState, string> Buttons() => new()
    {
        { "a", new PadState(A: true), "Enter" },
        { "up", new PadState(Up: true), "Up" },
        { "down", new PadState(Down: true), "Down" },
        { "left", new PadState(Left: true), "Left" },
        { "right", new PadState(Right: true), "Right" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_is_its_key_down_while_held_and_up_when_let_go(string name, PadState held, string key)
    {
        var run = GameFixture.Run();
        var map = new GamepadMapping();
        var k = Enum.Parse<Key>(key);
        map.Apply(held, run.World.Input);
        run.Frames(1);
        Assert.True(run.World.Input.WasKeyPressed(k), name);
        // Repeating the same state must not make a second press: the key is still held, but
        // WasKeyPressed has gone false.
        map.Apply(held, run.World.Input);                      // still held: nothing new
        run.Frames(1);
        Assert.False(run.World.Input.WasKeyPressed(k));
        Assert.True(run.World.Input.IsKeyHeld(k));
        map.Apply(default, run.World.Input);
        run.Frames(1);
        Assert.True(run.World.Input.WasKeyReleased(k));
        Assert.All(Enum.GetValues<Key>().Where(o => o != k), o => Assert.False(run.World.Input.IsKeyHeld(o)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void B_is_the_back_key_unless_a_window_of_the_program_takes_it(bool taken, bool gameSees)
    {
        var run = GameFixture.Run();
        var asked = 0;
        // The answer given on the press also settles the release. That is why one question is
        // expected, and why a taken B shows the game neither BackDown nor BackUp.
        var map = new GamepadMapping { BackFirst = () => { asked++; return taken; } };
        map.Apply(new PadState(B: true), run.World.Input);
        run.Frames(1);
        Assert.Equal(gameSees, run.World.Input.BackDown);
        map.Apply(default, run.World.Input);
        run.Frames(1);
        Assert.Equal(gameSees, run.World.Input.BackUp);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void A_key_the_program_takes_first_never_reaches_the_game_and_the_rest_still_do()
    {
        var run = GameFixture.Run();
        var offered = new List<(Key, bool)>();
        // Taking a key means returning true. Enter is kept from the game while Down passes, yet
        // both are offered on press and on release, in the same order.
        var map = new GamepadMapping { KeyFirst = (k, down) => { offered.Add((k, down)); return k == Key.Enter; } };
        map.Apply(new PadState(A: true, Down: true), run.World.Input);
        run.Frames(1);
        Assert.False(run.World.Input.IsKeyHeld(Key.Enter));
        Assert.True(run.World.Input.WasKeyPressed(Key.Down));
        map.Apply(default, run.World.Input);
        Assert.Equal(new[] { (Key.Enter, true), (Key.Down, true), (Key.Enter, false), (Key.Down, false) }, offered);
    }

    /// <summary>
    /// The third row fits a dead zone of 0.25: (0.625 - 0.25) / 0.75 = 0.5. The first has a length
    /// of about 0.22 and so counts as rest. One NaN axis zeroes the whole stick, even with a good Y
    /// of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0f, 0f)]          // inside the dead zone
    [InlineData(0f, 1f, 0f, -1f)]             // up on the pad is up the screen
    [InlineData(0.625f, 0f, 0.5f, 0f)]        // past the dead zone the push is rescaled from zero
    [InlineData(-3f, 0f, -1f, 0f)]            // a pad that overshoots is held to full tilt
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void The_stick_turns_into_screen_directions_past_its_dead_zone(float x, float y, float sx, float sy)
    {
        var run = GameFixture.Run();
        new GamepadMapping().Apply(new PadState(LeftStick: new Vector2(x, y)), run.World.Input);
        Assert.Equal(sx, run.World.Input.Stick.X, 3);
        Assert.Equal(sy, run.World.Input.Stick.Y, 3);
    }

    [Fact]
    public void The_stick_carries_the_lighter_onto_the_cracker_and_lights_it_as_a_drag_does()
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = "4"; GlobalValue.SelLighter = 2; });
        run.Load(3);
        run.Frames(2);
        var map = new GamepadMapping();
        var lighter = run.World.FindWithTag("lighter")!;
        // The tagged object need not carry the script itself, so the grip is looked up among it
        // and its descendants.
        var grip = lighter.SelfAndDescendants().First(o => o.GetComponent<LighterScript>() != null);
        var cracker = OneButtonLighting.LitObject(run.World.FindObjectOfType<BombLoadScript>()!.Bomb!)!;
        var before = run.ScreenOf(grip);
        // Steered as a player steers: towards the wick from wherever the lighter is now.
        var lit = run.Until(() =>
        {
            var to = run.ScreenOf(cracker) - run.ScreenOf(grip);
            // Within a pixel of the target the stick rests, because normalising a zero vector
            // would give NaN.
            var d = to.Length() > 1 ? Vector2.Normalize(to) : Vector2.Zero;
            // Screen Y grows downwards and pad Y upwards, so Y is negated here and the mapping
            // turns it back.
            map.Apply(new PadState(LeftStick: new Vector2(d.X, -d.Y)), run.World.Input);
            return run.Recorder!.Plays("Sound/fuse_B4").Any();
        }, 300);
        Assert.True(lit);
        Assert.Single(run.Recorder!.Plays("Sound/Lighter2"));     // picked up once, as a hand does
        Assert.True(Vector2.Distance(before, run.ScreenOf(grip)) > 50);
        Assert.True(run.World.Input.PointerHeld);
        // The last tilt stays in force, since nothing applies a new state until the default one
        // below.
        run.Frames(30);                                          // held on while the lighter burns away
        Assert.Null(run.World.FindWithTag("lighter"));
        map.Apply(default, run.World.Input);
        run.Frames(2);
        Assert.False(run.World.Input.PointerHeld);               // let go, it lets go
        Assert.True(run.Until(() => UiManager.isResult, 60 * 20));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_stick_does_not_grab_while_the_pointer_holds_the_lighter_and_the_pointer_wins_a_held_stick()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "4");
        run.Load(3);
        run.Frames(2);
        var grip = run.World.FindWithTag("lighter")!.SelfAndDescendants().First(o => o.GetComponent<LighterScript>() != null);
        var at = run.ScreenOf(grip);
        // Goes straight to the input without the mapping, so Y is already in screen terms: the (0,
        // -1) further down means up.
        run.World.Input.SetStick(new Vector2(1, 0));
        run.Frames(3);
        Assert.True(run.World.Input.PointerHeld);
        // The stick is still at (1, 0) here. The grip must stay put for ten frames all the same,
        // which shows that the pointer has taken over.
        run.Press(at);                                           // a hand takes over: the stick stops driving
        var there = run.ScreenOf(grip);
        run.Frames(10);
        Assert.Equal(there, run.ScreenOf(grip));
        run.Release(at);
        run.Frames(5);
        Assert.False(run.World.Input.PointerHeld);                // and does not grab again until it rests
        // One frame at rest is what allows a new grab; the next tilt then holds the lighter again.
        run.World.Input.SetStick(Vector2.Zero);
        run.Frames(1);
        run.World.Input.SetStick(new Vector2(0, -1));
        run.Frames(3);
        Assert.True(run.World.Input.PointerHeld);
    }
}

/// <summary>
/// Runs pad and key steps through a whole desktop session. KeyRecorder and StickWatcher sit on the
/// Marker object and note what the game saw, so the frame numbers expected below are those of the
/// script's steps.
/// </summary>
[Collection("DesktopSessions")]
public sealed class PadScriptTests
{
    [Fact]
    public void Pad_steps_press_the_keys_they_stand_for_and_a_stick_step_holds_until_the_next()
    {
        using var run = new DesktopRun();
        run.Start("pad a down\npad a up\npad down down\nstick 0 1\nwait 0.05\npad down up\nstick 0 0");
        var rec = run.Add<KeyRecorder>(run.Get("Marker"));
        var watcher = run.Add<StickWatcher>(run.Get("Marker"));
        Assert.Equal(GameSession.ExitOk, run.Run());
        // A step takes one frame, and the wait of 0.05 s takes three at 60 a second. The stick
        // step is on frame 3 and the wait on 4 to 6, so Down is let go on frame 7.
        Assert.Equal(new[] { (0L, "Enter down"), (1L, "Enter up"), (2L, "Down down"), (7L, "Down up") }, rec.Events);
        Assert.Equal(new Vector2(0, -1), watcher.Seen[4]);      // held through the wait, up the screen
        Assert.Equal(Vector2.Zero, run.World.Input.Stick);
    }

    [Fact]
    public void Scripted_keys_and_pad_buttons_are_offered_to_the_windows_dialogs_first()
    {
        using var run = new DesktopRun();
        run.Start("keydown tab\nkeyup tab\nkeydown enter\nkeyup enter\npad down down\npad down up\npad a down\npad a up");
        var offered = new List<(Key, bool)>();
        // Takes everything except Enter. The swallowed Tab and Down steps still use up their
        // frames, which is why the pad's Enter arrives on frame 6.
        run.Session!.Script!.KeyFirst = (k, down) => { offered.Add((k, down)); return k != Key.Enter; };
        var rec = run.Add<KeyRecorder>(run.Get("Marker"));
        Assert.Equal(GameSession.ExitOk, run.Run());
        Assert.Equal(new[] { (2L, "Enter down"), (3L, "Enter up"), (6L, "Enter down"), (7L, "Enter up") }, rec.Events);
        // Four presses and four releases: keyboard and pad steps go through the same hook.
        Assert.Equal(8, offered.Count);
    }

    [Theory]
    [InlineData("pad a", "expected 'pad BUTTON down|up'")]
    [InlineData("pad x down", "unknown pad button 'x' (buttons: a, b, up, down, left, right)")]
    [InlineData("stick 2 0", "a stick's X and Y are between -1 and 1")]
    [InlineData("stick 0", "expected 'stick X Y'")]
    public void A_bad_pad_step_fails_naming_the_form(string script, string reason)
    {
        using var run = new DesktopRun();
        Assert.Equal(GameSession.ExitScriptFailed, run.StartAndRun(script));
        // The log line repeats the step as written ahead of the reason, so both the position and
        // the wording are checked.
        Assert.Contains($"[error] script line 1: {script}: {reason}", run.LogLines);
    }
}

/// <summary>The stick as its world sees it each frame.</summary>
public sealed class StickWatcher : Fusebox.Engine.Script
{
    /// <summary>
    /// Gains one entry per Update, so the index counts updates from zero.
    /// </summary>
    public readonly List<Vector2> Seen = new();
    protected override void Update() => Seen.Add(World.Input.Stick);
}
