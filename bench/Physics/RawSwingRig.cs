using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Swingcup.Bench.Physics;

/// <summary>
/// The floor under the game's physics step: the rig of <see cref="SwingRig"/> built straight on
/// Jitter2, with the world settings, bodies, shapes, joints and limits the game's physics layer
/// makes of it, and nothing of the game around it (no transforms to synchronise, no trigger
/// pass). Its step is what Jitter2 alone costs for that rig.
/// </summary>
public sealed class RawSwingRig
{
    private const float PartLimit = 21f;
    private const float HeadLimit = 20f;
    private static readonly JVector PartPush = new(0.5f, 0, 0);
    private static readonly JVector HeadPush = new(0, 1.7f, 0);

    private readonly World world;
    private readonly List<RigidBody> parts = [];
    private readonly JVector[] queued;
    private readonly RigidBody head;

    private RawSwingRig(int perArm)
    {
        // As the game's physics world is set up.
        world = new World
        {
            SubstepCount = Engine.PhysicsWorld.Substeps,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        var triggers = new HashSet<IDynamicTreeProxy>();
        var apart = new HashSet<(RigidBody, RigidBody)>();
        world.BroadPhaseFilter = new ContactFilter(triggers, apart);

        var hook = Body(new JVector(0, 0, 0), MotionType.Kinematic, MotionAxes.None);
        var hook2 = Body(new JVector(0, 0, 0), MotionType.Kinematic, MotionAxes.All);
        var arm1 = new List<RigidBody>();
        for (int i = 0; i < perArm; i++) arm1.Add(Body(new JVector(0, -(perArm - 1 - i), 0), MotionType.Dynamic, MotionAxes.PlaneXY));
        arm1[^1].MotionType = MotionType.Kinematic;
        arm1[^1].AllowedMotion = MotionAxes.None;
        head = Body(new JVector(0, -(perArm - 1) - 1.5f, 0), MotionType.Dynamic, MotionAxes.PlaneXY);
        var arm2 = new List<RigidBody>();
        for (int i = 0; i < perArm; i++) arm2.Add(Body(new JVector(1, -(perArm - 1) - 1.5f - (i + 1), 0), MotionType.Dynamic, MotionAxes.PlaneXY));

        // Shapes, in the order the game's colliders reach the world: walls, hook zones, parts.
        float depth = 2 * perArm + 10;
        foreach (var (pos, size) in new[] { (new JVector(-8, -depth / 2, 0), new JVector(1, depth + 30, 4)), (new JVector(8, -depth / 2, 0), new JVector(1, depth + 30, 4)), (new JVector(0, -depth, 0), new JVector(40, 1, 4)) })
        {
            var wall = world.CreateRigidBody();
            Setup(wall);
            wall.MotionType = MotionType.Static;
            wall.Position = pos;
            wall.AddShape(new TransformedShape(new BoxShape(size), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        }
        foreach (var zone in new[] { hook, hook2 })
        {
            var s = new TransformedShape(new SphereShape(0.6f), JVector.Zero, JMatrix.Identity);
            triggers.Add(s);
            zone.AddShape(s, MassInertiaUpdateMode.Preserve);
            zone.SetMassInertia(1f);
        }
        foreach (var b in arm1.Append(head).Concat(arm2))
        {
            b.AddShape(new TransformedShape(new SphereShape(0.5f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
        }

        // Joints in the game's order: arm 1 up to the hand, the head onto arm 1, arm 2 down from the head.
        for (int i = 0; i < perArm - 1; i++)
        {
            if (i == 0) Weld(arm1[i], arm1[i + 1]);
            else Character(arm1[i], arm1[i + 1]);
        }
        Weld(head, arm1[0]);
        apart.Add((head, arm1[0]));
        apart.Add((arm1[0], head));
        for (int i = 0; i < perArm; i++)
        {
            if (i == 0) Weld(arm2[i], head);
            else Character(arm2[i], arm2[i - 1]);
        }

        parts.AddRange(arm1);
        parts.AddRange(arm2);
        queued = new JVector[parts.Count + 1];
    }

    /// <summary>Builds the raw rig with the given number of elements per arm (the hand included).</summary>
    public static RawSwingRig Build(int perArm) => new(perArm);

    /// <summary>The rig's pushes, as the benchmark rig's physics tick gives them, queued for the next step.</summary>
    public void PhysicsTick()
    {
        for (int i = 0; i < parts.Count; i++) queued[i] = Push(parts[i], PartPush, PartLimit);
        queued[^1] = Push(head, HeadPush, HeadLimit);
    }

    /// <summary>One step: the queued pushes go into the bodies, then Jitter2 steps the world.</summary>
    public void Step()
    {
        for (int i = 0; i < parts.Count; i++) Apply(parts[i], queued[i]);
        Apply(head, queued[^1]);
        world.Step(Engine.PhysicsWorld.StepLength, multiThread: false);
    }

    private static JVector Push(RigidBody b, JVector push, float limit)
    {
        if (b.MotionType != MotionType.Dynamic) return JVector.Zero;
        // Under its speed limit a part is pushed (the game's clamp leaves it as it is); over it, not.
        return b.Velocity.Length() <= limit ? push : JVector.Zero;
    }

    private static void Apply(RigidBody b, JVector local)
    {
        if (local == JVector.Zero || b.MotionType != MotionType.Dynamic) return;
        b.Velocity += JVector.Transform(local, b.Orientation);
    }

    private RigidBody Body(JVector position, MotionType motion, MotionAxes axes)
    {
        var b = world.CreateRigidBody();
        Setup(b);
        b.MotionType = motion;
        b.Damping = (0f, 0.05f * Engine.PhysicsWorld.StepLength);
        b.AllowedMotion = axes;
        b.Position = position;
        return b;
    }

    private static void Setup(RigidBody b)
    {
        b.Friction = 0.6f;
        b.Restitution = 0f;
    }

    private void Weld(RigidBody owner, RigidBody connected)
    {
        var socket = world.CreateConstraint<BallSocket>(owner, connected);
        socket.Initialize(owner.Position);
        socket.Bias = 0.4f;
        world.CreateConstraint<FixedAngle>(owner, connected).Initialize();
    }

    /// <summary>A character joint anchored half a unit above the owner, limit springs 10 and damping 1, as the benchmark rig sets them.</summary>
    private void Character(RigidBody owner, RigidBody connected)
    {
        var socket = world.CreateConstraint<BallSocket>(owner, connected);
        socket.Initialize(owner.Position + new JVector(0, 0.5f, 0));
        socket.Bias = 0.4f;
        float h = Engine.PhysicsWorld.StepLength / Engine.PhysicsWorld.Substeps;
        float softness = 1f / (1f + h * 10f), bias = h * 10f / (1f + h * 10f);
        var axis = JVector.UnitX;
        var twist = world.CreateConstraint<TwistAngle>(owner, connected);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-20f, 70f));
        twist.Softness = softness;
        twist.Bias = bias;
        // Both bodies turn only about z, across the twist axis: the twist limit can never act,
        // and the game's joint switches it off.
        twist.IsEnabled = false;
        var cone = world.CreateConstraint<EllipticalConeLimit>(owner, connected);
        var range = new AngularLimit(JAngle.FromDegree(0f), JAngle.FromDegree(40f));
        cone.Initialize(axis, new JVector(0, 0, -1), range, range);
        cone.Softness = softness;
        cone.Bias = bias;
    }

    /// <summary>Triggers make no contacts, nor does the head with the arm part it is welded to.</summary>
    private sealed class ContactFilter(HashSet<IDynamicTreeProxy> triggers, HashSet<(RigidBody, RigidBody)> apart) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (triggers.Contains(proxyA) || triggers.Contains(proxyB)) return false;
            return proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody is null || b.RigidBody is null || !apart.Contains((a.RigidBody, b.RigidBody));
        }
    }
}
