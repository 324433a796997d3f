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
/// trigger shapes), then driven by raw calls doing what the game's frame does to the physics:
/// the physics steps due by the frame's time, the hook carrying the rig round as it turns, the
/// holding hand pinned to its hook, the pushes of each step under their speed limits and the
/// clamp to the top speed, the blades and props the level turns moved on every step as the game
/// moves them, and after each step the trigger contacts found (which shapes touch which
/// trigger, and which pairs began, stayed and ended), the work by which the game learns of
/// cuts, pickups, grips and pads. Nothing of the game runs in it.
/// </summary>
public sealed class FaithfulFloor
{
    /// <summary>What a holding hand does each physics step: parts and head pushed (world directions, turned by each body's orientation as the game's relative pushes are) while under their limits.</summary>
    public sealed record Drive(JVector PartPush, float PartLimit, JVector HeadPush, float HeadLimit, string HeadName);

    private readonly Drive drive;
    private JBody? head;
    private readonly World world;
    private readonly List<JBody> moving = [];
    private readonly List<JBody> movingSources = [];
    private readonly List<JBody> carried = [];
    private readonly JBody? hook;
    private readonly JBody? hand;
    private readonly JBody? beforeHand;
    private readonly float hookDegreesPerSecond;
    private readonly JBody? freeHook;
    private JBody? freeHand;
    private double accumulator;
    private readonly List<Mover> movers = [];
    private readonly List<FloorShape> triggerShapes = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private HashSet<long> pairs = [];
    private HashSet<long> nextPairs = [];

    /// <summary>A body the level moves by code (a turning saw, a swinging blade): the same turn and shift about the world origin each step.</summary>
    private readonly record struct Mover(JBody Body, JQuaternion Turn, JVector Shift);

    /// <summary>Trigger pairs that began, stayed and ended over the floor's steps so far.</summary>
    public (long Enters, long Stays, long Exits) TriggerEvents => (enters, stays, exits);

    private long enters, stays, exits;

    /// <summary>How many bodies the floor moves each step as the level moves them.</summary>
    public int Movers => movers.Count;

    /// <summary>What could not be copied (constraint kinds the copy does not know), for the report.</summary>
    public int UnknownConstraints { get; }

    public int Bodies => world.RigidBodies.Count;

    /// <summary>The largest gap, in radians, between a copied twist or swing limit's angle and its source's at the copy: zero when the copy rests where the game's joints do.</summary>
    public float OffRestRadians { get; }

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

    /// <summary>The pose of every body the solver does not move, after the changes code made are pushed in: taken a frame before a copy, to tell which of them the level moves.</summary>
    public static Dictionary<JBody, (JVector Position, JQuaternion Orientation)> Poses(Engine.Game game)
    {
        game.Physics.PrepareStep();
        var poses = new Dictionary<JBody, (JVector, JQuaternion)>();
        foreach (var b in game.Physics.Jitter.RigidBodies)
        {
            if (b.MotionType != MotionType.Dynamic) poses[b] = (b.Position, b.Orientation);
        }
        return poses;
    }

