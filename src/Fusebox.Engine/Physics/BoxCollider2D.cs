using System.Numerics;

namespace Fusebox.Engine.Physics;

/// <summary>A box in the object's local space (offset, size), following the transform's position, scale and rotation.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Offset;
    public Vector2 Size = Vector2.One;
    public bool IsTrigger;
    internal int Id;

    protected internal override void OnCloned(Component source) { Id = 0; }

    /// <summary>The four corners in world space, counter-clockwise from bottom left.</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Size / 2f;
        corners[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        corners[1] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
        corners[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        corners[3] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
    }

    public Vector2 WorldCenter => Vector2.Transform(Offset, Transform.LocalToWorldMatrix);

    public bool ContainsPoint(Vector2 p)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        WorldCorners(c);
        // Inside a convex quad: same side of every edge (either winding, as a negative scale flips it).
        int sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) & 3];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = cross > 1e-9f ? 1 : cross < -1e-9f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    internal bool IsLive => IsActiveAndEnabled && GameObject.World != null;
}
