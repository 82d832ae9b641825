/*
 * Plays small scripts through a headless GameSession and checks on which frame each step acts,
 * where it presses, and how the run ends. Recorders attached between Start and Run supply the
 * frame numbers, and the world's frame counter after the run gives the total length. A step takes
 * at least one frame, and the next step begins on the frame after it. Failures are checked by exit
 * code and by a log line naming the script line, its text and the reason.
 */
using System.Numerics;
using Fusebox.Desktop.Session;
using Xunit;

namespace Fusebox.Tests.Desktop;

/// <summary>Headless scripts run through the real session and loop against the fixture scene.</summary>
[Collection("DesktopSessions")]
public sealed class ScriptRunnerTests
{
    // Screen points of the fixture's objects: x = 288 + 102.4 * wx, y = 512 - 102.4 * wy.
    private static readonly Vector2 LeftAt = new(134.4f, 307.2f);
    /// <summary>
    /// Worked back, Right is at world (1.5, 2): 288 + 102.4 * 1.5 = 441.6 and 512 - 102.4 * 2 =
    /// 307.2. Left mirrors it at -1.5. Moving either object in the fixture scene means changing
    /// these points.
    /// </summary>
    private static readonly Vector2 RightAt = new(441.6f, 307.2f);

    [Fact]
    public void TapPressesOnOneFrameAndReleasesOnTheNextAtTheCollidersCentre()
    {
        using var run = new DesktopRun();
        run.Start("# a comment, then a blank line\n\n   tap Left\nquit\n");
        var rec = run.Add<PointerRecorder>(run.Get("Left"));

        Assert.Equal(GameSession.ExitOk, run.Run());

        // The comment and the blank line take no frames, so the tap starts on frame 0.
        Assert.Equal(new[] { (0L, "down"), (1L, "up") }, rec.Calls.Select(c => (c.frame, c.call)));
        Assert.All(rec.Calls, c => Assert.True(Vector2.Distance(LeftAt, c.at) < 0.01f, $"pressed at {c.at}"));
        // quit ends the run on the frame after the tap, without stepping it.
        Assert.Equal(2, run.World.Time.Frame);
    }

    /// <summary>
    /// A second is 60 frames, so 0.5 and 0.25 add up to 30 + 15 = 45. A wait of 0 still takes one
    /// frame, as do press, move and release. A key or a tap takes two, one down and one up, which
    /// makes 4 for the last row.
    /// </summary>
    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0", 1)]
    [InlineData("wait 0.5\nwait 0.25", 45)]
    [InlineData("press 10 10\nmove 20 20\nrelease 20 20", 3)]
    [InlineData("key back\ntap Left", 4)]
    public void StepsTakeTheirFramesOfGameTimeAndTheEndOfTheScriptEndsAHeadlessRun(string script, long frames)
    {
        using var run = new DesktopRun();
        Assert.Equal(GameSession.ExitOk, run.StartAndRun(script));
        Assert.Equal(frames, run.World.Time.Frame);
    }

    [Fact]
    public void InAncestorPicksTheNamedObjectBelowThatAncestor()
    {
        using var run = new DesktopRun();
        run.Start("tap Knob in Right");
        // Left and Right both have a Knob as first child, so the name alone is ambiguous.
        // Recording on both shows that the press went to the right one and not to the other.
        var leftKnob = run.Add<PointerRecorder>(run.Get("Left").GetChild(0));
        var rightKnob = run.Add<PointerRecorder>(run.Get("Right").GetChild(0));

        Assert.Equal(GameSession.ExitOk, run.Run());
        Assert.Empty(leftKnob.Calls);
        Assert.Equal(new[] { "down", "up" }, rightKnob.Calls.Select(c => c.call));
    }

