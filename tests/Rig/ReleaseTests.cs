/*
 * Checks how the rig lets go once a level is lost or won, including both at once and a rig already
 * broken up by a cut. Each test builds a rig with RigRun.Start, plays it into a state, raises the
 * static turnOffTrigger or turnOffTriggerWin flag on HandSpawn, and runs frames so the rig acts on
 * it. The results are read from the static chain lists Arm1 and Arm2 and from the head. The flags
 * have to be raised after Start, because the rig's first frame clears them.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class ReleaseTests
{
    [Fact]
    public void AfterALossTheRigFallsApartIntoLooseSolidBodies()
    {
        var run = Start(4);
        run.IntoFirstFlight();
        // IntoFirstFlight stops one frame short of the rig's first pull, so this frame lets the
        // pull run and the loss is tested on a rig in flight.
        run.Frames(1);
        var parts = Arm1.Concat(Arm2).ToList();
        HandSpawn.turnOffTrigger = true;
        run.Frames(1);

        Assert.Equal(PlayerState.FallGround, run.State);
        Assert.All(parts, p =>
        {
            Assert.Null(Cj(p));
            Assert.Null(Fj(p));
            Assert.Null(p.Transform.Parent);
            Assert.Equal("Untagged", p.Tag);
            Assert.False(p.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.True(Body(p).UseGravity);
            Assert.False(Body(p).IsKinematic);
        });
        Assert.Null(Fj(run.Head));
        Assert.Equal("Untagged", run.Head.Tag);
        Assert.Equal(Vector3.One, Body(run.Head).InertiaTensor);
        Assert.False(run.Head.GetComponent<SphereCollider>()!.IsTrigger);
        // Only arm 1's hand is freed of the plane constraint the flight gave both hands.
        Assert.Equal(RigidBodyConstraints.None, Body(Arm1[^1]).Constraints);
        Assert.Equal((RigidBodyConstraints)56, Body(Arm2[^1]).Constraints);
        // The parts keep their places in the arms, so the score still counts them.
        Assert.Equal(8, Arm1.Count + Arm2.Count);
    }

    [Fact]
    public void AfterAWinTheRigGoesLimpButStaysJoinedWithOnlyItsHandsAndHeadSolid()
    {
        var run = Start(4);
        run.Press();
        // The list is taken before the win, so the later comparison shows that the same joints are
        // still there in the same order.
        var joints = Arm1.Concat(Arm2).SelectMany(p => p.GetComponents<Joint>()).ToList();
        HandSpawn.turnOffTriggerWin = true;
        run.Frames(1);

        Assert.Equal(PlayerState.FallGround, run.State);
        Assert.Equal(joints, Arm1.Concat(Arm2).SelectMany(p => p.GetComponents<Joint>()));
        Assert.NotNull(Fj(run.Head));
        foreach (var arm in new[] { Arm1, Arm2 })
        {
            for (int i = 0; i < arm.Count; i++)
            {
                // With four parts, indices 0 to 2 stay triggers and index 3, the hand, turns
                // solid.
                Assert.Equal(i != arm.Count - 1, arm[i].GetComponent<SphereCollider>()!.IsTrigger);
                Assert.Null(arm[i].Transform.Parent);
                Assert.Equal("Untagged", arm[i].Tag);
                Assert.Equal(new Vector3(10), Body(arm[i]).InertiaTensor);
                Assert.False(Body(arm[i]).IsKinematic);
            }
        }
        Assert.False(run.Head.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(new Vector3(10), Body(run.Head).InertiaTensor);

        // A fresh release and press must not take the swing out of FallGround.
        run.Release();
        run.Press();
        Assert.Equal(PlayerState.FallGround, run.State);
    }

    // The chain holders tag the parts before the rig's frame tick untags them again, so in the
    // simulation step after a release no part carries an arm tag for pickups or the finish.
    [Fact]
    public void AReleasedPartIsUntaggedDuringTheNextPhysicsStep()
    {
        var run = Start(4);
        run.Press();
        HandSpawn.turnOffTriggerWin = true;
        run.Frames(1);
        List<string> tags = [];
        // The tags are read right after the rig's own tick, and ToList fixes them at that moment;
        // a lazy query would read them only when asserted.
        run.AroundNextPhysicsTick(() => { }, () => tags = Arm1.Concat(Arm2).Select(p => p.Tag).ToList());
        Assert.All(tags, t => Assert.Equal("Untagged", t));
    }

    [Fact]
    public void WithBothFlagsTheLossRunsFirstAndTheWinLeavesTheColliders()
    {
        var run = Start(4);
        run.Press();
        HandSpawn.turnOffTrigger = true;
        HandSpawn.turnOffTriggerWin = true;
        run.Frames(2);
        foreach (var arm in new[] { Arm1, Arm2 })
        {
            Assert.All(arm, p => Assert.Empty(p.GetComponents<Joint>()));
            // The joints are gone as after a loss, yet the colliders follow the win's pattern: for
            // four parts, true, true, true, false.
            Assert.Equal(arm.Select((p, i) => i != arm.Count - 1), arm.Select(p => p.GetComponent<SphereCollider>()!.IsTrigger));
        }
        Assert.Null(Fj(run.Head));
    }

    [Fact]
    public void ARigThatCameApartReleasesTheHeadAloneWhenItReachesTheGround()
    {
        var run = Start(4);
        run.Press();
        run.Request(PlayerState.Hand1Decrease, 2);
        run.Frames(1);
        // The cut at part 2 has emptied arm 1, so the loss now meets a chain with no parts to
        // release.
        Assert.Empty(Arm1);
        HandSpawn.turnOffTrigger = true;
        run.Frames(1);
        Assert.Equal(PlayerState.FallGround, run.State);
        Assert.Equal("Untagged", run.Head.Tag);
        Assert.DoesNotContain(run.T.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
