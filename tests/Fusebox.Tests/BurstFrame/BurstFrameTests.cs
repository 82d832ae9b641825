using System.Runtime;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.BurstFrames;
using Fusebox.Tests.Garbage;
using Xunit;

namespace Fusebox.Tests.BurstFrame;

/// <summary>
/// Each cracker family's heaviest show, headless on the real content and lit as a player lights it: the
/// frame with the largest rise in live particles (the burst), stepped and listed for drawing as the window
/// does, allocates within the budget for what it puts into the world and has nothing compiled on the game
/// thread that the Release program would not have compiled ahead of time: the engine's and the game's own
/// methods are (ReadyToRun), the framework's generic code over their structs is not, and is compiled the
/// first time it runs, which is at a burst for any path only a burst takes.
/// </summary>
[Collection("GameState")]
public sealed class BurstFrameTests
{
    private sealed record Frame(long Number, DateTime Began, long Bytes, long Objects, long Routines, int Particles, int Compiled, bool Collected);

    public static TheoryData<string, string> Shows => new()
    {
        { "4", "B4(Clone)" },                 // ground bomb
        { "10", "K" },                        // multi-effect ground bomb
        { "11", "K" },                        // string bomb 555: its debris in one tree
        { "12", "K" },                        // string bomb sutli
        { "13", "Rocketbomb" },               // rocket bomb
        { "14", "Rocketbomb" },               // rocket bomb, three bursts
        { "16", "patibomb" },                 // box bomb
        { "17", "fog" },                      // fog bomb
        { "19", "B19(Clone)" },               // single-fuse spinner
        { "21", "vat1 vat2 vat3" },           // three-wick spinner wheel
        { "26", "Rocket" },                   // rocket
        { "29", "B29(Clone)" },               // loom
        { "36", "B36(Clone)" },               // flower pot
        { "37", "" },                         // sky lanterns: they rise on their own
        { "39", "B39(Clone)" },               // sparkler
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void The_burst_frame_allocates_within_the_budget_and_compiles_nothing(string bomb, string lit)
    {
        var thread = JitWatch.CurrentThread();
        var frames = Play(bomb, lit);
        var burst = 1;
        for (var f = 1; f < frames.Count; f++)
            if (frames[f].Particles - frames[f - 1].Particles > frames[burst].Particles - frames[burst - 1].Particles) burst = f;
        var b = frames[burst];
        Assert.True(b.Particles > frames[burst - 1].Particles, "no frame of the show added particles");
        var late = b.Compiled == 0 ? new List<string>()
            : Watch.CompiledOn(thread, b.Began, frames[burst + 1].Began, b.Compiled).Where(m => !Ahead(m)).ToList();
        Assert.True(late.Count == 0, $"frame {b.Number} (the burst) compiled on the game thread: {string.Join(", ", late)}");
        var budget = ShowBurstTests.BytesPerObject * b.Objects + ShowBurstTests.BytesPerRoutine * b.Routines;
        Assert.True(b.Collected || b.Bytes <= budget,
            $"frame {b.Number} (the burst) allocated {b.Bytes} bytes for {b.Objects} objects and {b.Routines} routines (budget {budget})");
    }

    private static readonly JitWatch Watch = new();

    /// <summary>Whether the Release program has the method compiled ahead: the engine's and the game's
    /// own code. The framework's generic code over their types is compiled on first use.</summary>
    private static bool Ahead(string method) => method.StartsWith("Fusebox.", StringComparison.Ordinal);

    private static List<Frame> Play(string bomb, string lit)
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        GlobalValue.SelBomb = bomb;
        GlobalValue.SelTheme = "3";
        var run = new HeadlessRunner(new WorldOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-burstframe-" + Guid.NewGuid().ToString("N")),
            Seed = 1,
            Strict = true,
            Audio = new SilentMixer(),
        });
        var world = run.World;
        var items = new List<DrawItem>(512);
        run.Load(3);
        run.Frames(2);
        world.Pool.WaitIdle();
        foreach (var target in lit.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get(target)));
            run.Frames(12);
        }
        // As in the window, where the fuse burns for seconds of wall-clock time: the copies are ready.
        world.Pool.WaitIdle();
        var frames = new List<Frame>(60 * 70);
        for (var i = 0; i < 60 * 70 && !UiManager.isResult; i++)
        {
            var objects = world.Instantiated;
            var routines = world.Routines.Started;
            var collections = GC.CollectionCount(0);
            var began = DateTime.UtcNow;
            var compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(run.Step);
            DrawListBuilder.Build(world, items);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var jit = (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);
            frames.Add(new Frame(world.Time.Frame, began, bytes, world.Instantiated - objects, world.Routines.Started - routines,
                world.LiveParticles(), jit, GC.CollectionCount(0) != collections));
            if (world.Instantiated != objects) world.Pool.WaitIdle();
        }
        Assert.True(UiManager.isResult, "the show never asked for the result panel");
        // The frame after the last, for the end of its time span.
        frames.Add(new Frame(world.Time.Frame + 1, DateTime.UtcNow, 0, 0, 0, world.LiveParticles(), 0, false));
        return frames;
    }
}
