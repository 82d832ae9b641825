using System.Numerics;
using Fusebox.Engine;

namespace Fusebox.Desktop.Scripting;

/// <summary>Finds the objects a script names and the screen point a press aims at.</summary>
public static class ScriptTargets
{
    /// <summary>
    /// The first active object of that name in load order (depth first, survivors last); with an ancestor,
    /// the first such object below an active object of the ancestor's name.
    /// </summary>
    public static GameObject? Find(World world, ScriptTarget target)
    {
        if (target.Ancestor == null) return world.Find(target.Name);
        foreach (var a in world.AllObjects())
        {
            if (a.Name != target.Ancestor) continue;
            foreach (var o in a.SelfAndDescendants())
                if (o != a && o.Name == target.Name && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        }
        return null;
    }

    /// <summary>The centre of the object's UI rectangle, else of its collider, else of its position, in screen pixels.</summary>
    public static Vector2? ScreenPoint(World world, GameObject obj, out string? error) =>
        AimPoint.ScreenCenter(world, obj, out error);

    /// <summary>Whether a press that reached <paramref name="hit"/> counts as reaching <paramref name="named"/>.</summary>
    public static bool Reaches(GameObject? hit, GameObject named) =>
        hit != null && (hit.IsDescendantOf(named) || named.IsDescendantOf(hit));
}
