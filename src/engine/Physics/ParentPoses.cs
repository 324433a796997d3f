using System.Numerics;

namespace Swingcup.Engine;

/// <summary>
/// The world rotation of the parent last asked about, and the steps that bring a world point
/// into its space, kept for as long as nothing on its chain changes. Poses go between the
/// bodies and their objects one body after another, and the parts of an arm all hang from the
/// same hook: worked out once for the parent rather than once for every child. Every value is
/// made by the very operations the transform's own properties use, in the same order, so the
/// poses are the same bit for bit.
/// </summary>
internal sealed class ParentPoses
{
    private Transform? parent;
    private long chainVersion;
    private long chainSum;
    private int chainDepth;
    private bool parentsFixed;
    private bool hasRotation;
    private Quaternion rotation;
    private Quaternion inverseRotation;
    private bool hasInverseChain;
    private bool hasScale;
    private Vector3 scale;

    // From the root down to the parent: each transform's local position, inverted local rotation and scale.
    private Vector3[] positions = new Vector3[4];
    private Quaternion[] inverseRotations = new Quaternion[4];
    private Vector3[] scales = new Vector3[4];
    private int depth;

    /// <summary>
    /// Forgets the parent, for a pass in which transforms may have changed since the last. With
    /// parentsFixed the caller promises that no transform changes until the next pass (poses are
    /// only read), so that a parent once seen is not checked again.
    /// </summary>
    public void BeginPass(bool parentsFixed)
    {
        parent = null;
        this.parentsFixed = parentsFixed;
    }

    /// <summary>The number <see cref="PhysicsMath.ChainVersion"/> gives for the child, without walking the parent's chain again for each of its siblings.</summary>
    public long ChainVersionOf(Transform child)
    {
        var p = child.Parent;
        if (p is null) return PhysicsMath.ChainVersion(child);
        Use(p);
        return ChildChainVersion(child);
    }

    /// <summary>
    /// The child's <see cref="PhysicsMath.ChainVersion"/> after it was changed itself, its parent
    /// not: to be asked right after <see cref="SetWorldPose"/> set it.
    /// </summary>
    public long ChainVersionAfterWrite(Transform child) =>
        child.Parent is { } p && p == parent ? ChildChainVersion(child) : PhysicsMath.ChainVersion(child);

    // The child's chain is its parent's with one more link: the sum of the versions grows by its own.
    private long ChildChainVersion(Transform child) => PhysicsMath.ChainVersion(chainSum + child.Version, chainDepth + 1);

    /// <summary>The child's scale in the world, as <see cref="Transform.LossyScale"/> gives it.</summary>
    public Vector3 LossyScaleOf(Transform child)
    {
        var p = child.Parent;
        if (p is null) return child.LocalScale;
        Use(p);
        if (!hasScale)
        {
            scale = p.LossyScale;
            hasScale = true;
        }
        return scale * child.LocalScale;
    }

    /// <summary>The child's world rotation, as <see cref="Transform.Rotation"/> gives it.</summary>
    public Quaternion RotationOf(Transform child)
    {
        var p = child.Parent;
        if (p is null) return child.LocalRotation;
        Use(p);
        return Quaternion.Normalize(ParentRotation() * child.LocalRotation);
    }

    /// <summary>Sets the child's world position and rotation, as setting <see cref="Transform.Position"/> and then <see cref="Transform.Rotation"/> does.</summary>
    public void SetWorldPose(Transform child, Vector3 position, Quaternion worldRotation)
    {
        var p = child.Parent;
        if (p is null)
        {
            child.Position = position;
            child.Rotation = worldRotation;
            return;
        }
        Use(p);
        ParentRotation();
        if (!hasInverseChain) BuildInverseChain(p);
        var local = position;
        for (int i = 0; i < depth; i++)
        {
            local = Vector3.Transform(local - positions[i], inverseRotations[i]);
            var s = scales[i];
            if (s == Vector3.One) continue;
            local = new Vector3(
                s.X == 0 ? 0 : local.X / s.X,
                s.Y == 0 ? 0 : local.Y / s.Y,
                s.Z == 0 ? 0 : local.Z / s.Z);
        }
        child.LocalPosition = local;
        child.LocalRotation = inverseRotation * worldRotation;
    }

    private void Use(Transform p)
    {
        if (p == parent && parentsFixed) return;
        long sum = 0;
        int n = 0;
        for (var x = p; x is not null; x = x.Parent)
        {
            sum += x.Version;
            n++;
        }
        long v = PhysicsMath.ChainVersion(sum, n);
        if (p == parent && v == chainVersion) return;
        parent = p;
        chainVersion = v;
        chainSum = sum;
        chainDepth = n;
        hasRotation = false;
        hasScale = false;
        hasInverseChain = false;
    }

    private Quaternion ParentRotation()
    {
        if (!hasRotation)
        {
            rotation = parent!.Rotation;
            inverseRotation = Quaternion.Inverse(rotation);
            hasRotation = true;
        }
        return rotation;
    }

    private void BuildInverseChain(Transform p)
    {
        int n = 0;
        for (var t = p; t is not null; t = t.Parent) n++;
        if (positions.Length < n)
        {
            positions = new Vector3[n * 2];
            inverseRotations = new Quaternion[n * 2];
            scales = new Vector3[n * 2];
        }
        depth = n;
        int i = n - 1;
        for (var t = p; t is not null; t = t.Parent, i--)
        {
            positions[i] = t.LocalPosition;
            inverseRotations[i] = Quaternion.Inverse(t.LocalRotation);
            scales[i] = t.LocalScale;
        }
        hasInverseChain = true;
    }
}
