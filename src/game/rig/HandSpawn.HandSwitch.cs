using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>Motion in the x-y plane, turning about z only.</summary>
    private const RigidBodyConstraints PlaneConstraint = (RigidBodyConstraints)56;

    /// <summary>Nothing moves or turns.</summary>
    private const RigidBodyConstraints FullFreeze = (RigidBodyConstraints)126;

    private static readonly Vector3 TwoPartHoldingAnchor = new(-1.5f, -2.6f, 0);
    private static readonly Vector3 FreeHandAnchor = new(0.3f, -1.8f, 0);

    /// <summary>Hand 1 becomes the holding hand.</summary>
    private void ChangeHand1State() => ChangeHandState(Arm.One);

    /// <summary>Hand 2 becomes the holding hand.</summary>
    private void ChangeHand2State() => ChangeHandState(Arm.Two);

    /// <summary>
    /// Re-joints the rig to hang from the holding arm's hand: the holding arm's joints now link
    /// each part towards the frozen hand, the head hangs from the holding arm's first part, and
    /// the other arm hangs from the head with its hand free. No part is created or removed and
    /// the order of both chains stays.
    /// </summary>
    private void ChangeHandState(Arm holding)
    {
        Log(holding.SwitchLog);

        // Put the rig root's origin on the holding hook without moving anything in the world.
        hand1Hook.Transform.SetParent(null, true);
        hand2Hook.Transform.SetParent(null, true);
        Transform.Position = HookOf(holding).Transform.Position;
        hand1Hook.Transform.SetParent(Transform, true);
        hand2Hook.Transform.SetParent(Transform, true);

        var held = holding.Chain;
        var free = holding.Other.Chain;
        Body(held[^1]).IsKinematic = true;
        foreach (var part in LinkList.linkStaticList1) Body(part).Constraints = PlaneConstraint;
        foreach (var part in LinkList2.linkStaticList2) Body(part).Constraints = PlaneConstraint;
        Body(held[^1]).Constraints = FullFreeze;

        LinkHoldingArm(holding);
        FixedJointOf(head).ConnectedBody = Body(held[0]);

        var freeHand = free[^1];
        var handJoint = GetOrAdd<CharacterJoint>(freeHand);
        if (free.Count > 1) ApplyTemplateJointSetup(handJoint);
        handJoint.AutoConfigureConnectedAnchor = false;
        handJoint.ConnectedAnchor = Vector3.Zero;

        LinkFreeArm(holding.Other);
    }

    /// <summary>Each part's joint links it to the next part towards the hand; the hand is pinned by its freeze.</summary>
    private void LinkHoldingArm(Arm arm)
    {
        var chain = arm.Chain;
        int n = chain.Count;
        for (int i = 0; i < n; i++)
        {
            var part = chain[i];
            if (i == n - 1)
            {
                RemoveIfPresent<CharacterJoint>(part);
            }
            else if (i == n - 2 && n > 2)
            {
                var joint = part.GetComponent<CharacterJoint>();
                if (joint is not null)
                {
                    joint.ConnectedBody = Body(chain[i + 1]);
                    SetAnchor(joint, arm.HoldingBeforeHandAnchor);
                }
                else
                {
                    FixedJointOf(part).ConnectedBody = Body(chain[i + 1]);
                }
            }
            else if (i >= 1)
            {
                var joint = CharacterJointOf(part);
                joint.ConnectedBody = Body(chain[i + 1]);
                SetAnchor(joint, arm.HoldingInnerAnchor);
            }
            else if (n > 2)
            {
                WeldHeadEnd(chain);
            }
            else
            {
                // Two parts: part 0 swings on the hand directly instead of being welded to it.
                if (arm.TwoPartHoldingLog is not null) Log(arm.TwoPartHoldingLog);
                RemoveIfPresent<FixedJoint>(part);
                var joint = GetOrAdd<CharacterJoint>(part);
                ApplyTemplateJointSetup(joint);
                joint.AutoConfigureConnectedAnchor = false;
                joint.ConnectedAnchor = Vector3.Zero;
                if (chain.Count > 1) joint.ConnectedBody = Body(chain[1]);
                SetAnchor(joint, TwoPartHoldingAnchor);
            }
        }
    }

    /// <summary>
    /// Part 0 of a holding arm of three parts or more is welded to part 1, at the arm's spacing.
    /// An arm that held with two parts swung part 0 on the hand instead and has no weld: one
    /// that has grown since, or is re-linked now with more parts, gets its weld back. A weld
    /// moved over from the head, or kept from before, holds part 0 where it is now when that is
    /// about the spacing; a stretched or squeezed arm (a flight pulls it long, a new part is made
    /// on top of its neighbour) is welded at the spacing instead, so the weld pulls it straight
    /// rather than keeping it bent for as long as the hold lasts.
    /// </summary>
    private static void WeldHeadEnd(List<SceneObject> chain)
    {
        var part = chain[0];
        var next = Body(chain[1]);
        RemoveIfPresent<CharacterJoint>(part);
        var weld = part.GetComponent<FixedJoint>();
        bool fresh = weld is null;
        weld ??= AddHeadEndFixedJoint(part);
        bool moved = weld.ConnectedBody != next;
        if (moved) HoldWhereItIs(weld);
        weld.ConnectedBody = next;
        float length = fresh || moved ? Vector3.Distance(part.Transform.Position, chain[1].Transform.Position) : WeldLength(weld);
        if (fresh || MathF.Abs(length - PartSpacing) > SpacingSlack)
        {
            HoldWhereItIs(weld);
            SetAnchor(weld, Vector3.Zero);
        }
    }

    /// <summary>A weld that holds its two bodies as they are when it is built.</summary>
    private static void HoldWhereItIs(FixedJoint weld)
    {
        weld.Anchor = Vector3.Zero;
        weld.AutoConfigureConnectedAnchor = true;
    }

    /// <summary>How far apart a weld that has been built holds its two bodies' centres (an automatic connected anchor is known once it is).</summary>
    private static float WeldLength(FixedJoint weld)
    {
        var owner = weld.Transform;
        var other = weld.ConnectedBody!.Transform;
        var a = owner.TransformPoint(weld.Anchor);
        var b = other.TransformPoint(weld.ConnectedAnchor);
        return Vector3.Distance(owner.Position, a) + Vector3.Distance(b, other.Position);
    }

    /// <summary>Part 0 is welded to the head at its attachment point; each further part hangs from the one before.</summary>
    private void LinkFreeArm(Arm arm)
    {
        var chain = arm.Chain;
        int m = chain.Count;
        for (int i = 0; i < m; i++)
        {
            var part = chain[i];
            if (i == 0)
            {
                part.Transform.Position = AttachmentOf(arm).Transform.Position;
                RemoveIfPresent<CharacterJoint>(part);
                var weld = GetOrAdd<FixedJoint>(part);
                weld.EnablePreprocessing = false;
                weld.EnableCollision = true;
                // Welded to the head on its attachment point as it is now, whatever the weld
                // held before (part 1 of the arm, at the spacing).
                if (weld.ConnectedBody != Body(head)) HoldWhereItIs(weld);
                weld.ConnectedBody = Body(head);
            }
            else
            {
                var joint = CharacterJointOf(part);
                joint.ConnectedBody = Body(chain[i - 1]);
                SetAnchor(joint, arm.FreeInnerAnchor);
            }
            if (i == m - 1)
            {
                // A one-part arm is its hand alone, welded to the head with no joint to set.
                var joint = part.GetComponent<CharacterJoint>();
                if (joint is not null) SetAnchor(joint, FreeHandAnchor);
                Body(part).IsKinematic = false;
            }
        }
    }

    /// <summary>Gives a character joint the part template's axes and limits, with soft limit springs.</summary>
    private void ApplyTemplateJointSetup(CharacterJoint joint)
    {
        joint.TwistLimitSpring = new SoftJointLimitSpring { Spring = 10, Damper = 1 };
        joint.SwingLimitSpring = new SoftJointLimitSpring { Spring = 10, Damper = 1 };
        var source = partPrefab.GetComponent<CharacterJoint>()!;
        joint.Axis = source.Axis;
        joint.SwingAxis = source.SwingAxis;
        joint.LowTwistLimit = source.LowTwistLimit;
        joint.HighTwistLimit = source.HighTwistLimit;
        joint.Swing1Limit = source.Swing1Limit;
        joint.Swing2Limit = source.Swing2Limit;
        joint.EnableCollision = true;
        joint.EnablePreprocessing = false;
    }
}
