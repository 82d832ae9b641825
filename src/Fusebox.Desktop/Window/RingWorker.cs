namespace Fusebox.Desktop.Window;

/// <summary>
/// Shrinks frames into a <see cref="GifRing"/> on a thread of its own, one at a time, so the game thread
/// only hands over a pointer. The pixels must stay readable until <see cref="Busy"/> is false again.
/// </summary>
public sealed unsafe class RingWorker : IDisposable
{
    private readonly GifRing ring;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly ManualResetEventSlim idle = new(true);
    private byte* pixels;
    private int width, height;
    private bool bottomUp, blueFirst;
    private volatile bool busy, stopping;
    private volatile string? failure;

    public RingWorker(GifRing ring)
    {
        this.ring = ring;
        thread = new Thread(Loop) { IsBackground = true, Name = "Fusebox capture ring" };
        thread.Start();
    }

    /// <summary>A frame is being shrunk: its pixels are still in use.</summary>
    public bool Busy => busy;

    /// <summary>Why the last frame could not be shrunk, once; null when all went well.</summary>
    public string? TakeFailure()
    {
        var f = failure;
        failure = null;
        return f;
    }

    /// <summary>Hands a frame of 4-byte pixels (RGBA, or BGRA when <paramref name="bgra"/>), width by height, to the
    /// worker; false while it is still busy.</summary>
    public bool TryPost(IntPtr frame, int frameWidth, int frameHeight, bool rowsFromBottom, bool bgra = false)
    {
        if (busy || stopping || frame == 0) return false;
        pixels = (byte*)frame;
        width = frameWidth;
        height = frameHeight;
        bottomUp = rowsFromBottom;
        blueFirst = bgra;
        idle.Reset();
        busy = true;
        wake.Set();
        return true;
    }

    /// <summary>Waits until the frame handed over is done; false if it took longer than the timeout.</summary>
    public bool WaitIdle(TimeSpan timeout) => idle.Wait(timeout);

    private void Loop()
    {
        while (true)
        {
            wake.WaitOne();
            if (stopping) return;
            try
            {
                ring.AddRows(new ReadOnlySpan<byte>(pixels, width * height * 4), width, height, bottomUp, blueFirst);
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
            busy = false;
            idle.Set();
        }
    }

    /// <summary>Finishes the frame in hand (for at most a second) and ends the thread.</summary>
    public void Dispose()
    {
        WaitIdle(TimeSpan.FromSeconds(1));
        stopping = true;
        wake.Set();
        if (!thread.Join(TimeSpan.FromSeconds(1))) return;
        wake.Dispose();
        idle.Dispose();
    }
}
