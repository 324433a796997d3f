using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Swingcup.Engine;

/// <summary>How a collider becomes a Jitter2 shape on its body, and when it has to be rebuilt.</summary>
public abstract partial class Collider
{
    private PhysicsWorld? world;
    private Vector3 builtScale;
    private Vector3 builtOffset;
    private Quaternion builtRotation = Quaternion.Identity;
    private long builtChainVersion = -1;
    private bool reportedShapeError;

    /// <summary>Registration number; orders trigger pairs and callbacks deterministically.</summary>
    internal int Id { get; set; }

    /// <summary>The body carrying the shape now; null while the collider has no shape in the world.</summary>
    internal BodyHost? Host { get; private set; }

    internal ColliderShape? Shape { get; private set; }

    internal bool ShapeDirty { get; private set; } = true;

    internal bool IsRegistered => world is not null;

    /// <summary>Whether the collider should take part in the simulation right now.</summary>
    internal bool WantsShape => world is not null && enabled && !IsRemoved && !SceneObject.IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        world = Game.Physics;
        world.AddCollider(this);
    }

    protected internal override void OnDetached()
    {
        var w = world;
        if (w is null) return;
        w.RemoveCollider(this);
        world = null;
    }

    protected internal override void OnActiveChanged() => world?.OnColliderActiveChanged(this);

    protected internal override void OnHierarchyChanged()
    {
        builtChainVersion = -1;
        world?.OnHierarchyChanged();
    }

    protected override void OnCloned()
    {
        world = null;
        Host = null;
        Shape = null;
        ShapeDirty = true;
        builtChainVersion = -1;
        reportedShapeError = false;
        Id = 0;
        CloneOwnData();
    }

    private protected virtual void CloneOwnData()
    {
    }

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        world?.MarkStructureDirty();
    }

    /// <summary>The body went away with its shapes.</summary>
    internal void ForgetShape()
    {
        Shape = null;
        Host = null;
        ShapeDirty = true;
    }

    private void OnEnabledChanged() => world?.OnColliderEnabledChanged(this);

    /// <summary>The shape at the given scale, in the collider's own frame; null when it has no volume.</summary>
    private protected abstract RigidBodyShape? CreateBaseShape(Vector3 scale, out string? problem);

    internal void RemoveShape()
    {
        var s = Shape;
        var h = Host;
        Shape = null;
        Host = null;
        if (s is null || h is null || h.IsRemoved) return;
        h.Colliders.Remove(this);
        h.Body.RemoveShape(s, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Builds the shape on a body; false (reported once) when the collider has no usable shape.</summary>
    internal bool BuildShape(BodyHost host)
    {
        ShapeDirty = false;
        var t = Transform;
        var scale = t.LossyScale;
        RigidBodyShape? inner;
        string? problem;
        try
        {
            inner = CreateBaseShape(scale, out problem);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            inner = null;
            problem = e.Message;
        }
        builtScale = scale;
        builtChainVersion = PhysicsMath.ChainVersion(t);
        if (inner is null)
        {
            if (!reportedShapeError)
            {
                reportedShapeError = true;
                host.World.Game.Log.Write($"{GetType().Name} on '{SceneObject.Path}' has no usable shape ({problem}); it does not collide");
            }
            return false;
        }
        RelativePose(host, out builtOffset, out builtRotation);
        var shape = new ColliderShape(inner, builtOffset - host.CenterOfMass, builtRotation, this, host);
        host.Body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        host.Colliders.Add(this);
        Shape = shape;
        Host = host;
        return true;
    }

    /// <summary>The collider's origin and rotation in the body object's frame (scaled units, object axes).</summary>
    private void RelativePose(BodyHost host, out Vector3 offset, out Quaternion rotation)
    {
        var t = Transform;
        if (host.Owner == SceneObject)
        {
            offset = center * t.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }
        var ht = host.Owner.Transform;
        var inv = Quaternion.Inverse(ht.Rotation);
        offset = Vector3.Transform(t.TransformPoint(center) - ht.Position, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation);
    }

    /// <summary>
    /// The body this collider sits on was moved by the solver, which raised the versions of the
    /// collider's transform chain by the given count; the shape is still up to date.
    /// </summary>
    internal void AbsorbMove(int versionSteps)
    {
        if (builtChainVersion >= 0) builtChainVersion += (long)versionSteps << 8;
    }

    /// <summary>True when the object's scale (or, for a collider below its body, its place on it) has changed since the build.</summary>
    internal bool OutOfDate(ParentPoses poses)
    {
        var h = Host;
        if (h is null) return false;
        var t = Transform;
        long v = poses.ChainVersionOf(t);
        if (v == builtChainVersion) return false;
        builtChainVersion = v;
        var s = poses.LossyScaleOf(t);
        if (MathF.Abs(s.X - builtScale.X) > 1e-6f * MathF.Max(1f, MathF.Abs(builtScale.X)) ||
            MathF.Abs(s.Y - builtScale.Y) > 1e-6f * MathF.Max(1f, MathF.Abs(builtScale.Y)) ||
            MathF.Abs(s.Z - builtScale.Z) > 1e-6f * MathF.Max(1f, MathF.Abs(builtScale.Z)))
        {
            return true;
        }
        if (h.Owner == SceneObject) return false;
        RelativePose(h, out var offset, out var rotation);
        return !PhysicsMath.SamePosition(offset, builtOffset) || !PhysicsMath.SameRotation(rotation, builtRotation);
    }
}

public sealed partial class SphereCollider
{
    private protected override RigidBodyShape? CreateBaseShape(Vector3 scale, out string? problem)
    {
        float r = MathF.Abs(radius) * PhysicsMath.MaxAbs(scale);
        if (!(r > 0f) || !float.IsFinite(r))
        {
            problem = $"radius {radius} at scale {scale}";
            return null;
        }
        problem = null;
        return new SphereShape(r);
    }
}

public sealed partial class BoxCollider
{
    private protected override RigidBodyShape? CreateBaseShape(Vector3 scale, out string? problem)
    {
        var s = Vector3.Abs(size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f) || !float.IsFinite(s.X + s.Y + s.Z))
        {
            problem = $"size {size} at scale {scale}";
            return null;
        }
        problem = null;
        return new BoxShape(PhysicsMath.ToJitter(s));
    }
}

public sealed partial class MeshCollider
{
    private protected override void CloneOwnData() => points = [.. points];

    private protected override RigidBodyShape? CreateBaseShape(Vector3 scale, out string? problem)
    {
        if (points.Count < 4)
        {
            problem = $"{points.Count} points, a hull needs at least 4";
            return null;
        }
        var v = new JVector[points.Count];
        // A mirrored object mirrors its hull, so the signed scale is used here.
        for (int i = 0; i < v.Length; i++) v[i] = PhysicsMath.ToJitter(points[i] * scale);
        problem = null;
        return new PointCloudShape(v);
    }
}
