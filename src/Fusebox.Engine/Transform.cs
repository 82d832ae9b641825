using System.Numerics;

namespace Fusebox.Engine;

/// <summary>
/// Position, scale and rotation about z of an object, relative to its parent. World values go through
/// the parent chain: world = parent(R·(S·local)) + parent position, applied from the root down.
/// </summary>
public sealed class Transform
{
    public GameObject GameObject { get; }
    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation;

    internal readonly List<Transform> childList = new();
    public Transform? Parent { get; private set; }
    public int ChildCount => childList.Count;
    public ListView<Transform> Children => new(childList);

    internal Transform(GameObject owner) { GameObject = owner; }

    public Transform GetChild(int index) => childList[index];

    public Transform Root => Parent?.Root ?? this;

    /// <summary>Reparents, keeping the local values (worldPositionStays = false) or the world position.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{GameObject.Name}' under its own descendant");
        var world = WorldPosition;
        Parent?.childList.Remove(this);
        Parent = parent;
        parent?.childList.Add(this);
        GameObject.RefreshActiveInHierarchy();
        if (worldPositionStays) WorldPosition = world;
        GameObject.OnParentChanged();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.Parent = this;
        childList.Add(child);
        child.GameObject.RefreshActiveInHierarchy();
    }

    internal void DetachFromParentRaw()
    {
        Parent?.childList.Remove(this);
        Parent = null;
        GameObject.RefreshActiveInHierarchy();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = ApplyLocal(local);
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent == null ? world : Parent.InverseTransformPoint(world);
        var d = inParent - LocalPosition;
        var (s, c) = MathF.SinCos(-LocalRotation * MathF.PI / 180f);
        var x = d.X * c - d.Y * s;
        var y = d.X * s + d.Y * c;
        return new Vector3(
            LocalScale.X == 0 ? 0 : x / LocalScale.X,
            LocalScale.Y == 0 ? 0 : y / LocalScale.Y,
            LocalScale.Z == 0 ? 0 : d.Z / LocalScale.Z);
    }

    private Vector3 ApplyLocal(Vector3 p)
    {
        var x = p.X * LocalScale.X;
        var y = p.Y * LocalScale.Y;
        var (s, c) = MathF.SinCos(LocalRotation * MathF.PI / 180f);
        return new Vector3(x * c - y * s + LocalPosition.X, x * s + y * c + LocalPosition.Y, p.Z * LocalScale.Z + LocalPosition.Z);
    }

    public Vector3 WorldPosition
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation about z in degrees through the parent chain.</summary>
    public float WorldRotation
    {
        get => LocalRotation + (Parent?.WorldRotation ?? 0f);
        set => LocalRotation = value - (Parent?.WorldRotation ?? 0f);
    }

    /// <summary>Product of the scales up the chain (exact without rotation or with uniform scales).</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>The object's own x axis (right) and y axis (up) in world space.</summary>
    public Vector3 Right
    {
        get { var (s, c) = MathF.SinCos(WorldRotation * MathF.PI / 180f); return new Vector3(c, s, 0); }
    }

    public Vector3 Up
    {
        get { var (s, c) = MathF.SinCos(WorldRotation * MathF.PI / 180f); return new Vector3(-s, c, 0); }
    }

    /// <summary>Moves along the object's own axes (rotation applies, scale does not).</summary>
    public void Translate(Vector3 delta) =>
        WorldPosition += Right * delta.X + Up * delta.Y + new Vector3(0, 0, delta.Z);

    public void TranslateWorld(Vector3 delta) => WorldPosition += delta;

    /// <summary>2D affine from local space to world space (for colliders and drawing).</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                    * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            return Parent == null ? m : m * Parent.LocalToWorldMatrix;
        }
    }

    public Transform? Find(string name)
    {
        foreach (var c in childList) if (c.GameObject.Name == name) return c;
        return null;
    }
}
