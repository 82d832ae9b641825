using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.TestKit;

namespace Fusebox.Tests.Garbage;

/// <summary>One frame as the window makes it, engine side: the world's step, then the camera lookup and
/// the draw list the renderer builds, with the bytes the game thread allocated in between.</summary>
internal sealed class FrameMeter
{
    public readonly record struct FrameCost(long Frame, long Bytes, long Made);

    private readonly HeadlessRunner run;
    private readonly List<DrawItem> items = new(1024);
    public List<FrameCost> Frames { get; } = new(4096);
    public int DrawItems => items.Count;

    public FrameMeter(HeadlessRunner run) { this.run = run; }

    /// <summary>Steps n frames; a frame that is not measured still builds its draw list.</summary>
    public void Step(int n = 1)
    {
        var world = run.World;
        for (var i = 0; i < n && !world.QuitRequested; i++)
        {
            var made = world.Instantiated;
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(run.Step);
            _ = world.MainCamera;
            DrawListBuilder.Build(world, items);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Frames.Add(new FrameCost(world.Time.Frame, bytes, world.Instantiated - made));
        }
    }

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    public void Seconds(double s) => Step((int)Math.Round(s / run.Step));

    /// <summary>Forgets the frames measured so far (the warm-up).</summary>
    public void Reset() => Frames.Clear();
}
