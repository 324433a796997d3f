using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Swingcup.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swingcup.Bench.Physics;

/// <summary>
/// The floor under a game frame: the game's live Jitter2 world copied onto a raw
/// <see cref="World"/> through Jitter2's public API (world settings; every body with its pose,
/// velocities, motion type, allowed motion, damping, friction, mass and inertia; its shapes; the
/// ball sockets, fixed angles, twist and cone limits with their softness, bias and on/off state;
/// the pairs the game keeps from colliding, as its own contact filter answers for them; the
/// trigger shapes), then driven by raw calls doing what the game's frame does to the rig: the
/// physics steps due by the frame's time, the hook carrying the rig round as it turns, the
/// holding hand pinned to its hook, the pushes of each step under their speed limits and the
/// clamp to the top speed. Nothing of the game runs in it.
/// </summary>
public sealed class FaithfulFloor
{
    /// <summary>What a holding hand does each physics step: parts and head pushed (world directions, turned by each body's orientation as the game's relative pushes are) while under their limits.</summary>
    public sealed record Drive(JVector PartPush, float PartLimit, JVector HeadPush, float HeadLimit, string HeadName);

    private readonly Drive drive;
    private JBody? head;
    private readonly World world;
    private readonly List<JBody> moving = [];
    private readonly List<JBody> carried = [];
    private readonly JBody? hook;
    private readonly JBody? hand;
    private readonly JBody? beforeHand;
    private readonly float hookDegreesPerSecond;
    private readonly JBody? freeHook;
    private JBody? freeHand;
    private double accumulator;

    /// <summary>What could not be copied (constraint kinds the copy does not know), for the report.</summary>
    public int UnknownConstraints { get; }

    public int Bodies => world.RigidBodies.Count;

    /// <summary>Bodies, constraints and contacts of a world now, to tell that a copy does the same work as its source.</summary>
    public static (int Bodies, int Constraints, int Contacts) Census(World w)
    {
        int constraints = 0, contacts = 0;
        foreach (var b in w.RigidBodies)
        {
            constraints += b.Constraints.Count;
            contacts += b.Contacts.Count;
        }
        return (w.RigidBodies.Count, constraints / 2, contacts / 2);
    }

    public (int Bodies, int Constraints, int Contacts) Census() => Census(world);

    /// <param name="game">The game whose world is copied, as it stands between two frames.</param>
    /// <param name="hookName">The object of the kinematic hook that holds the rig, if any.</param>
    /// <param name="handName">The hands' objects; the kinematic one holds.</param>
    /// <param name="freeHookName">The other hand's hook, which follows the free hand.</param>
    /// <param name="hookDegreesPerSecond">How fast the holding hook turns, carrying the rig round.</param>
    /// <param name="drive">The pushes of each physics step.</param>
    public FaithfulFloor(Engine.Game game, string hookName, string freeHookName, string handName, float hookDegreesPerSecond, Drive drive)
    {
        this.drive = drive;
        game.Physics.PrepareStep();
        var src = game.Physics.Jitter;
        world = new World
        {
            SubstepCount = src.SubstepCount,
            SolverIterations = src.SolverIterations,
            SolveMode = src.SolveMode,
            AllowDeactivation = src.AllowDeactivation,
            Gravity = src.Gravity,
        };
        this.hookDegreesPerSecond = hookDegreesPerSecond;
        var map = new Dictionary<JBody, JBody> { [src.NullBody] = world.NullBody };
        var shapes = new List<(RigidBodyShape Source, JBody Body)>();
        var triggers = new HashSet<IDynamicTreeProxy>();
        foreach (var b in src.RigidBodies)
        {
            if (b == src.NullBody) continue;
            var c = world.CreateRigidBody();
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.MotionType = b.MotionType;
            c.AffectedByGravity = b.AffectedByGravity;
            c.Damping = b.Damping;
            c.AllowedMotion = b.AllowedMotion;
            c.EnableGyroscopicForces = b.EnableGyroscopicForces;
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            foreach (var s in b.Shapes)
            {
                var copy = s is TransformedShape t ? new TransformedShape(t.OriginalShape, t.Translation, t.Transformation) : throw new NotSupportedException($"shape {s.GetType().Name}");
                if (s is ColliderShape { IsTrigger: true }) triggers.Add(copy);
                c.AddShape(copy, MassInertiaUpdateMode.Preserve);
                shapes.Add((s, b));
            }
            if (b.MotionType != MotionType.Static) c.SetMassInertia(b.InverseInertia, 1f / b.Mass, setAsInverse: true);
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
            }
            map[b] = c;
            if (b.MotionType == MotionType.Dynamic) moving.Add(c);
            string? name = (b.Tag as BodyHost)?.Owner.Name;
            if (name is not null && name == hookName) hook = c;
            if (name is not null && name == freeHookName) freeHook = c;
            if (name is not null && name == drive.HeadName && b.MotionType == MotionType.Dynamic) head = c;
            // The holding hand: the kinematic one of the hand objects.
            if (name is not null && name == handName && b.MotionType == MotionType.Kinematic) hand = c;
            if (name is not null && name == handName && b.MotionType == MotionType.Dynamic) freeHand = c;
            if (b.MotionType != MotionType.Static && (b.Tag as BodyHost)?.Owner.Transform.Parent?.SceneObject.Name == hookName) carried.Add(c);
        }

