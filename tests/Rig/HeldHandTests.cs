/*
 * Checks what the rig does frame after frame while one hand holds: it parents the head and both
 * arms to the holding hand's hook, turns that hook, keeps the other hook on the free hand, and
 * regrows the cups. Each test starts a rig, brings it into a hold with Press or IntoHand2Hold,
 * then runs frames and reads the scene. The flags increaseHandScale and changeToCharacterJoint are
 * requests that a test sets and the rig clears once they are carried out.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class HeldHandTests
{
    [Fact]
    public void WhileAHandHoldsTheRigHangsUnderItsHookWhichTurnsAndTheOtherHookFollowsTheFreeHand()
    {
        var run = Start(4, rig: r =>
        {
            // Values unlike each other let the checks below tell the turn and the part mass apart.
            r["rotationSpeed"] = 30;
            r["setBallMass"] = 0.75f;
        });
        run.Press();
        run.Frames(30);

        var hook = run.Hook1.Transform;
        Assert.Same(hook, run.Head.Transform.Parent);
        Assert.All(Arm1.Concat(Arm2), p => Assert.Same(hook, p.Transform.Parent));
        Assert.All(Arm1.Concat(Arm2), p => Assert.Equal(0.75f, Body(p).Mass));
        Assert.Equal(Arm1[^1].Transform.Position, hook.Position);
        Assert.Equal(Arm2[^1].Transform.Position, run.Hook2.Transform.Position);
        // The hold begins in the frame after the press: 30 frames at 30 degrees a second.
        Assert.Equal(30 * 30f / 60f, hook.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void WithNoTurnTheHookStaysButTheRigIsStillGatheredAndPinned()
    {
        // With no turn to apply, gathering the parts under the hook and pinning it to the hand
        // must still happen.
        var run = Start(4, rig: r => r["rotationSpeed"] = 0);
        run.IntoHand2Hold();
        run.Frames(2);
        var hook = run.Hook2.Transform;
        Assert.Equal(Quaternion.Identity, hook.LocalRotation);
        Assert.All(Arm1.Concat(Arm2), p => Assert.Same(hook, p.Transform.Parent));
        Assert.Equal(Arm2[^1].Transform.Position, hook.Position);
        Assert.Equal(Arm1[^1].Transform.Position, run.Hook1.Transform.Position);
    }

    // A cup at exactly full size grows once more and then stays; the holding hand's cup regrows
    // on its own, the free hand's only on request, and the request ends once that cup is full.
    [Fact]
    public void CupsRegrowWhileHoldingTheFreeOneOnlyOnRequest()
    {
        var run = Start(4);
        run.Press();
        var held = Cup(Arm1[^1]);
        var free = Cup(Arm2[^1]);
        // Exactly 1 still counts as not full: the first frame adds 2/60, and the next two add
        // nothing because the cup is then above 1.
        held.LocalScale = Vector3.One;
        free.LocalScale = new Vector3(0.5f);
        run.Frames(3);
        Assert.Equal(new Vector3(1 + 2f / 60f), held.LocalScale);
        Assert.Equal(new Vector3(0.5f), free.LocalScale);

        run.Rig.increaseHandScale = true;
        // At the held cup's step of 2/60 a frame, going from 0.5 to past 1 takes about 16 frames,
        // so 20 are enough.
        run.Frames(20);
        Assert.True(free.LocalScale.Y > 1);
        Assert.False(run.Rig.increaseHandScale);
        var full = free.LocalScale;
        // With the request cleared, further frames must leave the free cup at the size it reached.
        run.Frames(3);
        Assert.Equal(full, free.LocalScale);
    }

    [Fact]
    public void ARequestedJointChangeGivesTheHoldingArmsFirstPartACharacterJoint()
    {
        var run = Start(4);
        run.Press();
        run.Rig.changeToCharacterJoint = true;
        run.Frames(1);
        var first = Arm1[0];
        // The weld has to go when the character joint comes, or the first part would stay rigidly
        // fixed to the second.
        Assert.Null(Fj(first));
        var joint = Cj(first)!;
        Assert.Same(Body(Arm1[1]), joint.ConnectedBody);
        Joined(joint);
        Assert.False(joint.AutoConfigureConnectedAnchor);
        Assert.Equal(10f, joint.TwistLimitSpring.Spring);
        // The request is used up in one frame, so the joint is not rebuilt on the next.
        Assert.False(run.Rig.changeToCharacterJoint);
    }
}
