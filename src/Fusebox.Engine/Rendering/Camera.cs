using System.Numerics;

namespace Fusebox.Engine.Rendering;

/// <summary>Orthographic camera. Screen space is in pixels with the origin at the top left and y down;
/// a screen point's z is its distance in front of the camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.02f, 0.03f, 0.08f, 1f);

    private Screen Screen => World.Screen;

    public float UnitsPerPixel(int screenHeight) => 2f * OrthographicSize / Math.Max(1, screenHeight);

    public Vector3 ScreenToWorld(Vector3 screen) => ScreenToWorld(screen, Screen.Width, Screen.Height);

    public Vector3 ScreenToWorld(Vector3 screen, int width, int height)
    {
        var upp = UnitsPerPixel(height);
        var cam = Transform.WorldPosition;
        return new Vector3(cam.X + (screen.X - width / 2f) * upp, cam.Y - (screen.Y - height / 2f) * upp, cam.Z + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world) => WorldToScreen(world, Screen.Width, Screen.Height);

    public Vector3 WorldToScreen(Vector3 world, int width, int height)
    {
        var upp = UnitsPerPixel(height);
        var cam = Transform.WorldPosition;
        return new Vector3(width / 2f + (world.X - cam.X) / upp, height / 2f - (world.Y - cam.Y) / upp, world.Z - cam.Z);
    }

    /// <summary>Visible world rectangle (min, max).</summary>
    public (Vector2 min, Vector2 max) ViewBounds(int width, int height)
    {
        var a = ScreenToWorld(new Vector3(0, height, 0), width, height);
        var b = ScreenToWorld(new Vector3(width, 0, 0), width, height);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}
