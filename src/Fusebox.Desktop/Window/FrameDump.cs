using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Window;

/// <summary>
/// Writes every drawn frame into a folder as a binary PPM ("frame-000000.ppm", …): uncompressed, so
/// writing it costs little and a counting tool reads it without an image library.
/// </summary>
public sealed class FrameDump
{
    private readonly string directory;
    private readonly Engine.Log log;
    private XnaColor[] pixels = Array.Empty<XnaColor>();
    private byte[] rgb = Array.Empty<byte>();
    private bool failed;

    public FrameDump(string directory, Engine.Log log)
    {
        this.directory = directory;
        this.log = log;
    }

    /// <summary>Frames written so far.</summary>
    public int Count { get; private set; }

    public void Save(GraphicsDevice device)
    {
        if (failed) return;
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (pixels.Length != w * h)
        {
            pixels = new XnaColor[w * h];
            rgb = new byte[w * h * 3];
        }
        device.GetBackBufferData(pixels);
        var path = Path.Combine(directory, string.Create(CultureInfo.InvariantCulture, $"frame-{Count:D6}.ppm"));
        try
        {
            if (Count == 0) Directory.CreateDirectory(directory);
            Write(path, pixels, rgb, w, h);
            Count++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log.Warn($"--frames: cannot write {path}: {ex.Message}; no more frames are written");
        }
    }

    /// <summary>Writes RGBA pixels, top row first, as a P6 file (alpha dropped: a frame is opaque).</summary>
    public static void Write(string path, ReadOnlySpan<XnaColor> pixels, byte[] scratch, int width, int height)
    {
        for (var i = 0; i < width * height; i++)
        {
            var c = pixels[i];
            scratch[i * 3] = c.R;
            scratch[(i * 3) + 1] = c.G;
            scratch[(i * 3) + 2] = c.B;
        }
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P6\n{width} {height}\n255\n")));
        file.Write(scratch, 0, width * height * 3);
    }
}