        // The pairs the game's contact filter turns away, asked of it once for every pair of
        // solid shapes on two bodies of which one moves.
        var apart = new HashSet<(JBody, JBody)>();
        var filter = src.BroadPhaseFilter;
        for (int i = 0; i < shapes.Count; i++)
        {
            for (int k = i + 1; k < shapes.Count; k++)
            {
                var (a, ab) = shapes[i];
                var (o, ob) = shapes[k];
                if (ab == ob || (ab.MotionType == MotionType.Static && ob.MotionType == MotionType.Static)) continue;
                if (a is ColliderShape { IsTrigger: true } || o is ColliderShape { IsTrigger: true }) continue;
                if (filter is not null && !filter.Filter(a, o))
                {
                    apart.Add((map[ab], map[ob]));
                    apart.Add((map[ob], map[ab]));
                }
            }
        }
        world.BroadPhaseFilter = new ContactFilter(triggers, apart);

        var seen = new HashSet<Constraint>();
        int unknown = 0;
        foreach (var b in src.RigidBodies)
        {
            foreach (var k in b.Constraints)
            {
                if (!seen.Add(k) || !k.IsValid) continue;
                var b1 = map[k.Body1];
                var b2 = map[k.Body2];
                switch (k)
                {
                    case BallSocket s:
                    {
                        var c = world.CreateConstraint<BallSocket>(b1, b2);
                        c.Initialize(s.Anchor1);
                        c.Softness = s.Softness;
                        c.Bias = s.Bias;
                        c.IsEnabled = s.IsEnabled;
                        break;
                    }
                    case FixedAngle f:
                    {
                        // Jitter2 shows no public way to read the relative orientation a fixed
                        // angle holds: it is taken from the bodies' poses now, which the joint
                        // keeps to within its slack.
                        var c = world.CreateConstraint<FixedAngle>(b1, b2);
                        c.Initialize();
                        c.Softness = f.Softness;
                        c.Bias = f.Bias;
                        c.IsEnabled = f.IsEnabled;
                        break;
                    }
                    case TwistAngle t:
                    {
                        // Its axes and its limit have no public getter either: the game builds
                        // every twist limit on the same axis as the cone limit beside it, which
                        // is public, and its range is read from the game's joint that made it.
                        var cone = FindCone(k.Body1, k.Body2);
                        var a1 = cone is null ? JVector.UnitX : JVector.Transform(cone.AxisBody1, k.Body1.Orientation);
                        var a2 = cone is null ? JVector.UnitX : JVector.Transform(cone.AxisBody2, k.Body2.Orientation);
                        var c = world.CreateConstraint<TwistAngle>(b1, b2);
                        c.Initialize(a1, a2, TwistRange(k.Body1));
                        c.Softness = t.Softness;
                        c.Bias = t.Bias;
                        c.IsEnabled = t.IsEnabled;
                        break;
                    }
                    case EllipticalConeLimit e:
                    {
                        var c = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
                        c.Initialize(JVector.Transform(e.AxisBody1, k.Body1.Orientation), JVector.Transform(e.AxisBody2, k.Body2.Orientation), JVector.Transform(e.ReferenceDirectionBody1, k.Body1.Orientation), e.LimitAlongReference, e.LimitAlongPerpendicular);
                        c.Softness = e.Softness;
                        c.Bias = e.Bias;
                        c.IsEnabled = e.IsEnabled;
                        break;
                    }
                    default:
                        unknown++;
                        break;
                }
            }
        }
        UnknownConstraints = unknown;
        if (hand is not null)
        {
            foreach (var k in hand.Constraints)
            {
                if (k is BallSocket) beforeHand = k.Body1 == hand ? k.Body2 : k.Body1;
            }
        }
    }

    private static AngularLimit TwistRange(JBody owner)
    {
        var joint = (owner.Tag as BodyHost)?.Owner.GetComponent<CharacterJoint>();
        return joint is null ? AngularLimit.Fixed : AngularLimit.FromDegree(joint.LowTwistLimit.Limit, joint.HighTwistLimit.Limit);
    }

    private static EllipticalConeLimit? FindCone(JBody a, JBody b)
    {
        foreach (var k in a.Constraints)
        {
            if (k is EllipticalConeLimit e && e.Body1 == a && e.Body2 == b) return e;
        }
        return null;
    }

    /// <summary>One frame of the given length: the hook's turn and carry (bench rigs only), then the physics steps due.</summary>
    public void Frame(float dt)
    {
        if (hook is not null)
        {
            // The holding hook turns about z and every part of the rig, its child, goes round
            // with it (the game teleports each body to its carried pose).
            var turn = JQuaternion.CreateFromAxisAngle(JVector.UnitZ, hookDegreesPerSecond * dt * MathF.PI / 180f);
            var pivot = hook.Position;
            hook.Orientation = JQuaternion.Normalize(hook.Orientation * turn);
            for (int i = 0; i < carried.Count; i++)
            {
                var b = carried[i];
                b.Position = pivot + JVector.Transform(b.Position - pivot, turn);
                b.Orientation = JQuaternion.Normalize(turn * b.Orientation);
            }
            // The holding hand is pinned to its hook, and the free hook follows the free hand.
            if (hand is not null) hand.Position = pivot;
        }
        if (freeHook is not null && freeHand is not null) freeHook.Position = freeHand.Position;
        accumulator += dt;
        const float step = PhysicsWorld.StepLength;
        while (accumulator >= step - 1e-7)
        {
            accumulator -= step;
            PhysicsStep();
        }
    }

    private void PhysicsStep()
    {
        // The holding hand stays where it is stuck and turns to line up with the end of its arm.
        if (hand is not null && beforeHand is not null)
        {
            var dir = hand.Position - beforeHand.Position;
            var look = MathUtil.LookRotation(System.Numerics.Vector3.UnitZ, new System.Numerics.Vector3(dir.X, dir.Y, dir.Z));
            hand.Orientation = new JQuaternion(look.X, look.Y, look.Z, look.W);
        }
        // The pushes of a holding hand: each moving part under its limit gets a small push, the
        // head one along the rig's up, each clamped to its limit; then every speed is kept
        // under the top speed.
        const float top = Game.HandSpawn.MaxBodySpeed;
        for (int i = 0; i < moving.Count; i++)
        {
            var b = moving[i];
            bool isHead = b == head;
            float limit = isHead ? drive.HeadLimit : drive.PartLimit;
            var v = b.Velocity;
            if (v.Length() <= limit)
            {
                v += JVector.Transform(isHead ? drive.HeadPush : drive.PartPush, b.Orientation);
                if (v.LengthSquared() > limit * limit) v *= limit / v.Length();
            }
            if (v.LengthSquared() > top * top) v *= top / v.Length();
            b.Velocity = v;
        }
        world.Step(PhysicsWorld.StepLength, multiThread: false);
    }

    /// <summary>Triggers make no contacts, nor do the pairs the game keeps apart.</summary>
    private sealed class ContactFilter(HashSet<IDynamicTreeProxy> triggers, HashSet<(JBody, JBody)> apart) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (triggers.Contains(proxyA) || triggers.Contains(proxyB)) return false;
            return apart.Count == 0 || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody is null || b.RigidBody is null || !apart.Contains((a.RigidBody, b.RigidBody));
        }
    }
}