    /// <param name="game">The game whose world is copied, as it stands between two frames.</param>
    /// <param name="hookName">The object of the kinematic hook that holds the rig, if any.</param>
    /// <param name="handName">The hands' objects; the kinematic one holds.</param>
    /// <param name="freeHookName">The other hand's hook, which follows the free hand.</param>
    /// <param name="hookDegreesPerSecond">How fast the holding hook turns, carrying the rig round.</param>
    /// <param name="drive">The pushes of each physics step.</param>
    /// <param name="posesBefore">The <see cref="Poses"/> of one frame before: the bodies that moved since are moved on by the same each step.</param>
    public FaithfulFloor(Engine.Game game, string hookName, string freeHookName, string handName, float hookDegreesPerSecond, Drive drive, IReadOnlyDictionary<JBody, (JVector Position, JQuaternion Orientation)>? posesBefore = null)
    {
        this.drive = drive;
        // The game's steps fall on the same frames as the floor's.
        accumulator = game.PhysicsTimeOwed;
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
        var sourceOf = new Dictionary<JBody, JBody>();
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
                var copy = s is TransformedShape t ? new FloorShape(t, s is ColliderShape { IsTrigger: true }, shapes.Count + 1) : throw new NotSupportedException($"shape {s.GetType().Name}");
                if (copy.IsTrigger) triggerShapes.Add(copy);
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
            sourceOf[c] = b;
            if (b.MotionType == MotionType.Dynamic)
            {
                moving.Add(c);
                movingSources.Add(b);
            }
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
        world.BroadPhaseFilter = new ContactFilter(apart);

        var seen = new HashSet<Constraint>();
        int unknown = 0;
        float offRest = 0;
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
                        // Jitter2 shows no way to read the relative orientation a fixed angle
                        // holds; the game's joint kept it when it built the constraint.
                        var c = world.CreateConstraint<FixedAngle>(b1, b2);
                        var now = TurnToRest(k, b1, b2);
                        c.Initialize();
                        b1.Orientation = now;
                        c.Softness = f.Softness;
                        c.Bias = f.Bias;
                        c.IsEnabled = f.IsEnabled;
                        break;
                    }
                    case TwistAngle t:
                    {
                        // Its axes, its limit and its zero have no public getter either: the game
                        // builds every twist limit on the same axis as the cone limit beside it,
                        // which is public, its range is read from the game's joint that made it,
                        // and its zero is the pose the joint kept.
                        var cone = FindCone(k.Body1, k.Body2);
                        var c = world.CreateConstraint<TwistAngle>(b1, b2);
                        var now = TurnToRest(k, b1, b2);
                        // The cone's axes are world directions now; the owner's turns with it.
                        var turn = b1.Orientation * JQuaternion.Conjugate(now);
                        var a1 = cone is null ? JVector.UnitX : JVector.Transform(cone.AxisBody1, turn);
                        var a2 = cone is null ? JVector.UnitX : cone.AxisBody2;
                        c.Initialize(a1, a2, TwistRange(k.Body1));
                        b1.Orientation = now;
                        offRest = MathF.Max(offRest, MathF.Abs((float)(c.Angle - t.Angle).Radian));
                        c.Softness = t.Softness;
                        c.Bias = t.Bias;
                        c.IsEnabled = t.IsEnabled;
                        break;
                    }
                    case EllipticalConeLimit e:
                    {
                        var c = world.CreateConstraint<EllipticalConeLimit>(b1, b2);
                        var now = TurnToRest(k, b1, b2);
                        var turn = b1.Orientation * JQuaternion.Conjugate(now);
                        c.Initialize(JVector.Transform(e.AxisBody1, turn), e.AxisBody2, JVector.Transform(e.ReferenceDirectionBody1, turn), e.LimitAlongReference, e.LimitAlongPerpendicular);
                        b1.Orientation = now;
                        e.GetSwing(out var s1, out var s2);
                        c.GetSwing(out var c1, out var c2);
                        offRest = MathF.Max(offRest, MathF.Max(MathF.Abs((float)(c1 - s1).Radian), MathF.Abs((float)(c2 - s2).Radian)));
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
        OffRestRadians = offRest;
        if (hand is not null)
        {
            foreach (var k in hand.Constraints)
            {
                if (k is BallSocket) beforeHand = k.Body1 == hand ? k.Body2 : k.Body1;
            }
        }
        if (posesBefore is null) return;
        foreach (var (copy, b) in sourceOf)
        {
            if (b.MotionType == MotionType.Dynamic || copy == hook || copy == freeHook || copy == hand || carried.Contains(copy)) continue;
            if (!posesBefore.TryGetValue(b, out var was)) continue;
            var turn = JQuaternion.Normalize(b.Orientation * JQuaternion.Conjugate(was.Orientation));
            var shift = b.Position - JVector.Transform(was.Position, turn);
            if ((b.Position - was.Position).LengthSquared() < 1e-12f && MathF.Abs(JQuaternion.Dot(b.Orientation, was.Orientation)) > 1f - 1e-7f) continue;
            movers.Add(new Mover(copy, turn, shift));
        }
    }

    private static AngularLimit TwistRange(JBody owner)
    {
        var joint = (owner.Tag as BodyHost)?.Owner.GetComponent<CharacterJoint>();
        return joint is null ? AngularLimit.Fixed : AngularLimit.FromDegree(joint.LowTwistLimit.Limit, joint.HighTwistLimit.Limit);
    }

