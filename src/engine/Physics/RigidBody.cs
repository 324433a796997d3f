using System.Numerics;

namespace Swingcup.Engine;

/// <summary>
/// Which axes of a body are frozen. Each bit freezes exactly its axis; the values are those the
/// scenes store (plane motion 56, everything frozen 126).
/// </summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A simulated body on its object. The object's transform and the body stay in step both ways.</summary>
public sealed partial class RigidBody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidBodyConstraints constraints;
    private Vector3 queuedVelocityChange;

    /// <summary>Linear velocity in world units per second; read and written on the live body at once.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set => angularVelocity = value;
    }

    public float Mass
    {
        get => mass;
        set => mass = value;
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>A kinematic body is moved only by code and pushes others without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set => constraints = value;
    }

    /// <summary>Linear damping per second.</summary>
    public float LinearDamping { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Diagonal of the inertia tensor; zero means computed from the colliders.</summary>
    public Vector3 InertiaTensor { get; set; }

    /// <summary>
    /// Queues a velocity change that ignores mass, given in the body's own axes. The next
    /// simulation step applies it; velocity reads before that step do not see it.
    /// </summary>
    public void AddRelativeVelocityChange(Vector3 localDelta) => queuedVelocityChange += localDelta;

    /// <summary>The velocity change queued for the next step, in the body's own axes.</summary>
    public Vector3 QueuedVelocityChange => queuedVelocityChange;
}