    /// <summary>
    /// Frame 0 presses, frames 1 to 30 move, and the release shares frame 30 with the last move, so
    /// the whole step takes 31 frames and not 32.
    /// </summary>
    [Fact]
    public void DragPressesMovesThirtyTimesAndReleasesOnTheLastMove()
    {
        using var run = new DesktopRun();
        run.Start("drag Left to Right");
        var rec = run.Add<PointerRecorder>(run.Get("Left"));

        Assert.Equal(GameSession.ExitOk, run.Run());

        Assert.Equal("down", rec.Calls[0].call);
        Assert.Equal(0, rec.Calls[0].frame);
        var drags = rec.Calls.Where(c => c.call == "drag").ToList();
        Assert.Equal(30, drags.Count);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (long)i), drags.Select(d => d.frame));
        // The first move is already one thirtieth of the way, at x = 134.4 + 307.2 / 30 = 144.64,
        // and so the thirtieth lands exactly on the target.
        Assert.True(Vector2.Distance(Vector2.Lerp(LeftAt, RightAt, 1 / 30f), drags[0].at) < 0.01f);
        var up = rec.Calls[^1];
        Assert.Equal(("up", 30L), (up.call, up.frame));
        Assert.True(Vector2.Distance(RightAt, up.at) < 0.01f, $"released at {up.at}");
        Assert.Equal(31, run.World.Time.Frame);
    }

    [Fact]
    public void APressedObjectThatTheGameDestroysIsNoFailure()
    {
        using var run = new DesktopRun();
        // The second step shows that the script carries on after the drag has lost its object.
        run.Start("drag Left to Right\ntap Right");
        run.Add<PointerRecorder>(run.Get("Left")).DestroyOnDown = true;

        Assert.Equal(GameSession.ExitOk, run.Run());
        Assert.Null(run.World.Find("Left"));
    }

    [Fact]
    public void TappingAnObjectWhoseColliderIsOnAChildCounts()
    {
        // Right has no collider of its own: the press lands on its child Knob, a descendant.
        using var run = new DesktopRun();
        Assert.Equal(GameSession.ExitOk, run.StartAndRun("tap Right"));
    }

    [Fact]
    public void BackKeyIsDownOnOneFrameAndUpOnTheNext()
    {
        using var run = new DesktopRun();
        // 0.05 seconds is 3 frames, numbered 0 to 2, so the key goes down on frame 3.
        run.Start("wait 0.05\nkey back");
        var rec = run.Add<FrameRecorder>(run.Get("Marker"));

        Assert.Equal(GameSession.ExitOk, run.Run());
        Assert.Equal(new[] { (3L, "back down"), (4L, "back up") }, rec.Events);
    }

    [Fact]
    public void HostDeliversTheRestOfTheLineToTheReceiver()
    {
        using var run = new DesktopRun();
        // The text after the method name is passed on as written, quotes and double spaces
        // included. With nothing after the name the receiver gets an empty string, not null.
        run.Start("host OnHostCallback [\"a b\",  \"c\"]\nhost OnHostCallback", s => s with
        {
            Host = new Dictionary<string, string> { ["receiver"] = "Receiver" },
        });
        var rec = run.Add<FrameRecorder>(run.Get("Receiver"));

        Assert.Equal(GameSession.ExitOk, run.Run());
        Assert.Equal(new[] { (0L, "host [\"a b\",  \"c\"]"), (1L, "host ") }, rec.Events);
    }

    [Fact]
    public void HeadlessScreenshotWritesNothingAndSaysSo()
    {
        using var run = new DesktopRun();
        var file = Path.Combine(run.Folder, "shot.png");
        Assert.Equal(GameSession.ExitOk, run.StartAndRun($"screenshot {file}"));
        Assert.False(File.Exists(file));
        Assert.Contains($"[script] screenshot {file} skipped (headless)", run.LogLines);
    }

    [Theory]
    [InlineData("tap Nobody", 1, "no active object named 'Nobody'")]
    [InlineData("tap Hidden", 1, "no active object named 'Hidden'")]
    [InlineData("wait 0.1\ntap Covered", 2, "the press at (288, 716.8) reached 'Cover', not 'Covered'")]
    [InlineData("tap Offscreen", 1, "'Offscreen' is off screen at (1312, 512)")]
    [InlineData("tap Marker", 1, "the press at (288, 102.4) reached no object")]
    [InlineData("tap Knob in Nowhere", 1, "no active object named 'Knob' below an active 'Nowhere'")]
    [InlineData("tap Left\ndrag Left to Nobody", 2, "no active object named 'Nobody'")]
    [InlineData("host OnHostCallback x", 1, "no active object named 'ClientIdeMessage' receives host callbacks")]
    [InlineData("wait 0\n\n# typo below\ntapp Left", 4, "unknown step 'tapp'")]
    [InlineData("press 1 2 3", 1, "expected 'press X Y'")]
    [InlineData("wait soon", 1, "'soon' is not a number of seconds")]
    [InlineData("drag Left Right", 1, "expected 'drag A [in P] to B [in Q]'")]
    [InlineData("key home", 1, "expected 'key back'")]
    public void AFailedStepEndsTheRunWithCode3AndALogLineNamingIt(string script, int line, string reason)
    {
        using var run = new DesktopRun();
        Assert.Equal(GameSession.ExitScriptFailed, run.StartAndRun(script));
        // The log quotes the step without its surrounding spaces, so the expected text is cut from
        // the script the same way.
        var stepText = script.Split('\n')[line - 1].Trim();
        Assert.Contains($"[error] script line {line}: {stepText}: {reason}", run.LogLines);
    }

    [Fact]
    public void TheStepAfterAFailureNeverRuns()
    {
        using var run = new DesktopRun();
        run.Start("tap Nobody\ntap Left");
        var rec = run.Add<PointerRecorder>(run.Get("Left"));
        Assert.Equal(GameSession.ExitScriptFailed, run.Run());
        Assert.Empty(rec.Calls);
        // The failing step ends the run before its frame is stepped, so the counter stays at 0.
        Assert.Equal(0, run.World.Time.Frame);
    }

    /// <summary>
    /// The exception is logged in both cases. Without strict the run goes on to the end of the
    /// script; with it the run stops during the frame that threw, which is then not counted.
    /// </summary>
    [Theory]
    [InlineData(true, GameSession.ExitStrict)]
    [InlineData(false, GameSession.ExitOk)]
    public void AnExceptionInAScriptEndsTheRunOnlyUnderStrict(bool strict, int expected)
    {
        using var run = new DesktopRun();
        run.Start("tap Left\nwait 0.1", s => s with { Strict = strict });
        run.Add<PointerRecorder>(run.Get("Left")).ThrowOnDown = true;

        Assert.Equal(expected, run.Run());
        Assert.Contains(run.LogLines, l => l.StartsWith("[error] PointerRecorder on 'Left' threw in OnPointerDown"));
        if (strict) Assert.Equal(0, run.World.Time.Frame);
    }

    [Fact]
    public void AQuitFromTheGameEndsAHeadlessRunWithoutAScript()
    {
        using var run = new DesktopRun();
        run.Start(null);
        run.Add<FrameRecorder>(run.Get("Marker")).QuitAtFrame = 10;
        Assert.Equal(GameSession.ExitOk, run.Run());
        // Frame 10 is finished after the quit is asked for in its Update, so the counter ends at
        // 11.
        Assert.Equal(11, run.World.Time.Frame);
    }

    [Fact]
    public void SetFieldsAreAppliedAfterTheResetAndBeforeTheFirstScene()
    {
        using var run = new DesktopRun();
        // A leftover value from before the start. The checks come before any Run, so the reset and
        // the Sets both have to happen inside Start, in that order. Sets apply in list order,
        // which leaves Name at B6, and TRUE is read regardless of case.
        TestGlobals.Count = 99;
        run.Start("wait 0", s => s with
        {
            Sets = new KeyValuePair<string, string>[] { new("Name", "B5"), new("Count", "-3"), new("Flag", "TRUE"), new("Name", "B6") },
        });
        Assert.Equal(("B6", -3, true), (TestGlobals.Name, TestGlobals.Count, TestGlobals.Flag));
    }

    [Theory]
    [InlineData("--scene 1", "--scene 1: the build table has 1 scene (0 to 0)")]
    [InlineData("--script missing", "cannot read the script")]
    [InlineData("--set Count=lots", "Count is a whole number, not 'lots'")]
    public void ASessionThatCannotStartExitsWithCode2(string what, string message)
    {
        using var run = new DesktopRun();
        // The text only selects the change to the settings; it is not parsed. The last arm serves
        // the --set row, so a new row needs an arm of its own above it.
        var session = run.Start(null, s => what switch
        {
            "--scene 1" => s with { Scene = 1 },
            "--script missing" => s with { ScriptFile = Path.Combine(run.Folder, "no-such-script.txt") },
            _ => s with { Sets = new KeyValuePair<string, string>[] { new("Count", "lots") } },
        });
        Assert.Null(session);
        Assert.Equal(GameSession.ExitBadCommandLine, run.StartCode);
        Assert.Contains(message, run.Stderr.ToString());
    }
}