    /// <summary>
    /// Turns the copy's owner body for a moment so that it stands against the connected body as
    /// it did when the game built the joint behind the source constraint, for an angular
    /// constraint to take its rest from the bodies' poses as Jitter2's do; returns the owner's
    /// orientation now, to be put back. The constraints of bodies no joint of the game made stay
    /// at the copied pose.
    /// </summary>
    private static JQuaternion TurnToRest(Constraint source, JBody owner, JBody connected)
    {
        var now = owner.Orientation;
        if (source.Body1.Tag is BodyHost host)
        {
            foreach (var j in host.Owner.GetComponents<Engine.Joint>())
            {
                if (!j.BuiltConstraints.Contains(source)) continue;
                owner.Orientation = JQuaternion.Normalize(connected.Orientation * JQuaternion.Conjugate(j.RestOrientation));
                break;
            }
        }
        return now;
    }

    private static EllipticalConeLimit? FindCone(JBody a, JBody b)
    {
        foreach (var k in a.Constraints)
        {
            if (k is EllipticalConeLimit e && e.Body1 == a && e.Body2 == b) return e;
        }
        return null;
    }

    private JVector[] trailPositions = [], trailVelocities = [], trailSpins = [];
    private JQuaternion[] trailOrientations = [];
    private double[] trailOwed = [];

    /// <summary>
    /// Makes room to keep <paramref name="frames"/> of the game's states (<see cref="Record"/>),
    /// for a floor that follows the game frame by frame.
    /// </summary>
    public void KeepTrail(int frames)
    {
        FollowsGame = true;
        int n = frames * moving.Count;
        trailPositions = new JVector[n];
        trailVelocities = new JVector[n];
        trailSpins = new JVector[n];
        trailOrientations = new JQuaternion[n];
        trailOwed = new double[frames];
        trailTurns = new int[frames];
    }

    /// <summary>Whether the floor starts each frame from the game's state (<see cref="KeepTrail"/>) rather than from its own last one.</summary>
    public bool FollowsGame { get; private set; }

    /// <summary>
    /// Keeps, in slot <paramref name="slot"/>, the state the game's rig stands in between two
    /// frames: the pose and velocities of every body the solver moves, and the step time the game
    /// still owes. <see cref="Restore"/> puts the floor in that state, so that the floor's frame
    /// does the work of the game's frame from the same bodies, not from a swing of its own that
    /// has drifted away from the game's. Untimed on both sides.
    /// </summary>
    public void Record(int slot, Engine.Game game, float dt)
    {
        int at = slot * moving.Count;
        for (int i = 0; i < movingSources.Count; i++)
        {
            var b = movingSources[i];
            trailPositions[at + i] = b.Position;
            trailOrientations[at + i] = b.Orientation;
            trailVelocities[at + i] = b.Velocity;
            trailSpins[at + i] = b.AngularVelocity;
        }
        double owed = game.PhysicsTimeOwed;
        trailOwed[slot] = owed;
        trailTurns[slot] = recordedTurns = TurnsOwed(owed, dt);
        recordedOwed = owed;
        recorded = true;
    }

    private double recordedOwed;
    private int recordedTurns;
    private bool recorded;
    private int[] trailTurns = [];

    /// <summary>
    /// How many frames' turns of the hook the game has made on its objects but not yet put on its
    /// bodies, one frame after the last <see cref="Record"/>: a frame's turn reaches the bodies at
    /// the next physics step, so these are the turns of the frames since the last one that stepped
    /// (the copy put all the game had on its bodies).
    /// </summary>
    private int TurnsOwed(double owed, float dt) =>
        !recorded ? 0 : owed < recordedOwed + dt - 1e-6 ? 1 : recordedTurns + 1;

    /// <summary>The floor's moving bodies and step time put where the game's stood at <see cref="Record"/> of the same slot, with the hook's turns the game's bodies still owe.</summary>
    public void Restore(int slot, float dt)
    {
        int at = slot * moving.Count;
        for (int i = 0; i < moving.Count; i++)
        {
            var b = moving[i];
            Place(b, trailPositions[at + i], trailOrientations[at + i]);
            b.Velocity = trailVelocities[at + i];
            b.AngularVelocity = trailSpins[at + i];
        }
        accumulator = trailOwed[slot];
        CarryOwed(trailTurns[slot], dt);
    }

    private void CarryOwed(int turns, float dt)
    {
        if (hook is null || turns == 0) return;
        var turn = JQuaternion.CreateFromAxisAngle(JVector.UnitZ, hookDegreesPerSecond * dt * turns * MathF.PI / 180f);
        var pivot = hook.Position;
        for (int i = 0; i < carried.Count; i++)
        {
            var b = carried[i];
            if (b.MotionType != MotionType.Dynamic) continue;
            Place(b, pivot + JVector.Transform(b.Position - pivot, turn), JQuaternion.Normalize(turn * b.Orientation));
        }
    }

