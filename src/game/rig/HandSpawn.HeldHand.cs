using System.Numerics;
using Swingcup.Engine;

namespace Swingcup.Game;

public sealed partial class HandSpawn
{
    /// <summary>The frame's work while hand 1 holds.</summary>
    private void UpdatedHand1State() => UpdatedHandState(Arm.One);

    /// <summary>The frame's work while hand 2 holds.</summary>
    private void UpdatedHand2State() => UpdatedHandState(Arm.Two);

    /// <summary>
    /// While a hand holds, the whole rig hangs under that hand's hook and turns with it; the
    /// hand stays pinned to the hook, the other hook follows the free hand so it is in place
    /// when that hand sticks, and cups shrunk by a cut grow back.
    /// </summary>
    private void UpdatedHandState(Arm holding)
    {
        var held = holding.Chain;
        var free = holding.Other.Chain;
        foreach (var part in LinkList.linkStaticList1) Body(part).Mass = setBallMass;
        foreach (var part in LinkList2.linkStaticList2) Body(part).Mass = setBallMass;

        float dt = Time.DeltaTime;
        var hook = HookOf(holding).Transform;
        hook.Rotate(new Vector3(0, 0, rotationSpeed * dt));

        head.Transform.SetParent(hook, true);
        foreach (var part in held) part.Transform.SetParent(hook, true);
        foreach (var part in free) part.Transform.SetParent(hook, true);

        held[^1].Transform.Position = hook.Position;
        HookOf(holding.Other).Transform.Position = free[^1].Transform.Position;

        if (increaseHandScale && !GrowCupIfSmall(CupOf(free[^1]), dt)) increaseHandScale = false;
        GrowCupIfSmall(CupOf(held[^1]), dt);

        if (changeToCharacterJoint) ConvertFirstPartToCharacterJoint(holding);
    }

    /// <summary>Part 0 of the holding arm stops being welded and swings on a character joint.</summary>
    private void ConvertFirstPartToCharacterJoint(Arm holding)
    {
        var chain = holding.Chain;
        var part = chain[0];
        RemoveIfPresent<FixedJoint>(part);
        var joint = GetOrAdd<CharacterJoint>(part);
        if (chain.Count > 1) ApplyTemplateJointSetup(joint);
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = Vector3.Zero;
        if (chain.Count > 1) joint.ConnectedBody = Body(chain[1]);
        SetAnchor(joint, holding.HoldingInnerAnchor);
        changeToCharacterJoint = false;
    }
}
