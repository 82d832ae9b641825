/*
 * Checks that scripted and queued key transitions reach a running world one frame at a time. Each
 * test starts a DesktopRun with a script, adds what it needs to the world, then runs the script to
 * its end and checks the exit code. KeyRecorder sits on an object in that world and notes the
 * frame of each press and release, so the tests can compare exact frame numbers.
 */
using Fusebox.Desktop.Session;
using Fusebox.Engine;
using Fusebox.Engine.Input;
using Fusebox.Tests.Desktop;
using Xunit;

namespace Fusebox.Tests.Features;

/// <summary>Records the key transitions its world sees, by frame.</summary>
public sealed class KeyRecorder : Script
{
    public readonly List<(long frame, string what)> Events = new();

    protected override void Update()
    {
        // Events of one frame come out in the order of Key's values, not in the order they were
        // queued.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (World.Input.WasKeyPressed(key)) Events.Add((Time.Frame, key + " down"));
            if (World.Input.WasKeyReleased(key)) Events.Add((Time.Frame, key + " up"));
        }
    }
}

[Collection("DesktopSessions")]
public sealed class KeyStepTests
{
    [Fact]
    public void KeydownHoldsTheKeyUntilItsKeyupAndEachStepTakesOneFrame()
    {
        using var run = new DesktopRun();
        run.Start("keydown space\nkeydown shift\nwait 0.05\nkeyup space\nkeydown f12\nkeyup f12\nkeyup shift");
        var rec = run.Add<KeyRecorder>(run.Get("Marker"));
        Assert.Equal(GameSession.ExitOk, run.Run());
        // Each key step takes one frame, and wait 0.05 takes 0.05 * 60 = 3 frames: shift goes down
        // on frame 1, the wait fills 2 to 4, and space comes up on 5.
        Assert.Equal(new[]
        {
            (0L, "Space down"), (1L, "Shift down"), (5L, "Space up"), (6L, "F12 down"), (7L, "F12 up"), (8L, "Shift up"),
        }, rec.Events);
        Assert.False(run.World.Input.IsKeyHeld(Key.Space));
    }

    [Fact]
    public void ADownAndItsUpQueuedOnOneFrameAreSeenOnTwoFrames()
    {
        using var run = new DesktopRun();
        run.Start("wait 0.05");
        var rec = run.Add<KeyRecorder>(run.Get("Marker"));
        // Enter's up has to wait for frame 1 so that both transitions are seen; Tab is another
        // key, so its down isn't held back behind it.
        run.World.Input.QueueKey(Key.Enter, true);
        run.World.Input.QueueKey(Key.Enter, false);
        run.World.Input.QueueKey(Key.Tab, true);
        Assert.Equal(GameSession.ExitOk, run.Run());
        Assert.Equal(new[] { (0L, "Enter down"), (0L, "Tab down"), (1L, "Enter up") }, rec.Events);
        Assert.True(run.World.Input.IsKeyHeld(Key.Tab));
    }

    [Theory]
    [InlineData("keydown", "expected 'keydown KEY'")]
    [InlineData("keyup space enter", "expected 'keyup KEY'")]
    [InlineData("keydown esc", "unknown key 'esc' (keys: space, enter, tab, up, down, left, right, f12, shift)")]
    public void ABadKeyStepFailsNamingTheForm(string script, string reason)
    {
        using var run = new DesktopRun();
        Assert.Equal(GameSession.ExitScriptFailed, run.StartAndRun(script));
        Assert.Contains($"[error] script line 1: {script}: {reason}", run.LogLines);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void AWaitCountsThePlayersClockWhateverTheGameSpeed(float scale)
    {
        using var run = new DesktopRun();
        run.Start("wait 1");
        run.World.Time.TimeScale = scale;
        Assert.Equal(GameSession.ExitOk, run.Run());
        // The scale touches only game time: at 0.25 the 60 frames add a quarter second of flicks,
        // at 0 none, yet the wait still ends.
        Assert.Equal(60, run.World.Time.Frame);
        Assert.Equal(Time.ToFlicks(scale * 1.0), run.World.Time.TotalFlicks);
    }
}
