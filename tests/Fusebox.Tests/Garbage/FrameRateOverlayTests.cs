using Fusebox.Desktop.Session;
using Fusebox.Desktop.Window;
using Xunit;

namespace Fusebox.Tests.Garbage;

/// <summary>F3's text: the figures --stats writes, formatted into the overlay's own buffer with no
/// garbage once it has grown, and the clock that measures a frame for both.</summary>
public sealed class FrameRateOverlayTests
{
    [Theory]
    [InlineData(59.94, 1.234, 2.05, 11.96, 0, 0, 3, 0,
        "59.9 fps  update 1.2 ms  draw 2.1 ms  present 12.0 ms\nalloc 0 B  0 particles  3 draw calls  0 voices")]
    [InlineData(144.0, 0.0, 0.0, 0.0, 123456789, 1000000, 7, 64,
        "144.0 fps  update 0.0 ms  draw 0.0 ms  present 0.0 ms\nalloc 123456789 B  1000000 particles  7 draw calls  64 voices")]
    public void The_overlay_shows_the_frames_figures(double fps, double update, double draw, double present,
        long alloc, int particles, int calls, int voices, string expected)
    {
        var overlay = new FrameRateOverlay(() => default);
        var text = overlay.Format(fps, new FrameFigures(update, draw, present, alloc, particles, calls, voices));
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Formatting_the_figures_again_and_again_allocates_nothing()
    {
        var overlay = new FrameRateOverlay(() => default);
        var f = new FrameFigures(16.7, 3.3, 9.9, long.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);
        overlay.Format(1234.5, f);
        // The fewest bytes of a few rounds, as in the walk's test: the runtime's one-off work cannot
        // fail it, garbage of the formatting shows in every round.
        var least = long.MaxValue;
        for (var round = 0; round < 5 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) overlay.Format(60 + i * 0.1, f with { Particles = i, AllocBytes = i * 1000 });
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void The_clock_counts_what_a_frame_allocates_and_folds_an_undrawn_update_into_the_next_frame()
    {
        var run = Fusebox.Tests.Game.GameFixture.Run();
        var clock = new FrameClock();
        Assert.False(clock.EndFrame(run.World));
        clock.BeginFrame();
        GC.KeepAlive(new byte[20_000]);
        clock.UpdateDone();
        clock.BeginFrame();   // no draw came: still the same frame
        GC.KeepAlive(new byte[10_000]);
        clock.DrawDone(5);
        Assert.True(clock.EndFrame(run.World));
        Assert.InRange(clock.Last.AllocBytes, 30_000, 40_000);
        Assert.Equal(5, clock.Last.DrawCalls);
        Assert.Equal(1, clock.Frames);
    }
}
