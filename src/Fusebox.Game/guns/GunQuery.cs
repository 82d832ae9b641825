using System.Numerics;
using Fusebox.Engine;

namespace Fusebox.Game.Guns;

/// <summary>What lies first under the pointer: the guns decide by this, not by who got the press.</summary>
internal static class GunQuery
{
    public static BoxCollider2D? AtPointer(World world)
    {
        var cam = world.MainCamera;
        if (cam == null) return null;
        var p = world.Input.PointerPosition;
        var w = cam.ScreenToWorld(new Vector3(p.X, p.Y, 0f));
        return world.Physics.OverlapPoint(new Vector2(w.X, w.Y));
    }

    public static bool Hits(BoxCollider2D? hit, string tag) => hit != null && hit.GameObject.Tag == tag;
}
