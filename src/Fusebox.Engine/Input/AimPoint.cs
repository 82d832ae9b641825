using System.Numerics;
using Fusebox.Engine.UI;

namespace Fusebox.Engine.Input;

/// <summary>Where a player would press to reach an object: the centre of its UI rectangle, else of its
/// first enabled collider, else of its position, in screen pixels (top-left origin).</summary>
public static class AimPoint
{
    public static Vector2? ScreenCenter(World world, GameObject obj, out string? error)
    {
        error = null;
        int w = world.Screen.Width, h = world.Screen.Height;
        if (obj.GetComponent<RectTransform>() is { } rt && UiLayout.CanvasOf(obj) != null)
            return UiLayout.ScreenRect(rt, w, h).Center;
        var cam = world.MainCamera;
        if (cam == null)
        {
            error = "no camera to project it onto the screen";
            return null;
        }
        var col = obj.GetComponents<BoxCollider2D>().FirstOrDefault(c => c.IsActiveAndEnabled);
        var p = col != null ? new Vector3(col.WorldCenter, 0) : obj.Transform.WorldPosition;
        var s = cam.WorldToScreen(p, w, h);
        return new Vector2(s.X, s.Y);
    }
}
