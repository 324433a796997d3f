using System.Numerics;
using Jitter2.Dynamics;

namespace Swingcup.Engine;

/// <summary>The link between a rigid body component and its Jitter2 body.</summary>
public sealed partial class RigidBody
{
    private PhysicsWorld? world;

    /// <summary>The live simulated body; null while the component is not part of a running, active object.</summary>
    internal BodyHost? Host { get; set; }

    internal bool IsRegistered => world is not null;

    /// <summary>Grows whenever the frozen axes change; joints re-check which of their limits can act.</summary>
    internal int MotionVersion { get; private set; }

    /// <summary>
    /// The one world axis (0 x, 1 y, 2 z) the body may turn about, -1 when it may not turn at
    /// all, or null when it may turn about more than one.
    /// </summary>
    internal int? SingleRotationAxis()
    {
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            if (((int)constraints & (16 << i)) != 0) continue;
            if (axis >= 0) return null;
            axis = i;
        }
        return axis;
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void ClearQueuedVelocityChange() => queuedVelocityChange = Vector3.Zero;

    /// <summary>A body leaving the simulation (its object hidden, or the component removed) comes back at rest.</summary>
    internal void ForgetMotion()
    {
        velocity = angularVelocity = Vector3.Zero;
        queuedVelocityChange = Vector3.Zero;
    }

    protected internal override void OnAttached()
    {
        world = Game.Physics;
        world.AddBody(this);
    }

    protected internal override void OnDetached()
    {
        var w = world;
        if (w is null) return;
        world = null;
        w.RemoveBody(this);
    }

    protected internal override void OnActiveChanged() => world?.OnBodyActiveChanged(this);

    protected internal override void OnHierarchyChanged() => world?.OnHierarchyChanged();

    protected override void OnCloned()
    {
        // A copy made from a template is a new body of its own.
        world = null;
        Host = null;
        queuedVelocityChange = Vector3.Zero;
    }

    private Vector3 ReadVelocity()
    {
        var b = Host?.Body;
        if (b is null) return velocity;
        return isKinematic ? Vector3.Zero : PhysicsMath.ToNumerics(b.Velocity);
    }

    private void WriteVelocity(Vector3 value)
    {
        velocity = value;
        var b = Host?.Body;
        if (b is not null && !isKinematic) b.Velocity = PhysicsMath.ToJitter(value);
    }

    private Vector3 ReadAngularVelocity()
    {
        var b = Host?.Body;
        if (b is null) return angularVelocity;
        return isKinematic ? Vector3.Zero : PhysicsMath.ToNumerics(b.AngularVelocity);
    }

    private void WriteAngularVelocity(Vector3 value)
    {
        angularVelocity = value;
        var b = Host?.Body;
        if (b is not null && !isKinematic) b.AngularVelocity = PhysicsMath.ToJitter(value);
    }

    private void OnMassChanged() => Host?.ApplyMass();

    private void ApplyGravity()
    {
        var b = Host?.Body;
        if (b is not null) b.AffectedByGravity = useGravity;
    }

    private void ApplyMotionType()
    {
        var b = Host?.Body;
        if (b is null)
        {
            if (isKinematic) velocity = angularVelocity = Vector3.Zero;
            return;
        }
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // A body taken over by code stands still; one handed back to the solver starts at rest.
        b.Velocity = Jitter2.LinearMath.JVector.Zero;
        b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        velocity = angularVelocity = Vector3.Zero;
    }

    private void ApplyConstraints()
    {
        var b = Host?.Body;
        if (b is not null) b.AllowedMotion = AllowedMotionOf(constraints);
    }

    private void ApplyDamping()
    {
        var b = Host?.Body;
        if (b is not null) b.Damping = DampingPerStep();
    }

    private void OnCenterOfMassChanged() => Host?.OnCenterOfMassChanged();

    /// <summary>Jitter2 damps by a fraction per step; the component gives damping per second.</summary>
    internal (float Linear, float Angular) DampingPerStep()
    {
        float dt = PhysicsWorld.StepLength;
        return (Math.Clamp(linearDamping * dt, 0f, 1f), Math.Clamp(angularDamping * dt, 0f, 1f));
    }

    /// <summary>The world axes a body may still move along or turn about, given its frozen axes.</summary>
    internal static MotionAxes AllowedMotionOf(RigidBodyConstraints frozen)
    {
        var allowed = MotionAxes.All;
        if ((frozen & RigidBodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((frozen & RigidBodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((frozen & RigidBodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((frozen & RigidBodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((frozen & RigidBodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((frozen & RigidBodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }
}
