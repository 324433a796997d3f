using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Tests.Rig;

/// <summary>
/// The shape of the rig in play, read from the live scene: how far any joint has opened, whether
/// the chains, joints and hand states agree with each other, and when the rig last re-linked.
/// </summary>
internal sealed class RigShape
{
    /// <summary>How long after a switch, growth or cut the joints must have closed again.</summary>
    public const int SettleFrames = 15;

    private readonly List<long> relinks = [];
    private long frame;

    /// <summary>Frames at which the rig re-linked its joints: a hand switch, a growth or a cut.</summary>
    public IReadOnlyList<long> Relinks => relinks;

    /// <summary>The widest gap measured <see cref="SettleFrames"/> after a re-link, and where.</summary>
    public float WorstSettledGap { get; private set; }

    public string WorstWhere { get; private set; } = "";


    /// <summary>Listens to the rig's log for the lines it writes when it re-links.</summary>
    public void Watch(GameLog log) => log.LineWritten += line =>
    {
        if (line.StartsWith("Changed Hand ", StringComparison.Ordinal)
            || line.Contains(" Increased with number ", StringComparison.Ordinal)
            || line.Contains(" hit with number ", StringComparison.Ordinal))
        {
            if (relinks.Count == 0 || relinks[^1] != frame) relinks.Add(frame);
        }
    };

    /// <summary>
    /// Call once after every frame. The joints are measured <see cref="SettleFrames"/> after the
    /// last re-link; one that follows another sooner than that starts the wait again.
    /// </summary>
    public void AfterFrame(string context, SceneObject? head)
    {
        if (relinks.Count > 0 && frame - relinks[^1] == SettleFrames)
        {
            var (gap, where) = WorstGap(head);
            if (gap > WorstSettledGap)
            {
                WorstSettledGap = gap;
                WorstWhere = $"{context} frame {frame}: {where}";
            }
        }
        frame++;
    }

