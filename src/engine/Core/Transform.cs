using System.Numerics;

namespace Swingcup.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are
/// derived through the parent chain on every read. Local axes: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private readonly List<Transform> children = [];

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    /// <summary>Grows on every change of this transform's own local values (not its parent's).</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Version++; }
    }

    /// <summary>Local scale; negative components mirror the object and everything under it.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Version++; }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale in the world, the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // Most objects keep scale 1, and a product by 1 is the number itself: skipped, the same bits.
        var p = Vector3.Transform(localScale == Vector3.One ? local : local * localScale, localRotation) + localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        // A quotient by 1 is the number itself.
        if (localScale == Vector3.One) return p;
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles in degrees, in local space (self) or about world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>
    /// Moves this transform under a new parent (null: the scene root). With keepWorldPose the
    /// world position and rotation stay as they were and the local values are recomputed.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }
        Version++;
        SceneObject.OnParentChanged();
    }

    /// <summary>The descendant reached by following child indices from here; null when a step is missing.</summary>
    public Transform? FindByIndices(params int[] path)
    {
        var t = this;
        foreach (var i in path)
        {
            if (i < 0 || i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }

    /// <summary>The child with the given name, searched depth-first; null when none.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    internal void AttachClone(Transform child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void SetLocalRaw(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        localPosition = pos;
        localRotation = rot;
        localScale = scale;
        Version++;
    }
}
