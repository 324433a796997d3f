using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Swingcup.Engine;

/// <summary>A collider's shape placed in its body's frame; remembers the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, in JVector translation, in JMatrix transform, Collider collider, BodyHost host)
        : base(shape, translation, transform)
    {
        Collider = collider;
        Host = host;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    public BodyHost Host { get; }

    /// <summary>Fixed when the shape is built; switching the collider's trigger flag builds a new shape.</summary>
    public bool IsTrigger { get; }
}