    /// <summary>
    /// How far, at most, a moving body of the floor stands from the game's (units), one frame
    /// after the last <see cref="Record"/>, the game's bodies taken with the turns they still owe.
    /// </summary>
    public float DriftFrom(Engine.Game game, float dt)
    {
        int turns = TurnsOwed(game.PhysicsTimeOwed, dt);
        var turn = JQuaternion.CreateFromAxisAngle(JVector.UnitZ, hookDegreesPerSecond * dt * turns * MathF.PI / 180f);
        var pivot = hook?.Position ?? JVector.Zero;
        float most = 0;
        for (int i = 0; i < moving.Count; i++)
        {
            var p = movingSources[i].Position;
            if (hook is not null && carried.Contains(moving[i])) p = pivot + JVector.Transform(p - pivot, turn);
            most = MathF.Max(most, (moving[i].Position - p).Length());
        }
        return most;
    }

    /// <summary>One frame of the given length: the physics steps due, then the hook's turn and carry (in the game a frame's turn reaches the bodies at the next step).</summary>
    public void Frame(float dt)
    {
        accumulator += dt;
        const float step = PhysicsWorld.StepLength;
        while (accumulator >= step - 1e-7)
        {
            accumulator -= step;
            PhysicsStep();
        }
        if (hook is not null)
        {
            // The holding hook turns about z and every part of the rig, its child, goes round
            // with it (the game teleports each body to its carried pose).
            var turn = JQuaternion.CreateFromAxisAngle(JVector.UnitZ, hookDegreesPerSecond * dt * MathF.PI / 180f);
            var pivot = hook.Position;
            Place(hook, pivot, JQuaternion.Normalize(hook.Orientation * turn));
            for (int i = 0; i < carried.Count; i++)
            {
                var b = carried[i];
                Place(b, pivot + JVector.Transform(b.Position - pivot, turn), JQuaternion.Normalize(turn * b.Orientation));
            }
            // The holding hand is pinned to its hook, and the free hook follows the free hand.
            if (hand is not null) Place(hand, pivot, hand.Orientation);
        }
        if (freeHook is not null && freeHand is not null) Place(freeHook, freeHand.Position, freeHook.Orientation);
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
        // What a holding hand does to the rig each step, in the game's order: every speed over the
        // top speed is brought down to it, then each moving part still under its limit gets a
        // small push in its own axes (the head one along the rig's up), which lands on the speed
        // as it is: the game clamps a pushed body to its limit before the push lands.
        const float top = Game.HandSpawn.MaxBodySpeed;
        for (int i = 0; i < moving.Count; i++)
        {
            var b = moving[i];
            bool isHead = b == head;
            float limit = isHead ? drive.HeadLimit : drive.PartLimit;
            var v = b.Velocity;
            if (v.LengthSquared() > top * top) v *= top / v.Length();
            if (v.Length() <= limit) v += JVector.Transform(isHead ? drive.HeadPush : drive.PartPush, b.Orientation);
            b.Velocity = v;
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            Place(m.Body, JVector.Transform(m.Body.Position, m.Turn) + m.Shift, JQuaternion.Normalize(m.Turn * m.Body.Orientation));
        }
        world.Step(PhysicsWorld.StepLength, multiThread: false);
        DetectTriggers();
    }

    /// <summary>
    /// A teleport as one move, the way the game places a body: the position goes into the body's
    /// data, and setting the orientation files the shapes in the broad phase once for both.
    /// </summary>
    private static void Place(JBody b, in JVector position, in JQuaternion orientation)
    {
        b.Data.Position = position;
        b.Orientation = orientation;
    }

