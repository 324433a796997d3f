using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Swingcup.Engine;

/// <summary>A collider's shape placed in its body's frame; remembers the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, Vector3 offset, Quaternion rotation, Collider collider, BodyHost host)
        : base(shape, PhysicsMath.ToJitter(offset), rotation == Quaternion.Identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(PhysicsMath.ToJitter(rotation)))
    {
        Collider = collider;
        Host = host;
        IsTrigger = collider.IsTrigger;
        Offset = offset;
        Rotation = rotation;
        switch (shape)
        {
            case SphereShape sphere:
                IsSphere = true;
                Radius = sphere.Radius;
                break;
            case BoxShape box:
                IsBox = true;
                HalfExtents = PhysicsMath.ToNumerics(box.Size) * 0.5f;
                break;
        }
    }

    public Collider Collider { get; }

    public BodyHost Host { get; }

    /// <summary>Fixed when the shape is built; switching the collider's trigger flag builds a new shape.</summary>
    public bool IsTrigger { get; }

    /// <summary>The shape's centre in the body frame.</summary>
    public Vector3 Offset { get; }

    /// <summary>The shape's rotation in the body frame.</summary>
    public Quaternion Rotation { get; }

    public bool IsSphere { get; }

    public float Radius { get; }

    public bool IsBox { get; }

    public Vector3 HalfExtents { get; }

    /// <summary>The shape's centre and rotation in the world, from its body's pose.</summary>
    public void WorldPose(in JVector bodyPosition, in JQuaternion bodyOrientation, out Vector3 center, out Quaternion rotation)
    {
        var q = PhysicsMath.ToNumerics(bodyOrientation);
        center = PhysicsMath.ToNumerics(bodyPosition) + (Offset == Vector3.Zero ? Vector3.Zero : Vector3.Transform(Offset, q));
        rotation = Rotation == Quaternion.Identity ? q : q * Rotation;
    }
}
