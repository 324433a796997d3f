/*
 * Checks the velocity pushes the rig queues for arm parts and head in a single physics tick, and
 * the pose of the holding hand. A test brings the rig into a state through RigRun, then calls
 * AroundNextPhysicsTick with two actions: the first sets speeds before the rig acts, the second
 * reads what the rig left behind. The reading belongs in that second action because a queued
 * change is still separate from the body's velocity there. Fever and loss are switched through
 * static flags on the game's classes, set after Start and before the probed tick.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class SwingForceTests
{
    // Given a free part moving at a speed around its limit while hand 1 holds: at the limit it
    // is pushed and its velocity written back unchanged; a hair over it is left alone.
    [Theory]
    [InlineData(false, 21f, true)]
    [InlineData(false, 21.01f, false)]
    [InlineData(true, 51f, true)]
    [InlineData(true, 51.01f, false)]
    [InlineData(false, 30f, false)]
    public void APartIsPushedOnlyUpToItsSpeedLimit(bool fever, float speed, bool pushed)
    {
        var run = Start();
        // The flag is static and outlives a single rig, so both values are written explicitly.
        // Fever raises the part limit from 21 to 51.
        GameManager.staticFeverModeActive = fever;
        run.Press();
        var part = Body(Arm2[1]);
        var velocity = new Vector3(0, -speed, 0);
        Vector3 queued = default, after = default;
        run.AroundNextPhysicsTick(
            () => part.Velocity = velocity,
            () => (queued, after) = (part.QueuedVelocityChange, part.Velocity));

        // Speed 30 without fever expects no push although it is below 51, so the limit in force
        // must follow the flag. The velocity points down and the push runs along X, so it is the
        // whole speed that counts, not its share along the push.
        Assert.Equal(pushed ? new Vector3(0.5f, 0, 0) : Vector3.Zero, queued);
        // Three decimals are enough to show the push is still only queued: had 0.5 along X been
        // added to 21 down, the length would be about 21.006.
        Assert.Equal(speed, after.Length(), 3);
    }

    [Theory]
    [InlineData(false, 20f, true)]
    [InlineData(false, 20.01f, false)]
    [InlineData(true, 50f, true)]
    [InlineData(true, 50.01f, false)]
    public void TheHeadIsPushedUpOnlyUpToItsSpeedLimit(bool fever, float speed, bool pushed)
    {
        // The head's limits are 20 and 50, one below those of the parts, and its push is along Y
        // with 1.7 instead of along X with 0.5.
        var run = Start();
        GameManager.staticFeverModeActive = fever;
        run.Press();
        var head = Body(run.Head);
        Vector3 queued = default;
        run.AroundNextPhysicsTick(
            () => head.Velocity = new Vector3(speed, 0, 0),
            () => queued = head.QueuedVelocityChange);
        Assert.Equal(pushed ? new Vector3(0, 1.7f, 0) : Vector3.Zero, queued);
    }

    [Fact]
    public void AHeadOverItsLimitStillLeavesThePartsPushedAndClamped()
    {
        var run = Start();
        run.Press();
        var head = Body(run.Head);
        var part = Body(Arm2[2]);
        Vector3 headQueued = default, partQueued = default, partAfter = default;
        run.AroundNextPhysicsTick(
            () =>
            {
                // 30 is over the head's limit of 20 without fever, so the head gets nothing. The
                // part at rest must still get its push in the same tick, which fails if the rig
                // stops at the head.
                head.Velocity = new Vector3(30, 0, 0);
                part.Velocity = new Vector3(0, 0, 0);
            },
            () => (headQueued, partQueued, partAfter) = (head.QueuedVelocityChange, part.QueuedVelocityChange, part.Velocity));
        Assert.Equal(Vector3.Zero, headQueued);
        Assert.Equal(new Vector3(0.5f, 0, 0), partQueued);
        // A zero velocity has no direction, so limiting it by normalising would give NaN and fail
        // here.
        Assert.Equal(Vector3.Zero, partAfter);
    }

    // Given hand 2 holding, each push is the opposite of the one while hand 1 holds, read in the
    // body's own axes: hand 2's mirrored, turned frame does not change the numbers handed over.
    [Fact]
    public void WhileHandTwoHoldsEveryPushRunsTheOtherWay()
    {
        var run = Start();
        run.IntoHand2Hold();
        Assert.Equal(HandSwingChange.PlayerState.Hand2, run.State);
        // Kinematic bodies are left out because a velocity change does not move them. ToList fixes
        // the selection before the tick, so the bodies reset in the first action are the ones read
        // in the second.
        var parts = Arm1.Concat(Arm2).Where(p => !Body(p).IsKinematic).Select(Body).ToList();
        var head = Body(run.Head);
        List<Vector3> queued = [];
        Vector3 headQueued = default;
        run.AroundNextPhysicsTick(
            () =>
            {
                foreach (var p in parts) p.Velocity = Vector3.Zero;
                head.Velocity = Vector3.Zero;
            },
            () =>
            {
                queued = parts.Select(p => p.QueuedVelocityChange).ToList();
                headQueued = head.QueuedVelocityChange;
            });
        Assert.All(queued, q => Assert.Equal(new Vector3(-0.5f, 0, 0), q));
        Assert.Equal(new Vector3(0, -1.7f, 0), headQueued);
    }

    [Fact]
    public void TheHoldingHandLinesUpWithTheEndOfItsArmFacingForward()
    {
        var run = Start();
        run.Press();
        var hand = Arm1[^1];
        var beforeHand = Arm1[^2];
        // Shifting the neighbour sideways tilts the end of the arm, so the hand has to turn to
        // pass. The shift is along X only: up can follow the arm while forward stays on Z only if
        // the arm's direction has no Z part.
        beforeHand.Transform.Position += new Vector3(0.6f, 0, 0);
        Vector3 up = default, forward = default, along = default;
        run.AroundNextPhysicsTick(
            () => { },
            () =>
            {
                up = hand.Transform.Up;
                forward = hand.Transform.Forward;
                // Measured after the rig's tick, from the positions the hand's rotation has to
                // agree with.
                along = Vector3.Normalize(hand.Transform.Position - beforeHand.Transform.Position);
            });
        Near(along, up, 1e-4f);
        Near(Vector3.UnitZ, forward, 1e-4f);
    }

    [Fact]
    public void NoForcesActInFlightOrOnceTheLevelIsLost()
    {
        var run = Start();
        run.IntoFirstFlight();
        var part = Body(Arm2[1]);
        Vector3 inFlight = default;
        run.AroundNextPhysicsTick(() => part.Velocity = Vector3.Zero, () => inFlight = part.QueuedVelocityChange);
        Assert.Equal(Vector3.Zero, inFlight);

        var lost = Start();
        lost.Press();
        // Set once hand 1 already holds, so the lost level is the only thing that can stop the
        // push.
        HandSpawn.turnOffTrigger = true;
        var lostPart = Body(Arm2[1]);
        // Starts away from zero, so the test fails if the second action never runs.
        Vector3 afterLoss = new(1, 1, 1);
        lost.AroundNextPhysicsTick(() => lostPart.Velocity = Vector3.Zero, () => afterLoss = lostPart.QueuedVelocityChange);
        Assert.Equal(Vector3.Zero, afterLoss);
    }
}
