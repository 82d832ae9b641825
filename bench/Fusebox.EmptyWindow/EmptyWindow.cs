using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fusebox.EmptyWindow;

/// <summary>
/// A window of the game's default size that clears its first frame, saves it as a picture the way the game's
/// screenshot step does (back buffer read, PNG written from a texture) and closes: the moment the file appears
/// is this process's first drawn frame, measured as the game's is.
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
        using (var tex = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color))
        {
            tex.SetData(data);
            using var file = File.Create(picture);
            tex.SaveAsPng(file, w, h);
        }
        Exit();
    }
}