    private struct CandidateSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// The trigger contacts after a step, found the cheapest way Jitter2 offers: each trigger asks
    /// the broad phase for the shapes near it (a trigger on no body only while some body's shapes
    /// come within its box), each found pair is confirmed by an exact overlap (spheres against
    /// spheres and boxes directly, the rest by Jitter2's convex test), and the pairs are compared
    /// with those of the last step.
    /// </summary>
    private void DetectTriggers()
    {
        nextPairs.Clear();
        bool anyMoving = MovingBounds(out var bounds);
        var tree = world.DynamicTree;
        for (int i = 0; i < triggerShapes.Count; i++)
        {
            var t = triggerShapes[i];
            var body = t.RigidBody;
            bool isStatic = body.MotionType == MotionType.Static;
            var pos = body.Position;
            var ori = body.Orientation;
            t.CalculateBoundingBox(ori, pos, out JBoundingBox box);
            if (isStatic && (!anyMoving || !Touch(box, bounds))) continue;
            candidates.Clear();
            var sink = new CandidateSink(candidates);
            tree.Query(ref sink, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not FloorShape o || o == t) continue;
                var ob = o.RigidBody;
                if (ob == body || (isStatic && ob.MotionType == MotionType.Static)) continue;
                if (o.IsTrigger && o.Id < t.Id) continue;
                long key = t.Id < o.Id ? ((long)t.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)t.Id;
                if (nextPairs.Contains(key)) continue;
                if (!Overlaps(t, o, pos, ori, ob.Position, ob.Orientation)) continue;
                nextPairs.Add(key);
            }
        }
        candidates.Clear();
        foreach (var key in nextPairs)
        {
            if (pairs.Contains(key)) stays++;
            else enters++;
        }
        foreach (var key in pairs)
        {
            if (!nextPairs.Contains(key)) exits++;
        }
        (pairs, nextPairs) = (nextPairs, pairs);
    }

    /// <summary>The box around every shape on a body that is not static, at its pose now; false when there is none.</summary>
    private bool MovingBounds(out JBoundingBox bounds)
    {
        bool any = false;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        var bodies = world.RigidBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.MotionType == MotionType.Static) continue;
            var shapes = b.Shapes;
            var pos = b.Position;
            var ori = b.Orientation;
            for (int k = 0; k < shapes.Count; k++)
            {
                shapes[k].CalculateBoundingBox(ori, pos, out JBoundingBox box);
                min = JVector.Min(min, box.Min);
                max = JVector.Max(max, box.Max);
                any = true;
            }
        }
        bounds = new JBoundingBox(min, max);
        return any;
    }

    private static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private static bool Overlaps(FloorShape a, FloorShape b, in JVector pa, in JQuaternion qa, in JVector pb, in JQuaternion qb)
    {
        if (a.Radius > 0 && (b.Radius > 0 || b.HalfExtents.X > 0)) return SphereOverlaps(a, b, pa, qa, pb, qb);
        if (b.Radius > 0 && a.HalfExtents.X > 0) return SphereOverlaps(b, a, pb, qb, pa, qa);
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    private static bool SphereOverlaps(FloorShape sphere, FloorShape other, in JVector ps, in JQuaternion qs, in JVector po, in JQuaternion qo)
    {
        var c = ps + JVector.Transform(sphere.Translation, qs);
        var oc = po + JVector.Transform(other.Translation, qo);
        if (other.Radius > 0)
        {
            float r = sphere.Radius + other.Radius;
            return (c - oc).LengthSquared() < r * r;
        }
        var local = JVector.ConjugatedTransform(c - oc, qo * other.Turn);
        var h = other.HalfExtents;
        var nearest = new JVector(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y), Math.Clamp(local.Z, -h.Z, h.Z));
        return (local - nearest).LengthSquared() < sphere.Radius * sphere.Radius;
    }

    /// <summary>A copied shape that knows whether it is a trigger, what it is underneath (for the quick overlap tests) and a number of its own for pair keys.</summary>
    private sealed class FloorShape : TransformedShape
    {
        public FloorShape(TransformedShape source, bool isTrigger, int id)
            : base(source.OriginalShape, source.Translation, source.Transformation)
        {
            IsTrigger = isTrigger;
            Id = id;
            Turn = JQuaternion.CreateFromMatrix(source.Transformation);
            switch (source.OriginalShape)
            {
                case SphereShape sphere:
                    Radius = sphere.Radius;
                    break;
                case BoxShape box:
                    HalfExtents = box.Size * 0.5f;
                    break;
            }
        }

        public bool IsTrigger { get; }

        public int Id { get; }

        /// <summary>The shape's rotation on its body.</summary>
        public JQuaternion Turn { get; }

        /// <summary>A sphere's radius; 0 for any other shape.</summary>
        public float Radius { get; }

        /// <summary>A box's half size; zero for any other shape.</summary>
        public JVector HalfExtents { get; }
    }

    /// <summary>Triggers make no contacts, nor do the pairs the game keeps apart.</summary>
    private sealed class ContactFilter(HashSet<(JBody, JBody)> apart) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is FloorShape { IsTrigger: true } || proxyB is FloorShape { IsTrigger: true }) return false;
            return apart.Count == 0 || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody is null || b.RigidBody is null || !apart.Contains((a.RigidBody, b.RigidBody));
        }
    }
}
