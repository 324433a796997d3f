using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>How far apart neighbouring parts are built, and the length a re-linked joint holds them at.</summary>
    public const float PartSpacing = 1f;

    /// <summary>How far neighbours may be from that spacing and still be joined where they are now.</summary>
    private const float SpacingSlack = 0.35f;

    /// <summary>How far a joint point may lie from either part, as a share of their distance: well between them.</summary>
    private const float Reach = 0.8f;

    /// <summary>How far apart a joint's two points may be when it is joined and still count as meeting.</summary>
    private const float MeetTolerance = 0.05f;

    /// <summary>
    /// Gives a joint the anchor the rig's rules name for it, if that anchor holds the two parts
    /// together where they are now; otherwise one that does. The named anchors are fixed
    /// vectors in the part's own axes, written for one way a part faces along its arm, but
    /// parts face either way (arm 1 is built turned half round, grown parts are made unturned,
    /// the whole rig turns as it swings), and a joint point far off to one side gives the
    /// solver a lever it cannot hold: the arm comes apart at that joint. So the named anchor is
    /// kept when its point lies well between the two parts and the two points meet with the
    /// parts at about the spacing the arm is built with. Otherwise the joint is anchored on the
    /// line between the two parts, halfway, at their distance now or, when they are much
    /// nearer or farther apart than the spacing (a part grown on top of its neighbour, a hand
    /// left behind by a cut), at the spacing, so that they are pushed or pulled to it. A joint
    /// to a hand is anchored at the hand's centre instead of halfway: the rig turns the hands
    /// by hand every frame, and only a point at the centre stays put when a hand turns. Call it
    /// after the joint's connected body is set.
    /// </summary>
    private static void SetAnchor(Joint joint, Vector3 anchor)
    {
        joint.Anchor = anchor;
        var other = joint.ConnectedBody;
        if (other is null) return;
        var owner = joint.Transform;
        var connected = other.Transform;
        var o = owner.Position;
        var c = connected.Position;
        float d = Vector3.Distance(o, c);
        bool toHand = IsHand(other.SceneObject);
        bool atSpacing = MathF.Abs(d - PartSpacing) <= SpacingSlack;
        var p = owner.TransformPoint(anchor);
        var q = joint.AutoConfigureConnectedAnchor ? p : connected.TransformPoint(joint.ConnectedAnchor);
        bool placed = toHand
            ? Vector3.Distance(q, c) <= MeetTolerance
            : Vector3.Distance(p, c) <= Reach * d && Vector3.Distance(p, o) <= Reach * d;
        if (atSpacing && placed && Vector3.Distance(p, q) <= MeetTolerance) return;

        var along = d > 1e-4f ? (c - o) / d : Vector3.UnitY;
        float length = atSpacing ? d : PartSpacing;
        float fromOwner = toHand ? length : length / 2;
        joint.Anchor = owner.InverseTransformPoint(o + along * fromOwner);
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = toHand ? Vector3.Zero : connected.InverseTransformPoint(c - along * (length / 2));
    }

    private static bool IsHand(SceneObject o)
    {
        var arm1 = LinkList.linkStaticList1;
        var arm2 = LinkList2.linkStaticList2;
        return (arm1.Count > 0 && arm1[^1] == o) || (arm2.Count > 0 && arm2[^1] == o);
    }
}
