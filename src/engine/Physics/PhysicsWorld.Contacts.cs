/*
 * Keeps chosen pairs of shapes from making contacts. AddNoCollide and RemoveNoCollide keep a count
 * per pair of bodies, keyed by host sequence, so each add needs its own remove. ContactFilter
 * hands broad-phase pairs to MayCollide, which reads those counts.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Swingcup.Engine;

/// <summary>Which shape pairs may touch: triggers never make contacts, nor do bodies joined with collision off.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, int> noCollide = [];
    private readonly List<Arbiter> arbiterBuffer = [];

    /// <summary>
    /// The smaller number goes in the high half, so (7, 3) and (3, 7) share a key; keys stay
    /// distinct while sequences fit in 32 bits.
    /// </summary>
    private static long PairKey(long a, long b) => a < b ? (a << 32) | (uint)b : (b << 32) | (uint)a;

    internal void AddNoCollide(BodyHost a, BodyHost b)
    {
        long key = PairKey(a.Sequence, b.Sequence);
        noCollide.TryGetValue(key, out int n);
        noCollide[key] = n + 1;
        if (n > 0) return;
        // Contacts made before the joint existed would otherwise keep pushing the pair apart.
        arbiterBuffer.Clear();
        foreach (var arbiter in a.Body.Contacts)
        {
            if (arbiter.Body1 == b.Body || arbiter.Body2 == b.Body) arbiterBuffer.Add(arbiter);
        }
        // Removed in a second pass because removal changes the contact set walked above.
        foreach (var arbiter in arbiterBuffer) jitter.Remove(arbiter);
        arbiterBuffer.Clear();
    }

    internal void RemoveNoCollide(BodyHost a, BodyHost b)
    {
        long key = PairKey(a.Sequence, b.Sequence);
        if (!noCollide.TryGetValue(key, out int n)) return;
        // With two holds, the first removal leaves 1 and the pair stays apart.
        if (n <= 1) noCollide.Remove(key);
        else noCollide[key] = n - 1;
    }

    private bool MayCollide(ColliderShape a, ColliderShape b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        return noCollide.Count == 0 || !noCollide.ContainsKey(PairKey(a.Host.Sequence, b.Host.Sequence));
    }

    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || owner.MayCollide(a, b);
    }
}
