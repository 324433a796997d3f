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
    private float linearDamping;
    private float angularDamping = 0.05f;
    private Vector3 centerOfMass;
    private Vector3 inertiaTensor;

    /// <summary>Linear velocity in world units per second; read and written on the live body at once.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 Velocity
    {
        get => ReadVelocity();
        set => WriteVelocity(value);
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 AngularVelocity
    {
        get => ReadAngularVelocity();
        set => WriteAngularVelocity(value);
    }

    [ValueRange(0.001, 10_000, ZeroAllowed = false)]
    public float Mass
    {
        get => mass;
        set
        {
            if (mass == value) return;
            mass = value;
            OnMassChanged();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            ApplyGravity();
        }
    }

    /// <summary>A kinematic body is moved only by code and pushes others without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ApplyMotionType();
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            MotionVersion++;
            ApplyConstraints();
        }
    }

    /// <summary>Linear damping per second.</summary>
    [ValueRange(0, 100)]
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular damping per second.</summary>
    [ValueRange(0, 100)]
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = value;
            ApplyDamping();
        }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    [ValueRange(-1000, 1000)]
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            OnCenterOfMassChanged();
        }
    }

    /// <summary>Diagonal of the inertia tensor; zero means computed from the colliders.</summary>
    [ValueRange(0, 1e6, Smallest = 0.001)]
    public Vector3 InertiaTensor
    {
        get => inertiaTensor;
        set
        {
            if (inertiaTensor == value) return;
            inertiaTensor = value;
            OnMassChanged();
        }
    }

    /// <summary>
    /// Queues a velocity change that ignores mass, given in the body's own axes. The next
    /// simulation step applies it; velocity reads before that step do not see it.
    /// </summary>
    public void AddRelativeVelocityChange(Vector3 localDelta) => queuedVelocityChange += localDelta;

    /// <summary>The velocity change queued for the next step, in the body's own axes.</summary>
    public Vector3 QueuedVelocityChange => queuedVelocityChange;
}
