/*
 * Checks how GifRing shrinks captured frames, fed directly, as rows read back bottom first, or
 * through a RingWorker handed a memory address. TopDown builds a patterned frame, BottomUp and
 * BlueFirst rearrange it into the layouts AddRows and TryPost accept, and Reference computes the
 * expected small frame independently. The theory holds Add to Reference byte for byte, which lets
 * the worker test use Add's result as its expectation. The remaining tests cover allocations per
 * frame and snapshots taken while another thread adds frames of changing size.
 */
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
        // The seed shifts the colours outside the band, so two frames of one size can differ.
        var f = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = (y * w + x) * 4;
                // Integer division leaves no band in frames under 8 rows high; at 1024 rows it
                // covers rows 0 to 127.
                var top = y < h / 8;
                f[p] = top ? (byte)250 : (byte)((x * 7 + y * 3 + seed) % 256);
                f[p + 1] = top ? (byte)10 : (byte)((x * x + y + seed) % 256);
                f[p + 2] = top ? (byte)10 : (byte)((y * y / 5 + x + seed) % 256);
                // Alpha runs only from 0 to 2, while Reference writes 255, so source alpha carried
                // into the small frame would fail the comparison.
                f[p + 3] = (byte)(x % 3);
            }
        return f;
    }

    // The same frame as a graphics card reads it back: the bottom row first.
    private static byte[] BottomUp(byte[] topDown, int w, int h)
    {
        var f = new byte[topDown.Length];
        // Row y lands at h - 1 - y, so row 0 becomes the last one; pixels within a row keep their
        // order.
        for (var y = 0; y < h; y++) topDown.AsSpan(y * w * 4, w * 4).CopyTo(f.AsSpan((h - 1 - y) * w * 4));
        return f;
    }

    // The same frame with red and blue swapped in every pixel, as a back buffer keeps it.
    private static byte[] BlueFirst(byte[] rgba)
    {
        var f = (byte[])rgba.Clone();
        // Both values are read from the untouched input; green and alpha stay as cloned.
        for (var p = 0; p < f.Length; p += 4) (f[p], f[p + 2]) = (rgba[p + 2], rgba[p]);
        return f;
    }

    // The small frame as the ring first made it, pixel by pixel: the mean of the source pixels each covers.
    private static byte[] Reference(byte[] rgba, int srcW, int srcH)
    {
        var (w, h) = GifRing.SmallSize(srcW, srcH);
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Boxes are half-open and meet without gaps: 10 rows shrunk to 3 give 0-3, 3-6 and
            // 6-10, the remainder widening some boxes. Max keeps at least one source row when the
            // source is smaller than the result; without it a box could be empty and the mean
            // would divide by zero.
            int y0 = y * srcH / h, y1 = Math.Max(y0 + 1, (y + 1) * srcH / h);
            for (var x = 0; x < w; x++)
            {
                int x0 = x * srcW / w, x1 = Math.Max(x0 + 1, (x + 1) * srcW / w);
                int r = 0, g = 0, b = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var p = (sy * srcW + sx) * 4;
                        r += rgba[p];
                        g += rgba[p + 1];
                        b += rgba[p + 2];
                        n++;
                    }
                // Integer division rounds the mean down, so 10 and 11 average to 10. The tests
                // compare exact bytes, so the ring has to round the same way.
                var d = (y * w + x) * 4;
                (dst[d], dst[d + 1], dst[d + 2], dst[d + 3]) = ((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
            }
        }
        return dst;
    }

    [Theory]
    [InlineData(576, 1024, false)]   // the window's size: 3 by 3 (and 3 by 4) source pixels a small one
    [InlineData(576, 1024, true)]
    [InlineData(1280, 720, true)]
    [InlineData(577, 1023, false)]   // boxes of uneven sizes
    [InlineData(577, 1023, true)]
    [InlineData(150, 90, true)]      // narrower than the small frame: rows are kept, not stretched
    [InlineData(1, 1, true)]
    public void Rows_read_back_bottom_up_shrink_to_the_small_frame_of_the_top_down_frame(int w, int h, bool blueFirst)
    {
        var source = TopDown(w, h);
        var expected = Reference(source, w, h);
        // Add is checked against Reference first, so a failure here points at the plain top-down
        // path and not at flipping or swapping.
        var today = new GifRing();
        today.Add(source, w, h, 0);
        Assert.Equal(expected, today.Snapshot()[0]);

        var readBack = BottomUp(blueFirst ? BlueFirst(source) : source, w, h);
        var ring = new GifRing();
        ring.AddRows(readBack, w, h, bottomUp: true, blueFirst);
        var got = ring.Snapshot(out var fw, out var fh)[0];
        Assert.Equal(GifRing.SmallSize(w, h), (fw, fh));
        Assert.Equal(expected, got);
        // A 1 by 1 frame has no band, hence the guard. Where there is one, blue in place of red,
        // or the bottom row on top, would show here.
        if (h >= 8) Assert.Equal((250, 10, 10, 255), (got[0], got[1], got[2], got[3]));   // the red band is the top row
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
        // The worker gets a bare address, so the array is pinned to keep the collector from moving
        // it, and freed only after the wait for the worker.
        var rows = GCHandle.Alloc(BottomUp(BlueFirst(source), w, h), GCHandleType.Pinned);
        try
        {
            Assert.True(worker.TryPost(rows.AddrOfPinnedObject(), w, h, rowsFromBottom: true, bgra: true));
            Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            rows.Free();
        }
        Assert.False(worker.Busy);
        // An exception on the worker's side would not surface in this thread by itself, so it is
        // asked for explicitly.
        Assert.Null(worker.TakeFailure());
        Assert.Equal(today.Snapshot()[0], ring.Snapshot()[^1]);
    }

    [Fact]
    public void Adding_frames_allocates_nothing_after_the_first_on_the_thread_that_adds_or_posts_them()
    {
        const int w = 576, h = 1024;
        var frame = TopDown(w, h);
        var ring = new GifRing();
        // The first frame is added outside the measurement, which leaves out whatever the ring
        // allocates to get started.
        ring.Add(frame, w, h, 0);
        // Time lives outside the lambda and moves on by one interval per frame, so it keeps rising
        // even if the lambda is run again.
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
            // One post is completed before measuring, for the same reason as the first Add above.
            worker.TryPost(p, w, h, rowsFromBottom: true);
            worker.WaitIdle(TimeSpan.FromSeconds(10));
            Assert.Equal(0, Allocations.Least(() =>
            {
                for (var i = 0; i < 5; i++)
                {
                    Assert.True(worker.TryPost(p, w, h, rowsFromBottom: true));
                    // Waiting after each post means the next one does not meet a worker still busy
                    // with the same memory.
                    Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(10)));
                }
            }));
            // The warm-up frame and five measured ones make six; fewer would mean the zero was
            // reached by dropping frames.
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
        // Alternating a wide and a tall frame keeps the size changing while the main thread takes
        // copies.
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
                // Each frame's byte length must fit the width and height returned by the same
                // call; a size read apart from its frames could belong to the other shape.
                Assert.All(frames, f => Assert.Equal(w * h * 4, f.Length));
                taken += frames.Count;
            }
            // Assert.All passes on an empty list, so this shows that some frames were really
            // compared.
            Assert.True(taken > 0);
        }
        finally
        {
            // Done in finally so the filler stops and is joined even when an assertion throws;
            // otherwise it would go on looping.
            Volatile.Write(ref stop, true);
            filler.Join();
        }
    }
}
