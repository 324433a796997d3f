using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class GrowthTests
{
    private static readonly Color4 Green = new(0.1f, 0.9f, 0.2f, 1);

    // Arm 1 of 6 parts, hand 1 holding: where the new part goes for each touched part number.
    // The hand puts it in front of the hand; part 1 and part 2 both put it behind part 2.
    [Theory]
    [InlineData(6, 5)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void TheNewPartGoesBehindTheTouchedPartAndIsLinkedTowardsTheHoldingHand(int touched, int index)
    {
        var run = Start(6);
        run.Press();
        var before = Arm1.ToList();
        var displaced = Arm1[index];

        run.Request(PlayerState.Hand1Increase, touched, Green);
        run.Frames(1);

        Assert.Equal(7, Arm1.Count);
        var grown = Arm1[index];
        Assert.DoesNotContain(grown, before);
        Assert.Equal(before, Arm1.Where(p => p != grown));
        // Made where the part it pushed one place back is (no simulation step has run since).
        Assert.Same(displaced, Arm1[index + 1]);
        Assert.Equal(displaced.Transform.Position, grown.Transform.Position);
        Assert.Same(run.Rig.currentActiveParent.Transform, grown.Transform.Parent);

        Assert.Same(Body(grown), Cj(Arm1[index - 1])?.ConnectedBody ?? Fj(Arm1[index - 1])!.ConnectedBody);
        Assert.Same(Body(Arm1[index + 1]), Cj(grown)!.ConnectedBody);
        Assert.Equal(new Vector3(0.5f, 0, 0), Body(grown).QueuedVelocityChange);
        // The two parts in front of the hand carry the holding anchors, whichever the new one is.
        Joined(Cj(Arm1[5]));
        Joined(Cj(Arm1[4]));
        Joined(Cj(grown));
        Joined(Cj(Arm1[index - 1]) ?? (Joint?)Fj(Arm1[index - 1]));

        Assert.Equal(1, run.LogCount($"Hand 1 Increased with number {touched}"));
        Assert.Equal(1, run.T.Audio.Count(Grow));
        Assert.Equal(PlayerState.Hand1, run.State);

        // One request, one part; the holders number it at their next tick.
        run.Frames(5);
        Assert.Equal(7, Arm1.Count);
        Assert.Equal(Enumerable.Range(1, 7), Arm1.Select(p => p.GetComponent<Link>()!.partNumber));
        Assert.Equal("Arms1", grown.Tag);
    }

    [Fact]
    public void ArmTwoGrowingWhileHandTwoHoldsUsesItsOwnHoldingAnchorsAndPushesTheOtherWay()
    {
        var run = Start(6);
        run.IntoHand2Hold();
        run.Request(PlayerState.Hand2Increase, 3, Green);
        run.Frames(1);

        var grown = Arm2[3];
        Assert.Equal(7, Arm2.Count);
        Joined(Cj(grown));
        Assert.Equal(new Vector3(-0.5f, 0, 0), Body(grown).QueuedVelocityChange);
        Joined(Cj(Arm2[5]));
        Joined(Cj(Arm2[4]));
        Assert.Equal(1, run.LogCount("Hand 2 Increased with number 3"));
    }

    // Given the other hand holding, the grown part hangs from the part in front of it. Arm 1's
    // new part also gets a fixed connected anchor and a standing start; arm 2's keeps the template's.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFreeArmGrowsAPartThatHangsFromThePartBeforeIt(int arm)
    {
        var run = Start(5);
        if (arm == 1) run.IntoHand2Hold();
        else run.Press();
        var chain = arm == 1 ? Arm1 : Arm2;

        run.Request(arm == 1 ? PlayerState.Hand1Increase : PlayerState.Hand2Increase, 3, Green);
        run.Frames(1);

        var grown = chain[3];
        var joint = Cj(grown)!;
        Assert.Same(Body(chain[2]), joint.ConnectedBody);
        Assert.Same(Body(grown), Cj(chain[4])!.ConnectedBody);
        Joined(joint);
        Joined(Cj(chain[4]));
        Assert.Equal(new Vector3(0, -0.5f, 0), Body(grown).QueuedVelocityChange);
        if (arm == 1) Assert.Equal(Vector3.Zero, Body(grown).Velocity);
    }

    [Fact]
    public void GrowingInFlightLinksThePartAsIfTheHandThatLetGoStillHeld()
    {
        var run = Start(5);
        run.IntoFirstFlight();
        run.Request(PlayerState.Hand1Increase, 2, Green);
        run.Frames(1);
        Assert.Equal(6, Arm1.Count);
        Assert.Same(Body(Arm1[3]), Cj(Arm1[2])!.ConnectedBody);
        Joined(Cj(Arm1[4]));
        Assert.Equal(PlayerState.FallFromHand1, run.State);
    }

    [Fact]
    public void TheNewPartHasItsOwnColourAndLeavesTheOthersAsTheyWere()
    {
        var run = Start(4);
        run.Press();
        var others = Arm2.Select(p => p.GetComponent<Renderer>()!.Material.Color).ToList();
        run.Request(PlayerState.Hand2Increase, 2, Green);
        run.Frames(1);
        var grown = Arm2[2];
        Assert.Equal(Green, grown.GetComponent<Renderer>()!.Material.Color);
        Assert.Equal(others, Arm2.Where(p => p != grown).Select(p => p.GetComponent<Renderer>()!.Material.Color));
        Assert.Equal(others[0], run.Rig.partPrefab.GetComponent<Renderer>()!.Material.Color);
    }

    // Touching part 1 of a two-element arm addresses a part that is not there: the log line and
    // the sound come, no part is made, and the rig goes on in the next frame.
    [Fact]
    public void AGrowthThatAddressesAMissingPartStopsAfterTheLogAndTheSound()
    {
        var run = Start(4);
        run.Press();
        HandSwitchTests.Trim(Arm2, 2);
        int objects = run.T.Game.Objects.Count;
        run.Request(PlayerState.Hand2Increase, 1, Green);
        run.Frames(1);
        Assert.Equal(2, Arm2.Count);
        Assert.Equal(1, run.LogCount("Hand 2 Increased with number 1"));
        Assert.Equal(1, run.T.Audio.Count(Grow));
        Assert.Equal(objects, run.T.Game.Objects.Count);
        Assert.Equal(PlayerState.Hand1, run.State);
    }

    // Before the first press the hand flags describe no hold or flight, so swing control cannot
    // end the request. It is still carried out once, and the first press is taken afterwards.
    [Fact]
    public void AGrowthRequestBeforeTheFirstPressAddsOnePartAndThePlayStillStarts()
    {
        var run = Start(4);
        run.Request(PlayerState.Hand1Increase, 2, Green);
        run.Frames(10);
        Assert.Equal(5, Arm1.Count);
        Assert.Equal(1, run.LogCount("Hand 1 Increased with number 2"));
        Assert.Equal(PlayerState.Start, run.State);

        run.Press();
        Assert.Equal(PlayerState.Hand1, run.State);
    }

    [Fact]
    public void GrowthRequestsAreIgnoredOnceTheRigHasComeApart()
    {
        var run = Start(4);
        run.Press();
        fallFromPlungerHand1 = true;
        run.Request(PlayerState.Hand1Increase, 2, Green);
        run.Frames(3);
        Assert.Equal(4, Arm1.Count);
        Assert.Equal(0, run.T.Audio.Count(Grow));
    }
}
