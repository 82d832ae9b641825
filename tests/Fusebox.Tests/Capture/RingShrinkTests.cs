using System.Runtime.InteropServices;
using Fusebox.Desktop.Window;
using Fusebox.Tests.Garbage;
using Xunit;

namespace Fusebox.Tests.Capture;

public sealed class RingShrinkTests
{
    // A frame, rows from the top, whose colour changes along both axes and whose top eighth is red: every
    // small pixel then depends on which source rows and columns it averages.
    private static byte[] TopDown(int w, int h, int seed = 0)
    {
        var f = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = (y * w + x) * 4;
                var top = y < h / 8;
                f[p] = top ? (byte)250 : (byte)((x * 7 + y * 3 + seed) % 256);
                f[p + 1] = top ? (byte)10 : (byte)((x * x + y + seed) % 256);
                f[p + 2] = top ? (byte)10 : (byte)((y * y / 5 + x + seed) % 256);
                f[p + 3] = (byte)(x % 3);
            }
        return f;
    }

    // The same frame as a graphics card reads it back: the bottom row first.
    private static byte[] BottomUp(byte[] topDown, int w, int h)
    {
        var f = new byte[topDown.Length];
        for (var y = 0; y < h; y++) topDown.AsSpan(y * w * 4, w * 4).CopyTo(f.AsSpan((h - 1 - y) * w * 4));
        return f;
    }

    [Theory]
    [InlineData(576, 1024)]   // the window's size: 3 by 3 (and 3 by 4) source pixels a small one
    [InlineData(1280, 720)]
    [InlineData(577, 1023)]   // boxes of uneven sizes
    [InlineData(150, 90)]     // narrower than the small frame: rows are kept, not stretched
    [InlineData(1, 1)]
    public void Bottom_up_rows_shrink_to_the_same_small_frame_as_top_down_ones_with_the_top_on_top(int w, int h)
    {
        var source = TopDown(w, h);
        var today = new GifRing();
        today.Add(source, w, h, 0);
        var flipped = new GifRing();
        flipped.AddRows(BottomUp(source, w, h), w, h, bottomUp: true);

        var expected = today.Snapshot(out var tw, out var th)[0];
        var got = flipped.Snapshot(out var fw, out var fh)[0];
        Assert.Equal((tw, th), (fw, fh));
        Assert.Equal(GifRing.SmallSize(w, h), (fw, fh));
        Assert.Equal(expected, got);
        if (h >= 8)
        {
            Assert.Equal((250, 10, 10, 255), (got[0], got[1], got[2], got[3]));         // the red band is the top row
            var last = (fh - 1) * fw * 4;
            Assert.NotEqual((byte)250, got[last]);
        }
    }

    [Fact]
    public void The_worker_shrinks_a_frame_from_memory_it_is_handed_into_the_ring()
    {
        const int w = 576, h = 1024;
        var source = TopDown(w, h, seed: 5);
        var today = new GifRing();
        today.Add(source, w, h, 0);

        var ring = new GifRing();
        using var worker = new RingWorker(ring);
        var rows = GCHandle.Alloc(BottomUp(source, w, h), GCHandleType.Pinned);
        try
        {
            Assert.True(worker.TryPost(rows.AddrOfPinnedObject(), w, h, rowsFromBottom: true));
            Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            rows.Free();
        }
        Assert.False(worker.Busy);
        Assert.Null(worker.TakeFailure());
        Assert.Equal(today.Snapshot()[0], ring.Snapshot()[^1]);
    }

    [Fact]
    public void Adding_frames_allocates_nothing_after_the_first_on_the_thread_that_adds_or_posts_them()
    {
        const int w = 576, h = 1024;
        var frame = TopDown(w, h);
        var ring = new GifRing();
        ring.Add(frame, w, h, 0);
        var now = 0.0;
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 5; i++) ring.Add(frame, w, h, now += GifRing.Interval);
        }));

        var pinned = GCHandle.Alloc(BottomUp(frame, w, h), GCHandleType.Pinned);
        try
        {
            var p = pinned.AddrOfPinnedObject();
            var fed = new GifRing();
            using var worker = new RingWorker(fed);
            worker.TryPost(p, w, h, rowsFromBottom: true);
            worker.WaitIdle(TimeSpan.FromSeconds(10));
            Assert.Equal(0, Allocations.Least(() =>
            {
                for (var i = 0; i < 5; i++)
                {
                    Assert.True(worker.TryPost(p, w, h, rowsFromBottom: true));
                    Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(10)));
                }
            }));
            Assert.True(fed.Count >= 6, $"{fed.Count} frames kept");
        }
        finally
        {
            pinned.Free();
        }
    }

    [Fact]
    public void A_copy_taken_while_frames_of_another_size_come_in_always_matches_the_size_it_reports()
    {
        var ring = new GifRing();
        var small = TopDown(300, 200);
        var large = TopDown(576, 1024);
        var stop = false;
        var filler = new Thread(() =>
        {
            for (var i = 0; !Volatile.Read(ref stop); i++)
            {
                if (i % 2 == 0) ring.AddRows(small, 300, 200, bottomUp: true);
                else ring.AddRows(large, 576, 1024, bottomUp: true);
            }
        });
        filler.Start();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(1);
            var taken = 0;
            while (DateTime.UtcNow < deadline)
            {
                var frames = ring.Snapshot(out var w, out var h);
                Assert.All(frames, f => Assert.Equal(w * h * 4, f.Length));
                taken += frames.Count;
            }
            Assert.True(taken > 0);
        }
        finally
        {
            Volatile.Write(ref stop, true);
            filler.Join();
        }
    }
}
