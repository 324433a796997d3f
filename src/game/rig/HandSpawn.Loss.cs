using System.Globalization;
using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    private const int CutSound = 4;
    private const string Untagged = "Untagged";

    /// <summary>
    /// Serves a hazard's request to cut an arm at the touched part. Cutting the arm that holds
    /// takes the whole rig apart; cutting the other arm (or either arm in flight) sheds the parts
    /// from the cut to the hand, joins the hand to the stump and hands the hold to the other hand.
    /// </summary>
    private void DecreaseHand1Hand2Size()
    {
        if (RigCameApart) return;
        Arm cut;
        if (State == Arm.One.CutRequest) cut = Arm.One;
        else if (State == Arm.Two.CutRequest) cut = Arm.Two;
        else return;

        Arm? holding;
        if (toogleHand1 && !toogleHand2) holding = Arm.One;
        else if (!toogleHand1 && toogleHand2) holding = Arm.Two;
        else if (!toogleHand1 && !toogleHand2) holding = null;
        else return;

        EndRequestSwingControlWouldKeep();

        var cutBy = instance!.cutBy;
        int n = cut.ReceivedPartNumber;
        var before = CutWitness.Before(cut, n);
        string number = n.ToString(CultureInfo.InvariantCulture);
        if (holding?.Number == cut.Number)
        {
            Log(cut.HoldingCutLog + number);
            PlaySound(CutSound);
            ComeApart(cut);
        }
        else
        {
            Log(cut.CutLog + number);
            PlaySound(CutSound);
            Shorten(cut);
        }
        var shed = before.Shed();
        instance.cutSinceStick = cutBy;
        Game.Events.Raise(new ArmCut(cut.Number, n, shed.Count, cutBy, before.At, shed));
        if (RigCameApart)
        {
            instance.cameApartBy = cutBy;
            Game.Events.Raise(new CameApart(cut.Number, cutBy, before.At));
        }
    }

    /// <summary>
    /// The arms as they were before a cut, to say afterwards which parts it took (whichever way
    /// the cut went: a shortened arm, a lost hand, or the whole rig apart) and where it struck.
    /// </summary>
    private readonly record struct CutWitness(SceneObject[] Parts, Vector3 At)
    {
        public static CutWitness Before(Arm cut, int part)
        {
            var chain = cut.Chain;
            var at = part >= 1 && part <= chain.Count ? chain[part - 1].Transform.Position
                : chain.Count > 0 ? chain[^1].Transform.Position : Vector3.Zero;
            return new CutWitness([.. LinkList.linkStaticList1, .. LinkList2.linkStaticList2], at);
        }

        /// <summary>The parts that are in neither arm any more.</summary>
        public List<SceneObject> Shed()
        {
            var gone = new List<SceneObject>();
            foreach (var p in Parts)
            {
                if (!LinkList.linkStaticList1.Contains(p) && !LinkList2.linkStaticList2.Contains(p)) gone.Add(p);
            }
            return gone;
        }
    }

    /// <summary>The holding arm was cut: everything falls away and the level can only end by the fall.</summary>
    private void ComeApart(Arm held)
    {
        Unpin(held);
        held.SetFallFlag();
        DropHead();
        foreach (var part in held.Chain) Shed(part, removeFixedJoint: false);
        foreach (var part in held.Other.Chain) Shed(part, removeFixedJoint: false);
        held.Chain.Clear();
        held.Other.Chain.Clear();
    }

    private void Shorten(Arm cut)
    {
        var chain = cut.Chain;
        var other = cut.Other;
        int n = cut.ReceivedPartNumber;
        int c = chain.Count;

        // The touched part and every part behind it drop away; the hand stays.
        for (int i = n - 1; i <= c - 2; i++) Shed(chain[i], cut.SweepRemovesFixedJoint);

        if (c == 1)
        {
            // The arm was its hand alone: nothing is left to hang on.
            Unpin(other);
            chain.RemoveAt(n - 1);
            other.SetFallFlag();
            DropHead();
            foreach (var part in other.Chain) Shed(part, removeFixedJoint: false);
            other.Chain.Clear();
            return;
        }
        if (n == 1)
        {
            // Cut at the head end: the arm no longer reaches the head.
            Unpin(other);
            fallFromPlungerHand1 = true;
            DropHead();
            foreach (var part in other.Chain) Shed(part, removeFixedJoint: false);
            foreach (var part in chain) Shed(part, removeFixedJoint: false);
            other.Chain.Clear();
            chain.Clear();
            return;
        }
        if (n < 2) return;

        // The hand takes the place of the cut part, next to the stump: joined where it was, up
        // to an arm's length away, the joint would have to haul it in, flinging the rig.
        var cutAt = chain[n - 1].Transform.Position;
        bool shed = n - 1 <= c - 2;
        chain.RemoveRange(n - 1, c - n);
        var hand = chain[^1];
        if (shed)
        {
            hand.Transform.Position = cutAt;
            Body(hand).Velocity = Body(chain[^2]).Velocity;
        }
        float s = cut.CupScaleAfterCut;
        CupOf(hand).LocalScale = new Vector3(s, s, s);
        increaseHandScale = true;
        if (IsArmThatLetGoInThisFlight(cut))
        {
            // The arm whose hand let go in this flight is still linked towards its hand, as when
            // it held, so its hand has no joint of its own. Handing the hold to the other hand
            // would freeze that hand in mid-air, and nothing in a flight frees it again. Instead
            // the stump is linked to the hand as a holding arm is, and the rig flies on in the
            // layout the flight's flags describe; the next stick re-links it as usual.
            LinkHoldingArm(cut);
            return;
        }
        var joint = CharacterJointOf(hand);
        joint.ConnectedBody = Body(chain[n - 2]);
        SetAnchor(joint, cut.HandAnchorAfterCut);
        ChangeHandState(other);
    }

    /// <summary>No hand holds and the flags say this arm's hand was the last to let go.</summary>
    private static bool IsArmThatLetGoInThisFlight(Arm arm) =>
        HoldingArmFromFlags() is null && LayoutForGrowth() is { } layout && layout.Number == arm.Number;

    /// <summary>Lifts the full freeze of an arm's hand.</summary>
    private static void Unpin(Arm arm) => Body(arm.HandObject).Constraints = RigidBodyConstraints.None;

    /// <summary>A part falls away as loose debris that pickups, hazards and the finish no longer see.</summary>
    private void Shed(SceneObject part, bool removeFixedJoint)
    {
        RemoveIfPresent<CharacterJoint>(part);
        if (removeFixedJoint) RemoveIfPresent<FixedJoint>(part);
        part.Transform.SetParent(null, true);
        part.Tag = Untagged;
        var body = Body(part);
        Kick(body);
        body.UseGravity = true;
        body.IsKinematic = false;
        part.GetComponent<SphereCollider>()!.IsTrigger = false;
    }

    private void DropHead()
    {
        var body = Body(head);
        Kick(body);
        body.UseGravity = true;
        body.IsKinematic = false;
        head.GetComponent<SphereCollider>()!.IsTrigger = false;
        RemoveIfPresent<FixedJoint>(head);
    }

    /// <summary>Sends a loose body off downwards with a little random sideways speed.</summary>
    private void Kick(RigidBody body)
    {
        int x = Game.Random.Range(-3, 3);
        int z = Game.Random.Range(-1, 1);
        body.Velocity = new Vector3(x, -1, z);
    }
}
