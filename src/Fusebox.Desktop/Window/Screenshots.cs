using Fusebox.Desktop.Scripting;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Window;

/// <summary>Screenshots asked for during a frame, saved by the window once the frame is drawn.</summary>
public sealed class ScreenshotRequests : IScreenshotSink
{
    private readonly List<(string path, Action<string?> done)> pending = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Action<string?> done, string? error)> finished = new();
    private int encoding;

    public void Capture(string path, Action<string?> done) => pending.Add((path, done));

    /// <summary>The window's recent frames (none until the window draws).</summary>
    public GifRing? Ring { get; set; }

    public void CaptureAnimation(string path, Action<string?> done)
    {
        if (Ring is not { Count: > 0 } ring)
        {
            done("no frames have been kept yet");
            return;
        }
        // Encoded away from the frame; the answer comes back on the game thread with the next draw.
        var frames = ring.Snapshot(out var w, out var h);
        Interlocked.Increment(ref encoding);
        Task.Run(() =>
        {
            string? error = null;
            try { GifRing.Encode(frames, w, h, path); }
            catch (Exception ex) { error = ex.Message; }
            finished.Enqueue((done, error));
            Interlocked.Decrement(ref encoding);
        });
    }

    public bool Any => pending.Count > 0 || Volatile.Read(ref encoding) > 0 || !finished.IsEmpty;

    /// <summary>Saves the back buffer (drawn, not yet presented) for every request.</summary>
    public void SaveAll(GraphicsDevice device)
    {
        while (finished.TryDequeue(out var f)) f.done(f.error);
        if (pending.Count == 0) return;
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var (path, done) in requests)
        {
            try
            {
                Save(device, path);
                done(null);
            }
            catch (Exception ex)
            {
                done(ex.Message);
            }
        }
    }

    /// <summary>The back buffer as a PNG, or as a binary PPM when the path ends in ".ppm" (uncompressed,
    /// so writing it costs the same whatever the picture).</summary>
    public static void Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        device.GetBackBufferData(data);
        // The back buffer's alpha is whatever blending left; a screenshot is opaque.
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (path.EndsWith(".ppm", StringComparison.OrdinalIgnoreCase))
        {
            FrameDump.Write(path, data, new byte[w * h * 3], w, h);
            return;
        }
        using var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(data);
        using var file = File.Create(path);
        tex.SaveAsPng(file, w, h);
    }
}
