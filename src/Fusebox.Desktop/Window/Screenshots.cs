using Fusebox.Desktop.Scripting;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Window;

/// <summary>Screenshots asked for during a frame, saved by the window once the frame is drawn.</summary>
public sealed class ScreenshotRequests : IScreenshotSink
{
    private readonly List<(string path, Action<string?> done)> pending = new();

    public void Capture(string path, Action<string?> done) => pending.Add((path, done));

    public bool Any => pending.Count > 0;

    /// <summary>Saves the back buffer (drawn, not yet presented) for every request.</summary>
    public void SaveAll(GraphicsDevice device)
    {
        if (pending.Count == 0) return;
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var (path, done) in requests)
        {
            try
            {
                SavePng(device, path);
                done(null);
            }
            catch (Exception ex)
            {
                done(ex.Message);
            }
        }
    }

    public static void SavePng(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        device.GetBackBufferData(data);
        // The back buffer's alpha is whatever blending left; a screenshot is opaque.
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        using var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(data);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        tex.SaveAsPng(file, w, h);
    }
}
