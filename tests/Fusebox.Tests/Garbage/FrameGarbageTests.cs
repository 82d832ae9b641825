using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Input;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Host;
using Xunit;

namespace Fusebox.Tests.Garbage;

/// <summary>
/// The real content, headless, frame by frame as the window makes them (the world's step, then the draw
/// list): after a warm-up, a frame that makes nothing and handles no event allocates nothing on the game
/// thread; a frame with a pointer event or an effect started or stopped, and a frame that instantiates,
/// each stay within a fixed budget.
/// </summary>
[Collection("GameState")]
public sealed class FrameGarbageTests
{
    /// <summary>What one thing made may cost: an object or component put into the world (its copy from
    /// the template, its lists, its registration) or a routine started (its body and its wait).</summary>
    public const long BytesPerInstantiation = 4096;
    /// <summary>What a particle simulation's storage may cost when an effect makes it on its first play:
    /// its curve and colour tables, and for each particle slot its arrays (position, velocity, age, life,
    /// size, rotation, spin, colour, seed: 60 bytes).</summary>
    public const long BytesPerNewEffect = 4096, BytesPerParticleSlot = 64;
    /// <summary>What a pointer event (a press, a drag step, a release and the click it makes) or an
    /// effect started or stopped may cost in a frame that makes nothing. Starting and stopping an effect
    /// still walks its children into a new list; once that walk is free of garbage, and the remaining
    /// press and click paths are, this goes to 0 and every frame that makes nothing is held to 0 bytes.</summary>
    public const long BytesPerEvent = 4096;

    private static (HeadlessRunner Run, FrameMeter Meter, SilentMixer Mixer) Open(Action? choose = null)
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        choose?.Invoke();
        var mixer = new SilentMixer();
        var run = new HeadlessRunner(new WorldOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-garbage-" + Guid.NewGuid().ToString("N")),
            Seed = 1,
            Strict = true,
            Audio = mixer,
            ScreenWidth = 576,
            ScreenHeight = 1024,
        });
        run.World.Host = new RecordingHost();
        return (run, new FrameMeter(run), mixer);
    }

    private static void Pointer(HeadlessRunner run, FrameMeter meter, PointerAction action, Vector2 at)
    {
        run.World.Input.QueuePointer(action, at.X, at.Y);
        meter.PointerEvents++;
        meter.Step();
    }

    /// <summary>Presses at a, moves one step a frame and lets go at b, as a finger would.</summary>
    private static void Drag(HeadlessRunner run, FrameMeter meter, Vector2 a, Vector2 b, int steps)
    {
        Pointer(run, meter, PointerAction.Press, a);
        for (var i = 1; i <= steps; i++) Pointer(run, meter, PointerAction.Move, Vector2.Lerp(a, b, i / (float)steps));
        Pointer(run, meter, PointerAction.Release, b);
    }

    private static void Tap(HeadlessRunner run, FrameMeter meter, string name)
    {
        var p = run.ScreenOf(run.Get(name));
        Pointer(run, meter, PointerAction.Press, p);
        Pointer(run, meter, PointerAction.Release, p);
    }

    // The menu: its sky of rockets and bursts, the options card opened and closed.
    private static FrameMeter Menu()
    {
        var (run, meter, _) = Open();
        run.Load(1);
        meter.Seconds(4);
        Tap(run, meter, "OptionButton");
        meter.Seconds(0.5);
        Tap(run, meter, "CloseOptionButton");
        meter.Reset();
        meter.Seconds(8);
        Tap(run, meter, "OptionButton");
        meter.Seconds(0.5);
        Tap(run, meter, "CloseOptionButton");
        meter.Seconds(1);
        return meter;
    }

    // The hub's bomb list paged forward and back by swipes, the glide between pages included.
    private static FrameMeter HubPaging()
    {
        var (run, meter, _) = Open();
        run.Load(2);
        meter.Step();
        var carousel = run.World.FindObjectOfType<ScrollSnapRect>() ?? throw new InvalidOperationException("no carousel");
        void Swipe(float dx)
        {
            var at = run.ScreenOf(carousel.GameObject);
            Drag(run, meter, at, at + new Vector2(dx, 0), 6);
            Assert.True(meter.Until(() => !carousel.IsGliding, 300), "the carousel never settled");
            meter.Seconds(0.2);
        }
        Swipe(-200);
        Swipe(200);
        meter.Reset();
        for (var i = 0; i < 3; i++) Swipe(-200);
        for (var i = 0; i < 3; i++) Swipe(200);
        Assert.True(meter.Frames.Count > 60, "the paging was measured");
        return meter;
    }

    // A play scene lit and shown to its result panel, retried, and the second show measured.
    private static FrameMeter Show(string bomb, string lit)
    {
        var (run, meter, mixer) = Open(() => { GlobalValue.SelBomb = bomb; GlobalValue.SelTheme = "3"; });
        run.Load(3);
        for (var round = 0; round < 2; round++)
        {
            meter.Step(2);
            if (round == 1) meter.Reset();
            var plays = mixer.Plays;
            Drag(run, meter, run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get(lit)), 20);
            Assert.True(meter.Until(() => UiManager.isResult, 60 * 40), "the show never reached its result panel");
            meter.Seconds(1);
            Assert.True(mixer.Plays > plays, "the show made no sound");
            if (round == 0)
            {
                Tap(run, meter, "RetryButton");
                Assert.True(meter.Until(() => !UiManager.isResult && run.Find("Lighter") != null, 600), "the retry never came back");
            }
        }
        Assert.True(meter.Frames.Count > 120, "the show was measured");
        return meter;
    }

    public static TheoryData<string> Scenarios => new() { "menu", "hub paging", "ground bomb", "box bomb" };

    private static FrameMeter Play(string scenario) => scenario switch
    {
        "menu" => Menu(),
        "hub paging" => HubPaging(),
        "ground bomb" => Show("4", "B4(Clone)"),
        "box bomb" => Show("15", "patibomb"),
        _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
    };

    private static string List(IEnumerable<FrameMeter.FrameCost> frames) =>
        string.Join(" ", frames.Take(30).Select(f => $"{f.Frame}:{f.Bytes}B/{f.Made}made,{f.NewEffects}effects,{f.NewSlots}slots,{f.Events}events"));

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_frame_that_makes_nothing_and_handles_no_event_allocates_nothing(string scenario)
    {
        var frames = Play(scenario).Frames;
        var quiet = frames.Where(f => f.Quiet).ToList();
        Assert.True(quiet.Count > frames.Count / 2, $"only {quiet.Count} of {frames.Count} frames were quiet");
        var dirty = quiet.Where(f => f.Bytes > 0).ToList();
        Assert.True(dirty.Count == 0, $"{dirty.Count} of {quiet.Count} quiet frames allocated: {List(dirty)}");
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_frame_that_instantiates_or_handles_an_event_stays_within_its_budget(string scenario)
    {
        var frames = Play(scenario).Frames;
        Assert.Contains(frames, f => !f.Quiet);
        var over = frames.Where(f => f.Bytes > f.Made * BytesPerInstantiation + f.NewEffects * BytesPerNewEffect + f.NewSlots * BytesPerParticleSlot + f.Events * BytesPerEvent).ToList();
        Assert.True(over.Count == 0, $"frames over their budget: {List(over)}");
    }
}
