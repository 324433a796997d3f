using Jitter2.Collision;
using Jitter2.DataStructures;
using System.Numerics;
using Jitter2.LinearMath;

namespace Swingcup.Engine;

/// <summary>
/// Trigger contacts. Triggers never make solver contacts; after each step every trigger asks the
/// broad phase for shapes near it, confirms each with an exact overlap test, and the pairs are
/// compared with those of the last step: new pairs enter, kept pairs stay, lost pairs exit.
/// A pair counts only if at least one side belongs to a rigid body (a kinematic one will do),
/// so a trigger without a body that lies outside the box around all bodies' shapes is passed
/// over: the pass costs by what moves, not by how many pickups and zones a level holds.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly List<TriggerEvent> events = [];
    private List<TriggerPair> pairs = [];
    private List<TriggerPair> nextPairs = [];
    private HashSet<long> pairKeys = [];
    private HashSet<long> nextPairKeys = [];

    /// <summary>Number of trigger pairs touching after the last step.</summary>
    internal int TriggerPairCount => pairs.Count;

    /// <param name="Touched">Whether the pair touched after the step before as well (a stay, not an enter).</param>
    private readonly record struct TriggerPair(Collider Trigger, Collider Other, long Key, bool Touched);

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, TriggerPhase Phase);

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void RebuildTriggerList()
    {
        triggers.Clear();
        foreach (var c in colliders)
        {
            if (c.Shape is { IsTrigger: true }) triggers.Add(c);
        }
    }

    private static long ColliderPairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Finds the trigger pairs touching now and queues enter, stay and exit events.</summary>
    internal void DetectTriggers()
    {
        nextPairs.Clear();
        nextPairKeys.Clear();
        var tree = jitter.DynamicTree;
        bool anyMoving = MovingBounds(out var moving);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var s = t.Shape;
            var h = t.Host;
            if (s is null || h is null || !s.IsTrigger) continue;
            var body = h.Body;
            var pos = body.Position;
            var ori = body.Orientation;
            s.CalculateBoundingBox(ori, pos, out JBoundingBox box);
            // A trigger without a body pairs only with shapes on bodies; out of reach of all of
            // them it finds nothing, and the broad phase is not asked.
            if (h.IsStatic && (!anyMoving || !Touch(box, moving))) continue;
            candidates.Clear();
            var sink = new CandidateSink(candidates);
            tree.Query(ref sink, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape o || o == s) continue;
                var oh = o.Host;
                if (oh == h || (h.IsStatic && oh.IsStatic)) continue;
                // Two triggers find each other; the one registered first keeps the pair.
                if (o.IsTrigger && o.Collider.Id < t.Id) continue;
                long key = ColliderPairKey(t.Id, o.Collider.Id);
                if (nextPairKeys.Contains(key)) continue;
                var ob = oh.Body;
                var opos = ob.Position;
                var oori = ob.Orientation;
                if (!Overlaps(s, o, pos, ori, opos, oori)) continue;
                nextPairKeys.Add(key);
                nextPairs.Add(new TriggerPair(t, o.Collider, key, pairKeys.Contains(key)));
            }
        }
        candidates.Clear();

        // Within one step, stays come first, then enters, then exits: a zone that enters an area
        // withdrawing a permission while it still touches one granting it ends the step without
        // it, and the next step's stay grants it again.
        events.Clear();
        foreach (var p in nextPairs)
        {
            if (p.Touched) events.Add(new TriggerEvent(p.Trigger, p.Other, TriggerPhase.Stay));
        }
        foreach (var p in nextPairs)
        {
            if (!p.Touched) events.Add(new TriggerEvent(p.Trigger, p.Other, TriggerPhase.Enter));
        }
        foreach (var p in pairs)
        {
            if (nextPairKeys.Contains(p.Key)) continue;
            if (p.Trigger.WantsShape && p.Other.WantsShape) events.Add(new TriggerEvent(p.Trigger, p.Other, TriggerPhase.Exit));
        }
        (pairs, nextPairs) = (nextPairs, pairs);
        (pairKeys, nextPairKeys) = (nextPairKeys, pairKeys);
        nextPairs.Clear();
        nextPairKeys.Clear();
    }

    /// <summary>The box around every shape on a body (moving or kinematic) at its pose now; false when there is none.</summary>
    private bool MovingBounds(out JBoundingBox bounds)
    {
        bool any = false;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            if (h.IsStatic) continue;
            var cs = h.Colliders;
            if (cs.Count == 0) continue;
            var body = h.Body;
            var pos = body.Position;
            var ori = body.Orientation;
            for (int k = 0; k < cs.Count; k++)
            {
                var s = cs[k].Shape;
                if (s is null) continue;
                s.CalculateBoundingBox(ori, pos, out JBoundingBox b);
                min = JVector.Min(min, b.Min);
                max = JVector.Max(max, b.Max);
                any = true;
            }
        }
        bounds = new JBoundingBox(min, max);
        return any;
    }

    /// <summary>Whether two boxes overlap or touch.</summary>
    private static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>
    /// Exact overlap of two shapes. Spheres against spheres and boxes are settled directly
    /// (most triggers are balls); everything else goes to Jitter2's general convex test.
    /// </summary>
    private static bool Overlaps(ColliderShape a, ColliderShape b, in JVector pa, in JQuaternion qa, in JVector pb, in JQuaternion qb)
    {
        if (a.IsSphere && (b.IsSphere || b.IsBox)) return SphereOverlaps(a, b, pa, qa, pb, qb);
        if (b.IsSphere && a.IsBox) return SphereOverlaps(b, a, pb, qb, pa, qa);
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    private static bool SphereOverlaps(ColliderShape sphere, ColliderShape other, in JVector ps, in JQuaternion qs, in JVector po, in JQuaternion qo)
    {
        sphere.WorldPose(ps, qs, out var c, out _);
        other.WorldPose(po, qo, out var oc, out var orot);
        if (other.IsSphere)
        {
            float r = sphere.Radius + other.Radius;
            return Vector3.DistanceSquared(c, oc) < r * r;
        }
        var local = Vector3.Transform(c - oc, Quaternion.Conjugate(orot));
        var nearest = Vector3.Clamp(local, -other.HalfExtents, other.HalfExtents);
        return Vector3.DistanceSquared(local, nearest) < sphere.Radius * sphere.Radius;
    }

    /// <summary>Each event goes to the behaviours on both objects, each told about the other collider.</summary>
    private void DispatchTriggerEvents()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Phase != TriggerPhase.Exit && (!e.Trigger.WantsShape || !e.Other.WantsShape)) continue;
            game.DispatchTrigger(e.Trigger, e.Other, e.Phase);
            game.DispatchTrigger(e.Other, e.Trigger, e.Phase);
        }
        events.Clear();
    }

    /// <summary>A collider that left the simulation loses its pairs without an exit.</summary>
    private void DropPairs(Collider c)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.Trigger != c && p.Other != c) continue;
            pairKeys.Remove(p.Key);
            pairs.RemoveAt(i);
        }
    }
}
