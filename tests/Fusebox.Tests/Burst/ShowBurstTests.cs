using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Garbage;
using Xunit;

namespace Fusebox.Tests.BurstFrames;

/// <summary>
/// Real crackers, headless, lit as a player lights them: the frames that put a show's burst into the
/// world (its effect, its debris, its shells) allocate within a fixed budget for what they make, because
/// the copies were made ahead; and a show played with copies made ahead is the show played without them,
/// frame for frame: the same objects in the same places, the same particles, the same sounds and log,
/// the result panel on the same frame.
/// </summary>
[Collection("GameState")]
public sealed class ShowBurstTests
{
    /// <summary>What a frame may allocate on the game thread for each object it puts into the world
    /// (its registration and its scripts' Awake and OnEnable) and each routine it starts (its body and
    /// its wait), once the copies come made: a burst's layers, debris pieces and sounds come ready.</summary>
    public const long BytesPerObject = 512, BytesPerRoutine = 256;

    /// <param name="Collected">The runtime collected during the frame (tests run side by side, and the copies
    /// are made on another thread): its bytes are not judged, as the runtime may remake per-thread storage
    /// of its own on it.</param>
    private sealed record Frame(long Number, long Bytes, long Objects, long Routines, bool Collected, string Digest);

    private sealed record Show(List<Frame> Frames, List<string> Log, List<string> Sounds, long ResultFrame, long Hits, long Misses);

    private static Show Play(string bomb, string lit, bool ahead, IAudioMixer? mixer = null, bool digest = true)
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        GlobalValue.SelBomb = bomb;
        GlobalValue.SelTheme = "3";
        var run = new HeadlessRunner(new WorldOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-burst-" + Guid.NewGuid().ToString("N")),
            Seed = 1,
            Strict = true,
            Audio = mixer,
            CopiesAhead = ahead,
        });
        var world = run.World;
        run.Load(3);
        run.Frames(2);
        // As in the window, where the fuse burns for seconds of wall-clock time: the copies are ready.
        world.Pool.WaitIdle();
        foreach (var target in lit.Split(' '))
        {
            run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get(target)));
            run.Frames(12);
        }
        world.Pool.WaitIdle();
        var frames = new List<Frame>();
        var result = -1L;
        for (var i = 0; i < 60 * 40 && result < 0; i++)
        {
            var objects = world.Instantiated;
            var routines = world.Routines.Started;
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(run.Step);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add(new Frame(world.Time.Frame, bytes, world.Instantiated - objects, world.Routines.Started - routines,
                GC.CollectionCount(0) != collections, digest ? WorldDigest.Of(world) : ""));
            if (UiManager.isResult) result = world.Time.Frame;
            // A refill runs off the frame; wait for it as the seconds between shots would.
            if (world.Instantiated != objects) world.Pool.WaitIdle();
        }
        var sounds = run.Recorder?.Events.Select(e => e.ToString()).ToList() ?? new List<string>();
        return new Show(frames, run.LogLines.ToList(), sounds, result, world.Pool.Hits, world.Pool.Misses);
    }

    public static TheoryData<string, string> Crackers => new()
    {
        { "4", "B4(Clone)" },     // ground bomb: burst and debris
        { "10", "K" },            // multi-effect ground bomb
        { "11", "K" },            // string bomb: sixty-odd debris pieces in one tree
        { "16", "patibomb" },     // box bomb: shot after shot of the same shells
        { "17", "fog" },          // fog bomb
        { "23", "Rocket" },       // rocket: its burst in the sky
        { "29", "B29(Clone)" },   // loom: effects under inactive objects woken by its animation
        { "36", "B36(Clone)" },
    };

    [Theory]
    [MemberData(nameof(Crackers))]
    public void The_frames_that_put_the_burst_in_allocate_within_the_budget(string bomb, string lit)
    {
        var show = Play(bomb, lit, ahead: true, mixer: new SilentMixer(), digest: false);
        Assert.True(show.ResultFrame > 0, "the show never asked for the result panel");
        Assert.True(show.Hits > 0, "no copy made ahead was handed over");
        var making = show.Frames.Where(f => f.Objects > 0).ToList();
        Assert.NotEmpty(making);
        var over = making.Where(f => !f.Collected && f.Bytes > BytesPerObject * f.Objects + BytesPerRoutine * f.Routines).ToList();
        Assert.True(over.Count == 0, string.Join("; ", over.Select(f => $"frame {f.Number}: {f.Bytes} bytes for {f.Objects} objects and {f.Routines} routines")));
    }

    [Theory]
    [MemberData(nameof(Crackers))]
    public void A_show_with_copies_made_ahead_is_the_show_without_them(string bomb, string lit)
    {
        var fresh = Play(bomb, lit, ahead: false);
        var pooled = Play(bomb, lit, ahead: true);
        Assert.Equal(0, fresh.Hits);
        Assert.True(pooled.Hits > 0, "no copy made ahead was handed over");
        Assert.True(fresh.ResultFrame > 0, "the show never asked for the result panel");
        Assert.Equal(fresh.ResultFrame, pooled.ResultFrame);
        Assert.Equal(fresh.Log, pooled.Log);
        Assert.NotEmpty(fresh.Sounds);
        Assert.Equal(fresh.Sounds, pooled.Sounds);
        Assert.Equal(fresh.Frames.Count, pooled.Frames.Count);
        for (var i = 0; i < fresh.Frames.Count; i++)
            Assert.True(fresh.Frames[i].Digest == pooled.Frames[i].Digest, $"frame {fresh.Frames[i].Number} differs");
    }
}