    /// <summary>The largest distance between the two points of any joint of the arms or the head.</summary>
    public static (float Gap, string Where) WorstGap(SceneObject? head)
    {
        float worst = 0;
        string where = "";
        foreach (var o in Parts(head))
        {
            if (o.IsDestroyed) continue;
            foreach (var j in o.GetComponents<Joint>())
            {
                if (j.ConnectedBody is null || j.ConnectedBody.IsRemoved) continue;
                var a = o.Transform.TransformPoint(j.Anchor);
                var b = j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor);
                float d = Vector3.Distance(a, b);
                if (d > worst)
                {
                    worst = d;
                    where = $"{j.GetType().Name} of {Named(o)} to {Named(j.ConnectedBody.SceneObject)} ({d:0.000}) anchor {j.Anchor} auto {j.AutoConfigureConnectedAnchor} state {instance?.state}";
                }
            }
        }
        return (worst, where);
    }

    private static string Named(SceneObject o)
    {
        int i = LinkList.linkStaticList1.IndexOf(o);
        if (i >= 0) return $"arm 1 part {i}/{LinkList.linkStaticList1.Count}";
        i = LinkList2.linkStaticList2.IndexOf(o);
        return i >= 0 ? $"arm 2 part {i}/{LinkList2.linkStaticList2.Count}" : o.Name;
    }

    private static IEnumerable<SceneObject> Parts(SceneObject? head)
    {
        foreach (var o in LinkList.linkStaticList1) yield return o;
        foreach (var o in LinkList2.linkStaticList2) yield return o;
        if (head is not null) yield return head;
    }

    /// <summary>
    /// What must always hold while the rig is together: every listed part is alive, a part past
    /// the first has its character joint (the hand of a holding arm excepted) and the first its
    /// weld, no position is NaN, and the state agrees with which hand is kinematic. Null when all
    /// holds, else what does not.
    /// </summary>
    public static string? Broken(SceneObject head)
    {
        foreach (var o in LinkList.linkStaticList1.Concat(LinkList2.linkStaticList2).Append(head))
        {
            if (o.IsDestroyed) return $"{o.Name} is listed but destroyed";
            var p = o.Transform.Position;
            if (!float.IsFinite(p.X + p.Y + p.Z)) return $"{o.Name} is at {p}";
        }
        if (RigCameApart || HandSpawn.turnOffTrigger || HandSpawn.turnOffTriggerWin || instance is null) return null;
        var state = instance.state;
        var arm1 = LinkList.linkStaticList1;
        var arm2 = LinkList2.linkStaticList2;
        if (arm1.Count == 0 || arm2.Count == 0) return "an arm is empty while the rig is together";
        bool k1 = arm1[^1].GetComponent<RigidBody>()!.IsKinematic;
        bool k2 = arm2[^1].GetComponent<RigidBody>()!.IsKinematic;
        switch (state)
        {
            case PlayerState.Hand1 when !k1 || k2:
            case PlayerState.Hand2 when !k2 || k1:
                return $"state {state} with hand 1 kinematic {k1}, hand 2 kinematic {k2}";
            case PlayerState.FallFromHand1 or PlayerState.FallFromHand2 when !HandSpawn.spawnPlungerOnce && (k1 || k2):
                // The frame after a release the pull has not run yet; from then on no hand holds.
                if (instance.state == PlayerState.FallFromHand1 ? k2 : k1) return $"state {state} with a hand frozen in flight";
                break;
        }
        // The head hangs from the first part of the arm whose layout the rig is in: the holding
        // hand's, or in flight the hand's that let go.
        var layout = state is PlayerState.Start or PlayerState.Hand1 or PlayerState.FallFromHand1 ? arm1
            : state is PlayerState.Hand2 or PlayerState.FallFromHand2 ? arm2 : null;
        var headJoint = head.GetComponent<FixedJoint>();
        if (layout is not null && headJoint?.ConnectedBody?.SceneObject != layout[0])
            return $"state {state}, but the head hangs from {headJoint?.ConnectedBody?.SceneObject.Name ?? "nothing"}";
        foreach (var (chain, name) in new[] { (arm1, "arm 1"), (arm2, "arm 2") })
        {
            var broken = layout is null ? LooseJoint(chain, name) : ChainBroken(chain, name, holding: chain == layout, head);
            if (broken is not null) return broken;
        }
        return null;
    }

    /// <summary>
    /// Whether an arm is one joined chain from the head to its hand, as its configuration links
    /// it. An arm in the holding layout (its hand holds, or let go in the flight under way) links
    /// each part to the next one towards the hand: part 0 welded to part 1 at the arm's spacing
    /// (a two-part arm swings part 0 on the hand instead), the hand joined to nothing. A free arm
    /// hangs from the head: part 0 welded to the head, each further part joined to the one
    /// before it. No part keeps a joint the layout does not name, nor one to anything outside
    /// the arm. Null when all holds, else what does not.
    /// </summary>
    public static string? ChainBroken(List<SceneObject> chain, string name, bool holding, SceneObject head)
    {
        int n = chain.Count;
        for (int i = 0; i < n; i++)
        {
            var o = chain[i];
            var cj = o.GetComponent<CharacterJoint>();
            var fj = o.GetComponent<FixedJoint>();
            SceneObject? expected;
            bool weld;
            if (holding)
            {
                expected = i < n - 1 ? chain[i + 1] : null;
                weld = i == 0 && n >= 3;
            }
            else
            {
                expected = i == 0 ? head : chain[i - 1];
                weld = i == 0;
            }
            string where = $"{name} ({(holding ? "holding" : "free")}, {n} parts) part {i} ({o.Name})";
            var joint = weld ? (Joint?)fj : cj;
            var stray = weld ? (Joint?)cj : fj;
            if (stray is not null) return $"{where} keeps a {stray.GetType().Name} to {Target(stray)}";
            if (expected is null)
            {
                if (joint is not null) return $"{where}, the holding hand, is joined to {Target(joint)}";
                continue;
            }
            if (joint is null) return $"{where} has no {(weld ? "weld" : "character joint")} to {expected.Name}";
            if (joint.ConnectedBody?.SceneObject != expected || joint.ConnectedBody.IsRemoved)
                return $"{where} is joined to {Target(joint)} instead of {expected.Name}";
            if (weld && holding)
            {
                // The length the weld holds: through its two points (an automatic connected
                // anchor is known once the joint is built), or, not built yet, as the parts are.
                var a = o.Transform.TransformPoint(joint.Anchor);
                var c = expected.Transform;
                var b = joint.AutoConfigureConnectedAnchor && joint.IsDirty ? a : c.TransformPoint(joint.ConnectedAnchor);
                float rest = Vector3.Distance(o.Transform.Position, a) + Vector3.Distance(b, c.Position);
                if (MathF.Abs(rest - HandSpawn.PartSpacing) > WeldSlack) return $"{where} is welded at {rest:0.000}, not at the arm's spacing";
            }
        }
        return null;
    }

    /// <summary>How far from the arm's spacing the weld of part 0 to part 1 may hold them.</summary>
    private const float WeldSlack = 0.35f;

    /// <summary>Outside any layout (a request served before the first press): no joint may reach outside the arm.</summary>
    private static string? LooseJoint(List<SceneObject> chain, string name)
    {
        foreach (var o in chain)
        {
            foreach (var j in o.GetComponents<Joint>())
            {
                if (j.ConnectedBody is null || j.ConnectedBody.IsRemoved) return $"{name} part {o.Name} is joined to nothing";
            }
        }
        return null;
    }

    private static string Target(Joint joint) => joint.ConnectedBody is { IsRemoved: false } b ? b.SceneObject.Name : "nothing";
}
