using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Swingcup.Engine;

/// <summary>
/// The simulation of one app run over Jitter2. Bodies, colliders and joints register when they
/// go live; <see cref="Step"/> advances everything by one physics step and delivers triggers.
/// Changes made by code between steps (bodies added or removed, colliders switched, joints
/// re-wired, transforms moved) are applied at the start of the next step, never inside the solver.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float StepLength = 0.02f;

    /// <summary>Solver substeps per step.</summary>
    public const int Substeps = 4;

    private readonly Game game;
    private readonly World jitter;
    private readonly List<BodyHost> hosts = [];
    private readonly Dictionary<SceneObject, BodyHost> staticHosts = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Joint> joints = [];
    private readonly List<BodyHost> touchedHosts = [];
    private readonly ParentPoses parentPoses = new();
    private readonly List<BodyHost> emptyStatics = [];
    private readonly HashSet<Collider> leavingColliders = [];
    private bool hostsLeft;
    private readonly HashSet<string> reportedFaults = [];
    private bool structureDirty = true;
    private bool orderDirty = true;
    private long sequence;
    private int nextColliderId = 1;

    internal PhysicsWorld(Game game)
    {
        this.game = game;
        jitter = new World
        {
            SubstepCount = Substeps,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        jitter.BroadPhaseFilter = new ContactFilter(this);
    }

    internal Game Game => game;

    internal World Jitter => jitter;

    /// <summary>Number of simulated bodies (static ones included).</summary>
    public int BodyCount
    {
        get
        {
            SweepLeavers();
            return hosts.Count;
        }
    }

    /// <summary>Number of joints in effect.</summary>
    public int JointCount
    {
        get
        {
            int n = 0;
            foreach (var j in joints) n += j.IsBuilt ? 1 : 0;
            return n;
        }
    }

    /// <summary>
    /// One physics step: queued velocity changes, transforms changed by code pushed into the
    /// bodies, the solver, poses written back, then trigger enter/stay/exit callbacks.
    /// </summary>
    internal void Step(float dt)
    {
        try
        {
            PrepareStep();
            jitter.Step(dt, multiThread: false);
            WriteBack();
            DetectTriggers();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException)
        {
            // The game goes on without this step rather than stopping; each distinct fault is logged once.
            if (reportedFaults.Add(e.Message)) game.Log.Write($"physics step failed: {e.GetType().Name}: {e.Message}");
            events.Clear();
        }
        DispatchTriggerEvents();
    }

    /// <summary>Everything code changed since the last step is brought into the Jitter2 world.</summary>
    internal void PrepareStep()
    {
        SweepLeavers();
        CheckShapes();
        if (structureDirty) Reconcile();
        PushTransforms();
        for (int i = 0; i < joints.Count; i++) joints[i].Refresh(this);
        ApplyQueuedVelocityChanges();
    }

    internal void MarkStructureDirty() => structureDirty = true;

    /// <summary>
    /// After a scene unload: what left goes from the lists and the world at once. A scene may be
    /// unloaded before any step has run since its load (a retry on every frame), and without this
    /// every collider, body and static body of each such scene would wait for a step that never
    /// comes, holding its whole object tree.
    /// </summary>
    internal void SettleAfterUnload()
    {
        SweepLeavers();
        if (structureDirty) Reconcile();
    }

    // ---- registration ----

    internal void AddBody(RigidBody rb)
    {
        if (rb.SceneObject.ActiveInHierarchy) CreateHost(rb);
        structureDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        DestroyHost(rb);
        structureDirty = true;
    }

    internal void OnBodyActiveChanged(RigidBody rb)
    {
        bool wanted = !rb.IsRemoved && rb.SceneObject.ActiveInHierarchy;
        if (wanted && rb.Host is null) CreateHost(rb);
        else if (!wanted && rb.Host is not null) DestroyHost(rb);
        structureDirty = true;
    }

    internal void OnHierarchyChanged()
    {
        structureDirty = true;
        orderDirty = true;
        foreach (var h in hosts) h.ForcePoseCheck = true;
    }

    internal void AddCollider(Collider c)
    {
        if (leavingColliders.Contains(c)) SweepLeavers();
        c.Id = nextColliderId++;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        DropPairs(c);
        c.RemoveShape();
        // Taken out of the list at the next sweep, in one pass for all that went (a scene unload
        // removes them by the hundred); nothing walks the list before that.
        leavingColliders.Add(c);
        structureDirty = true;
    }

    /// <summary>Colliders and bodies that left since the last sweep go from the lists, which keep their order.</summary>
    private void SweepLeavers()
    {
        if (leavingColliders.Count > 0)
        {
            colliders.RemoveAll(leavingColliders.Contains);
            leavingColliders.Clear();
        }
        if (hostsLeft)
        {
            hosts.RemoveAll(static h => h.IsRemoved);
            hostsLeft = false;
        }
    }

    internal void OnColliderActiveChanged(Collider c)
    {
        if (!c.WantsShape) DropPairs(c);
        structureDirty = true;
    }

    internal void OnColliderEnabledChanged(Collider c)
    {
        if (!c.WantsShape) DropPairs(c);
        structureDirty = true;
    }

    internal void AddJoint(Joint j) => joints.Add(j);

    internal void RemoveJoint(Joint j) => joints.Remove(j);

    private void CreateHost(RigidBody rb)
    {
        var h = new BodyHost(this, rb.SceneObject, rb, sequence++);
        rb.Host = h;
        hosts.Add(h);
        orderDirty = true;
        structureDirty = true;
    }

    private void DestroyHost(RigidBody rb)
    {
        var h = rb.Host;
        if (h is null) return;
        rb.Host = null;
        rb.ForgetMotion();
        foreach (var c in h.Colliders) DropPairs(c);
        h.Remove();
        hostsLeft = true;
        structureDirty = true;
    }

    // ---- structure ----

    /// <summary>Colliders whose object was rescaled (or moved on its body) need a new shape.</summary>
    private void CheckShapes()
    {
        // Only read here: nothing moves a transform until the pass is over.
        parentPoses.BeginPass(parentsFixed: true);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Shape is not null && !c.ShapeDirty && c.OutOfDate(parentPoses)) c.MarkShapeDirty();
        }
    }

    /// <summary>Every collider onto the body it belongs to now, with an up-to-date shape.</summary>
    private void Reconcile()
    {
        structureDirty = false;
        touchedHosts.Clear();
        foreach (var c in colliders)
        {
            var target = c.WantsShape ? HostFor(c) : null;
            if (target == c.Host && !c.ShapeDirty) continue;
            if (c.Host is { } old)
            {
                touchedHosts.Add(old);
                c.RemoveShape();
            }
            if (target is not null)
            {
                c.BuildShape(target);
                touchedHosts.Add(target);
            }
        }
        emptyStatics.Clear();
        foreach (var h in staticHosts.Values)
        {
            if (h.Colliders.Count == 0) emptyStatics.Add(h);
        }
        foreach (var h in emptyStatics)
        {
            staticHosts.Remove(h.Owner);
            hosts.Remove(h);
            h.Remove();
        }
        foreach (var h in touchedHosts)
        {
            if (!h.IsRemoved) h.ApplyMass();
        }
        // The buffers let go of what they held: a body that left must not be kept by them.
        touchedHosts.Clear();
        emptyStatics.Clear();
        RebuildTriggerList();
        if (orderDirty) SortHosts();
    }

    private BodyHost HostFor(Collider c)
    {
        var rb = c.AttachedRigidBody;
        if (rb?.Host is { IsRemoved: false } h) return h;
        var obj = c.SceneObject;
        if (!staticHosts.TryGetValue(obj, out var s))
        {
            s = new BodyHost(this, obj, null, sequence++);
            staticHosts[obj] = s;
            hosts.Add(s);
            orderDirty = true;
        }
        return s;
    }

    /// <summary>Parents before children, so that writing a child's world pose is never undone by its parent's.</summary>
    private void SortHosts()
    {
        orderDirty = false;
        foreach (var h in hosts)
        {
            int d = 0;
            for (var t = h.Owner.Transform.Parent; t is not null; t = t.Parent) d++;
            h.Depth = d;
        }
        hosts.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
    }

    // ---- transforms and bodies ----

    /// <summary>
    /// A body whose object's world pose was changed by code since the last step (directly or by
    /// a moved parent) is teleported there; its velocity is kept.
    /// </summary>
    private void PushTransforms()
    {
        // Only read here: nothing moves a transform until the pass is over.
        parentPoses.BeginPass(parentsFixed: true);
        for (int i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            var t = h.Owner.Transform;
            long v = parentPoses.ChainVersionOf(t);
            if (v == h.LastChainVersion && !h.ForcePoseCheck) continue;
            h.LastChainVersion = v;
            h.ForcePoseCheck = false;
            var p = t.Position;
            var r = parentPoses.RotationOf(t);
            if (PhysicsMath.SamePosition(p, h.LastPosition) && PhysicsMath.SameRotation(r, h.LastRotation)) continue;
            if (!float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z + r.W))
            {
                if (reportedFaults.Add("pose " + h.Owner.Path)) game.Log.Write($"'{h.Owner.Path}' was moved to a pose that is not a number ({p}, {r}); its body stays where it was");
                continue;
            }
            h.PlaceBody(p, r);
            h.LastPosition = p;
            h.LastRotation = r;
        }
    }

    private void ApplyQueuedVelocityChanges()
    {
        for (int i = 0; i < hosts.Count; i++)
        {
            var rb = hosts[i].Rigid;
            if (rb is null) continue;
            var q = rb.QueuedVelocityChange;
            if (q == Vector3.Zero) continue;
            rb.ClearQueuedVelocityChange();
            if (rb.IsKinematic) continue;
            var body = hosts[i].Body;
            var o = body.Orientation;
            var local = PhysicsMath.ToJitter(q);
            body.Velocity += JVector.Transform(local, o);
        }
    }

    /// <summary>
    /// Poses of moving bodies into their transforms, keeping each object's parent. Parents come
    /// first, so a child's pose is written after its parent's and stays as the solver left it.
    /// A body that was not written but whose parent moved is caught by the next push.
    /// </summary>
    internal void WriteBack()
    {
        // A body may hang under another written before it: every parent is checked again.
        parentPoses.BeginPass(parentsFixed: false);
        for (int i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            var rb = h.Rigid;
            if (rb is null || rb.IsKinematic) continue;
            h.ReadBodyPose(out var p, out var r);
            if (p == h.LastPosition && r == h.LastRotation) continue;
            var t = h.Owner.Transform;
            int before = t.Version;
            parentPoses.SetWorldPose(t, p, r);
            h.LastPosition = p;
            h.LastRotation = r;
            h.LastChainVersion = parentPoses.ChainVersionAfterWrite(t);
            // Moving a body changes neither the scale of its colliders nor their place on it.
            var cs = h.Colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].AbsorbMove(t.Version - before);
        }
    }
}
