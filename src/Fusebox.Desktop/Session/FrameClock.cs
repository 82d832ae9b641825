using System.Diagnostics;
using Fusebox.Engine;

namespace Fusebox.Desktop.Session;

/// <summary>
/// Measures frames: a frame runs from <see cref="BeginFrame"/> to <see cref="EndFrame"/>, and
/// <see cref="Last"/> holds the figures of the last one that ended. An update whose draw was skipped
/// folds into the next frame; a frame that drew nothing (headless) is all update. Measuring allocates nothing.
/// </summary>
public sealed class FrameClock
{
    private long start, updated, drawn, allocStart;
    private int gen0, gen1, gen2;
    private int drawCalls;
    private bool open, drew;

    public FrameFigures Last { get; private set; }
    public long Frames { get; private set; }

    public void BeginFrame()
    {
        if (open) return;
        open = true;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        start = updated = drawn = Stopwatch.GetTimestamp();
        drawCalls = 0;
        drew = false;
    }

    public void UpdateDone() => updated = drawn = Stopwatch.GetTimestamp();

    /// <summary>The frame's drawing is done (before present); drawCalls as the device counted them.</summary>
    public void DrawDone(long calls)
    {
        drawn = Stopwatch.GetTimestamp();
        drew = true;
        drawCalls = (int)Math.Min(calls, int.MaxValue);
    }

    /// <summary>The frame is over (after present); false when no frame was open.</summary>
    public bool EndFrame(World world)
    {
        if (!open) return false;
        var end = Stopwatch.GetTimestamp();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        open = false;
        if (!drew) updated = drawn = end;
        Last = new FrameFigures(
            Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds,
            Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds,
            Stopwatch.GetElapsedTime(drawn, end).TotalMilliseconds,
            alloc,
            world.LiveParticles(),
            drawCalls,
            world.Audio.VoicesPlaying(world.Time.Unscaled))
        {
            Gen0 = GC.CollectionCount(0) - gen0,
            Gen1 = GC.CollectionCount(1) - gen1,
            Gen2 = GC.CollectionCount(2) - gen2,
        };
        Frames++;
        return true;
    }
}
