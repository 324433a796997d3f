using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swingcup.Engine;

/// <summary>
/// One Jitter2 body and the scene object it stands for: either the object of a
/// <see cref="RigidBody"/> component, or an object whose colliders have no body above them
/// (a static body). Remembers the object's world pose as last synchronised, so that a pose
/// changed by code (or by a moved parent) can be told apart from one the solver wrote.
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(PhysicsWorld world, SceneObject owner, RigidBody? rigid, long sequence)
    {
        World = world;
        Owner = owner;
        Rigid = rigid;
        Sequence = sequence;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        Body.Friction = 0.6f;
        Body.Restitution = 0f;
        var t = owner.Transform;
        LastPosition = t.Position;
        LastRotation = t.Rotation;
        LastChainVersion = PhysicsMath.ChainVersion(t);
        if (rigid is null)
        {
            Body.MotionType = MotionType.Static;
        }
        else
        {
            Body.MotionType = rigid.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            Body.AffectedByGravity = rigid.UseGravity;
            Body.Damping = rigid.DampingPerStep();
            Body.AllowedMotion = RigidBody.AllowedMotionOf(rigid.Constraints);
        }
        PlaceBody(LastPosition, LastRotation);
        ApplyMass();
        rigid?.ClearQueuedVelocityChange();
        if (rigid is not null && !rigid.IsKinematic)
        {
            Body.Velocity = PhysicsMath.ToJitter(rigid.StoredVelocity);
            Body.AngularVelocity = PhysicsMath.ToJitter(rigid.StoredAngularVelocity);
        }
    }

    public PhysicsWorld World { get; }

    public SceneObject Owner { get; }

    /// <summary>The component; null for a static body.</summary>
    public RigidBody? Rigid { get; }

    public long Sequence { get; }

    public JBody Body { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Depth of the owner in its hierarchy; poses are written parents first.</summary>
    public int Depth { get; set; }

    public Vector3 LastPosition { get; set; }

    public Quaternion LastRotation { get; set; }

    public long LastChainVersion { get; set; }

    /// <summary>Set when the owner was re-parented: compare the pose even if no version moved.</summary>
    public bool ForcePoseCheck { get; set; }

    public bool IsStatic => Rigid is null;

    public bool IsRemoved { get; private set; }

    /// <summary>The offset from the object's origin to the body origin (its centre of mass), object axes.</summary>
    public Vector3 CenterOfMass => Rigid?.CenterOfMass ?? Vector3.Zero;

    /// <summary>Puts the body where the object is (the body origin sits at the centre of mass).</summary>
    public void PlaceBody(Vector3 objectPosition, Quaternion objectRotation)
    {
        var com = CenterOfMass;
        var p = com == Vector3.Zero ? objectPosition : objectPosition + Vector3.Transform(com, objectRotation);
        // One move per body: the position goes into the body's data as it is, and setting the
        // orientation then files the shapes in the broad phase, drops the body's cached contacts
        // and wakes it once, for both. Setting the two properties would do all that twice.
        Body.Data.Position = PhysicsMath.ToJitter(p);
        Body.Orientation = PhysicsMath.ToJitter(objectRotation);
    }

    /// <summary>The object's world pose that the body stands for now.</summary>
    public void ReadBodyPose(out Vector3 objectPosition, out Quaternion objectRotation)
    {
        objectRotation = PhysicsMath.ToNumerics(Body.Orientation);
        var p = PhysicsMath.ToNumerics(Body.Position);
        var com = CenterOfMass;
        objectPosition = com == Vector3.Zero ? p : p - Vector3.Transform(com, objectRotation);
    }

    /// <summary>Mass and inertia from the component: an explicit tensor, or one scaled from the shapes.</summary>
    public void ApplyMass()
    {
        var rb = Rigid;
        if (rb is null) return;
        float mass = rb.Mass;
        if (!(mass > 0f) || !float.IsFinite(mass))
        {
            World.Game.Log.Write($"RigidBody on '{Owner.Path}': mass {mass} is not a positive number; 1 is used instead");
            mass = 1f;
        }
        var it = rb.InertiaTensor;
        if (it.X > 0f && it.Y > 0f && it.Z > 0f)
        {
            var m = new JSymmetricMatrix(it.X, 0, 0, it.Y, 0, it.Z);
            Body.SetMassInertia(m, mass);
        }
        else if (Body.Shapes.Count == 0)
        {
            // No shapes yet: a solid ball of radius 0.5 stands in, so rotation stays plausible.
            float i = 0.1f * mass;
            var m = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            Body.SetMassInertia(m, mass);
        }
        else
        {
            Body.SetMassInertia(mass);
        }
    }

    public void OnCenterOfMassChanged()
    {
        foreach (var c in Colliders) c.MarkShapeDirty();
        PlaceBody(LastPosition, LastRotation);
        World.MarkStructureDirty();
    }

    public void Remove()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        foreach (var c in Colliders) c.ForgetShape();
        Colliders.Clear();
        World.Jitter.Remove(Body);
    }
}
