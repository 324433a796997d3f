using System.Globalization;
using System.Numerics;
using Swingcup.Engine;
using static Swingcup.Game.HandSwingChange;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    private const int GrowthSound = 3;

    /// <summary>Serves a pickup's request to make an arm one part longer where it touched it.</summary>
    private void IncreaseHand1Hand2Size()
    {
        if (RigCameApart) return;
        if (State == Arm.One.GrowthRequest) GrowArm(Arm.One);
        else if (State == Arm.Two.GrowthRequest) GrowArm(Arm.Two);
    }

    /// <summary>
    /// Inserts a new part, in the pickup's colour, into the arm at the touched place and links it
    /// into the arm's joints as the arm is configured now: holding, free, or (before the first
    /// press) not at all.
    /// </summary>
    private void GrowArm(Arm arm)
    {
        EndRequestSwingControlWouldKeep();

        int n = arm.ReceivedPartNumber;
        var color = arm.CollectibleColor;
        Log(arm.GrowthLog + n.ToString(CultureInfo.InvariantCulture));
        PlaySound(GrowthSound);

        var chain = arm.Chain;
        int c = chain.Count;
        // The hand was touched: the new part goes in front of it. Part 1 was touched: it goes
        // behind part 2, so the weld at the head end is never disturbed.
        int k = n == c ? c - 1 : n == 1 ? 2 : n;

        var at = chain[k].Transform.Position;
        var grown = Game.Instantiate(partPrefab, at, Quaternion.Identity, currentActiveParent.Transform);
        grown.GetComponent<Renderer>()!.Material.SetColor(Material.MainColor, color);
        chain.Insert(k, grown);
        Game.Events.Raise(new ArmGrew(arm.Number, n, color, grown));

        var layout = LayoutForGrowth();
        if (layout is null) return;
        if (layout.Value.Number == arm.Number) LinkGrownPartHolding(arm, k);
        else LinkGrownPartFree(arm, k);
    }

    /// <summary>
    /// Which hand's layout the rig is in, read from swing control's flags: a holding hand, or
    /// the hand that let go in the flight now under way (the rig is still jointed as when it held).
    /// </summary>
    private static Arm? LayoutForGrowth()
    {
        var holdingArm = HoldingArmFromFlags();
        if (holdingArm is not null) return holdingArm;
        if (!toogleHand1 && !toogleHand2 && toogleFallHand1 && !toogleFallHand2) return Arm.One;
        if (!toogleHand1 && !toogleHand2 && !toogleFallHand1 && toogleFallHand2) return Arm.Two;
        return null;
    }

    private void LinkGrownPartHolding(Arm arm, int k)
    {
        var chain = arm.Chain;
        var grown = chain[k];
        var body = Body(grown);
        if (k == 1)
        {
            // A two-part arm grew at its hand: part 0 swung on the hand and is welded again,
            // now to the new part, as part 0 of a longer holding arm is.
            WeldHeadEnd(chain);
        }
        else
        {
            var front = CharacterJointOf(chain[k - 1]);
            front.ConnectedBody = body;
            SetAnchor(front, front.Anchor);
        }
        var joint = CharacterJointOf(grown);
        joint.ConnectedBody = Body(chain[k + 1]);
        SetAnchor(joint, arm.HoldingInnerAnchor);
        body.AddRelativeVelocityChange(arm.PushSign * PartPush * Transform.Right);

        // Whichever of the two parts in front of the hand the new part has become, they get the
        // holding anchors back (part 0 of a three-part arm keeps its weld).
        int m = chain.Count;
        SetAnchor(CharacterJointOf(chain[m - 2]), arm.HoldingBeforeHandAnchor);
        if (m - 3 >= 1) SetAnchor(CharacterJointOf(chain[m - 3]), arm.HoldingInnerAnchor);
    }

    private void LinkGrownPartFree(Arm arm, int k)
    {
        var chain = arm.Chain;
        var grown = chain[k];
        var body = Body(grown);
        CharacterJoint joint;
        if (arm.GrowthPreparesFreeJoint)
        {
            joint = GetOrAdd<CharacterJoint>(grown);
            joint.AutoConfigureConnectedAnchor = false;
            joint.ConnectedAnchor = Vector3.Zero;
            body.Velocity = Vector3.Zero;
        }
        else
        {
            joint = CharacterJointOf(grown);
        }
        joint.ConnectedBody = Body(chain[k - 1]);
        var behind = CharacterJointOf(chain[k + 1]);
        behind.ConnectedBody = body;
        SetAnchor(joint, arm.FreeInnerAnchor);
        SetAnchor(behind, behind.Anchor);
        body.AddRelativeVelocityChange(-PartPush * Transform.Up);
    }

    /// <summary>
    /// Swing control ends a one-frame request by deriving the state from its hand flags, but
    /// before the first press those flags describe nothing and the request would stay: it would
    /// be served again every frame and the first press, which only counts from the start state,
    /// would never be taken. Such a request is ended here instead, by going back to the start
    /// state, so each request is carried out once.
    /// </summary>
    private static void EndRequestSwingControlWouldKeep()
    {
        if (StateFromFlags() is null) State = PlayerState.Start;
    }
}
