using System.Numerics;

namespace Swingcup.Engine;

/// <summary>
/// A collision shape on its object, sized by the object's scale. A trigger collider does not
/// collide; it reports enter, stay and exit of other colliders to the behaviours on its object.
/// </summary>
public abstract partial class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to: on its own object or the nearest ancestor with one.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<RigidBody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }
}

public sealed partial class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A convex hull of points in the object's local space.</summary>
public sealed partial class MeshCollider : Collider
{
    public List<Vector3> Points { get; set; } = [];

    /// <summary>Only convex hulls are simulated; kept for scene files that say so.</summary>
    public bool Convex { get; set; } = true;
}
