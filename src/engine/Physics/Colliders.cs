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
    private Vector3 center;

    /// <summary>A disabled collider leaves the simulation; its trigger contacts end without an exit.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            MarkShapeDirty();
        }
    }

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
    private float radius = 0.5f;

    [ValueRange(0.001, 1000, ZeroAllowed = false)]
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            MarkShapeDirty();
        }
    }
}

public sealed partial class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    [ValueRange(0.001, 10_000, ZeroAllowed = false)]
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            MarkShapeDirty();
        }
    }
}

/// <summary>A convex hull of points in the object's local space.</summary>
public sealed partial class MeshCollider : Collider
{
    private List<Vector3> points = [];

    /// <summary>The hull's points; assign a new list (or the same list again) after changing them.</summary>
    [ValueRange(-1000, 1000)]
    public List<Vector3> Points
    {
        get => points;
        set
        {
            points = value ?? [];
            MarkShapeDirty();
        }
    }

    /// <summary>Only convex hulls are simulated; kept for scene files that say so.</summary>
    public bool Convex { get; set; } = true;
}
