using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fusebox.EmptyWindow;

/// <summary>
/// A window of the game's default size that clears its first frame, saves it as a picture the way the game's
/// screenshot step does (back buffer read, then a PNG written from a texture, or a binary PPM for a name
/// ending in .ppm) and closes: the moment the file appears is this process's first drawn frame, measured as
/// the game's is.
/// </summary>
public sealed class EmptyWindow : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly string picture;
    private bool saved;

    public EmptyWindow(string picture)
    {
        this.picture = picture;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 576,
            PreferredBackBufferHeight = 1024,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        Window.Title = "Empty";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        if (saved) return;
        saved = true;
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new Color[w * h];
        GraphicsDevice.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        if (picture.EndsWith(".ppm", StringComparison.OrdinalIgnoreCase)) SavePpm(data, w, h);
        else
        {
            using var tex = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            tex.SetData(data);
            using var file = File.Create(picture);
            tex.SaveAsPng(file, w, h);
        }
        Exit();
    }

    private void SavePpm(Color[] data, int w, int h)
    {
        using var file = File.Create(picture);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
        var row = new byte[w * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = data[y * w + x];
                (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]) = (c.R, c.G, c.B);
            }
            file.Write(row);
        }
    }
}
