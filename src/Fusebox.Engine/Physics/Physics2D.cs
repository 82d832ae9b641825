using System.Numerics;

namespace Fusebox.Engine.Physics;

/// <summary>
/// Trigger contacts between box colliders. When two colliders start to overlap and at least one is a
/// trigger, every script on both objects gets one OnTriggerEnter with the other collider; no call again
/// until they have separated. Colliders under the same root never touch each other (one body).
/// A disabled, inactive or destroyed collider ends its contacts.
/// </summary>
public sealed class Physics2D
{
    private readonly World world;
    private readonly List<BoxCollider2D> colliders = new();
    private readonly HashSet<(int, int)> contacts = new();
    private readonly HashSet<(int, int)> seen = new();
    // Reused every frame, so the trigger phase makes no garbage.
    private readonly List<BoxCollider2D> live = new();
    private readonly List<(BoxCollider2D, BoxCollider2D)> entered = new();
    private int nextId;

    internal Physics2D(World world) { this.world = world; }

    internal void Add(BoxCollider2D c) { if (c.Id == 0) c.Id = ++nextId; colliders.Add(c); }
    internal void Remove(BoxCollider2D c) => colliders.Remove(c);

    public int ContactCount => contacts.Count;

    internal void Step()
    {
        seen.Clear();
        live.Clear();
        entered.Clear();
        foreach (var c in colliders) if (c.IsLive) live.Add(c);
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        for (var i = 0; i < live.Count; i++)
        {
            var ci = live[i];
            ci.WorldCorners(a);
            var rootI = ci.Transform.Root;
            for (var j = i + 1; j < live.Count; j++)
            {
                var cj = live[j];
                if (!ci.IsTrigger && !cj.IsTrigger) continue;
                if (cj.Transform.Root == rootI) continue;
                cj.WorldCorners(b);
                if (!Overlap(a, b)) continue;
                var key = ci.Id < cj.Id ? (ci.Id, cj.Id) : (cj.Id, ci.Id);
                seen.Add(key);
                if (contacts.Add(key)) entered.Add((ci, cj));
            }
        }
        contacts.IntersectWith(seen);
        foreach (var (x, y) in entered)
        {
            Notify(x, y);
            Notify(y, x);
        }
    }

    // Trigger calls reach every component of the object, enabled or not, unless it is being destroyed.
    // Over a copy (a call may add or remove components) in a rented buffer, with no closure per call.
    private void Notify(BoxCollider2D self, BoxCollider2D other)
    {
        var obj = self.GameObject;
        using var copy = new PooledCopy<Component>(obj.componentList);
        for (var i = 0; i < copy.Count; i++)
        {
            var c = copy[i];
            if (obj.IsDestroyed || c.IsDestroyed || !c.awoken) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception ex) { world.Report(c, "OnTriggerEnter", ex); }
        }
    }

    /// <summary>Separating-axis test of two convex quads.</summary>
    internal static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) => !Separated(a, b) && !Separated(b, a);

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < 4; i++)
        {
            var e = a[(i + 1) & 3] - a[i];
            var n = new Vector2(-e.Y, e.X);
            if (n.LengthSquared() < 1e-12f) continue;
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (var k = 0; k < 4; k++)
            {
                var pa = Vector2.Dot(a[k], n); minA = Math.Min(minA, pa); maxA = Math.Max(maxA, pa);
                var pb = Vector2.Dot(b[k], n); minB = Math.Min(minB, pb); maxB = Math.Max(maxB, pb);
            }
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    /// <summary>The first collider at a world point: highest sorting order of the object's renderer, then newest.</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point)
    {
        BoxCollider2D? best = null;
        var bestOrder = int.MinValue;
        foreach (var c in colliders)
        {
            if (!c.IsLive || !c.ContainsPoint(point)) continue;
            var order = c.GameObject.GetComponent<Renderer>()?.SortingOrder ?? 0;
            if (best == null || order > bestOrder || (order == bestOrder && c.Id > best.Id))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }
}
