using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class LossTests
{
    public static TheoryData<string, int, string, bool> Decisions => new()
    {
        // Rig situation, arm cut, expected log, whether the rig comes apart.
        { "hand 1 holds", 1, "arm 1 wood hit with number 3", true },
        { "hand 1 holds", 2, "arm 2 hit with number 3", false },
        { "hand 2 holds", 2, "arm 2 wood hit with number 3", true },
        { "hand 2 holds", 1, "arm 1 hit with number 3", false },
        { "flight after hand 2", 1, "arm 1 hit with number 3", false },
        { "flight after hand 1", 2, "arm 2 hit with number 3", false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void ACutOfTheHoldingArmTakesTheRigApartAndAnyOtherCutShortensTheArm(string situation, int arm, string log, bool apart)
    {
        var run = Start(5);
        switch (situation)
        {
            case "hand 1 holds": run.Press(); break;
            case "hand 2 holds": run.IntoHand2Hold(); break;
            case "flight after hand 2": run.IntoHand2Hold(); run.Release(); run.Frames(1); break;
            default: run.IntoFirstFlight(); break;
        }

        run.Request(arm == 1 ? PlayerState.Hand1Decrease : PlayerState.Hand2Decrease, 3);
        run.Frames(1);

        Assert.Equal(1, run.LogCount(log));
        Assert.Equal(1, run.T.Audio.Count(Cut));
        Assert.Equal(apart, RigCameApartNow);
        if (apart)
        {
            Assert.Empty(Arm1);
            Assert.Empty(Arm2);
            Assert.Equal(arm == 1, fallFromPlungerHand1);
            Assert.Equal(arm == 2, fallFromPlungerHand2);
        }
        else
        {
            Assert.Equal(3, (arm == 1 ? Arm1 : Arm2).Count);
            Assert.Equal(5, (arm == 1 ? Arm2 : Arm1).Count);
        }
    }

    // Arm 2 of 6 cut at part 3 while hand 1 holds: parts 2 to 4 drop away, the hand joins the
    // stump, its cup shrinks to a fifth, and the rig is re-linked to hang from hand 1.
    [Fact]
    public void ShorteningTheFreeArmShedsTheCutPartsRejoinsTheHandAndSwitchesHands()
    {
        var run = Start(6);
        run.Press();
        var before = Arm2.ToList();
        int switches = run.LogCount("Changed Hand 1 State");

        run.Request(PlayerState.Hand2Decrease, 3);
        run.Frames(1);

        Assert.Equal([before[0], before[1], before[5]], Arm2);
        foreach (var shed in before.Skip(2).Take(3))
        {
            Assert.Null(shed.Transform.Parent);
            Assert.Equal("Untagged", shed.Tag);
            Assert.Null(Cj(shed));
            Assert.Null(Fj(shed));
            Assert.True(Body(shed).UseGravity);
            Assert.False(Body(shed).IsKinematic);
            Assert.False(shed.GetComponent<SphereCollider>()!.IsTrigger);
        }
        Assert.Equal(new Vector3(0.2f), Cup(Arm2[^1]).LocalScale);
        Assert.True(run.Rig.increaseHandScale);
        Assert.Same(Body(Arm2[1]), Cj(Arm2[^1])!.ConnectedBody);
        Assert.Equal(switches + 1, run.LogCount("Changed Hand 1 State"));
        // The switch left the hand in the free configuration, and hand 1 frozen where it holds.
        Joined(Cj(Arm2[^1]));
        Assert.Equal((RigidBodyConstraints)126, Body(Arm1[^1]).Constraints);
        Assert.True(Body(Arm1[^1]).IsKinematic);
        Assert.Equal(PlayerState.Hand1, run.State);

        // The shed parts stay out of the arm for good.
        run.Frames(2);
        Assert.All(before.Skip(2).Take(3), p => Assert.Equal("Untagged", p.Tag));
    }

    [Fact]
    public void ShorteningArmOneShrinksItsCupToAFiftiethAndKeepsTheWeldsOfTheShedParts()
    {
        var run = Start(5);
        run.IntoHand2Hold();
        var shed = Arm1[2];
        shed.AddComponent<FixedJoint>();
        run.Request(PlayerState.Hand1Decrease, 3);
        run.Frames(1);
        Assert.Equal(new Vector3(0.02f), Cup(Arm1[^1]).LocalScale);
        Assert.NotNull(Fj(shed));
        Assert.Null(Cj(shed));
        // Once for the stick, once to hand the hold to hand 2 again after the cut.
        Assert.Equal(2, run.LogCount("Changed Hand 2 State"));
    }

    [Fact]
    public void HittingTheFreeHandShedsNothingButStillShrinksItsCupAndSwitchesHands()
    {
        var run = Start(4);
        run.Press();
        var before = Arm2.ToList();
        run.Request(PlayerState.Hand2Decrease, 4);
        run.Frames(1);
        Assert.Equal(before, Arm2);
        Assert.Equal(new Vector3(0.2f), Cup(Arm2[^1]).LocalScale);
        Assert.Equal(1, run.LogCount("Changed Hand 1 State"));
    }

    // Cutting the free arm at its head end leaves it nothing to hang from: everything falls,
    // the holding arm's parts first, and hand 1's fall flag is the one set for either arm.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void CuttingTheFreeArmAtTheHeadEndTakesTheRigApart(int arm)
    {
        var run = Start(4);
        if (arm == 1) run.IntoHand2Hold();
        else run.Press();
        var all = Arm1.Concat(Arm2).ToList();
        var holdingHand = (arm == 1 ? Arm2 : Arm1)[^1];

        run.Request(arm == 1 ? PlayerState.Hand1Decrease : PlayerState.Hand2Decrease, 1);
        run.Frames(1);

        Assert.Empty(Arm1);
        Assert.Empty(Arm2);
        Assert.True(fallFromPlungerHand1);
        Assert.False(fallFromPlungerHand2);
        Assert.Equal(RigidBodyConstraints.None, Body(holdingHand).Constraints);
        Assert.All(all, p => Assert.Equal("Untagged", p.Tag));
        Assert.All(all, p => Assert.Null(Cj(p)));
        Assert.Null(Fj(run.Head));
    }

    [Fact]
    public void AfterTheRigCameApartFurtherRequestsDoNothingAndTheButtonIsIgnored()
    {
        var run = Start(4);
        run.Press();
        run.Request(PlayerState.Hand1Decrease, 2);
        run.Frames(1);
        Assert.True(fallFromPlungerHand1);
        Assert.Equal(PlayerState.Hand1Decrease, run.State);

        run.Request(PlayerState.Hand2Decrease, 2);
        run.Frames(1);
        run.Request(PlayerState.Hand2Increase, 1);
        run.Frames(1);
        run.Release();
        run.Press();
        Assert.Equal(1, run.T.Audio.Count(Cut));
        Assert.Equal(0, run.T.Audio.Count(Grow));
        Assert.Empty(Arm1);
        Assert.Empty(Arm2);
        Assert.Equal(PlayerState.Hand2Increase, run.State);
    }

    // A cut in the flight after hand 1 let go finds arm 1 still linked towards its hand, as when
    // it held: the parts go and the cup shrinks, the stump is linked to the hand as a holding arm
    // is, and no hand is frozen, so the rig flies on (and falls, with no wall in reach).
    [Fact]
    public void CuttingTheArmThatJustLetGoKeepsTheRigFlyingLinkedAsTheFlightDescribes()
    {
        var run = Start(5);
        run.IntoFirstFlight();
        int switches = run.LogCount("Changed Hand 2 State");
        run.Request(PlayerState.Hand1Decrease, 3);
        run.Frames(1);

        Assert.Equal(3, Arm1.Count);
        Assert.Equal(new Vector3(0.02f), Cup(Arm1[^1]).LocalScale);
        Assert.Null(Cj(Arm1[^1]));
        Assert.Same(Body(Arm1[2]), Cj(Arm1[1])!.ConnectedBody);
        Assert.Same(Body(Arm1[1]), Fj(Arm1[0])!.ConnectedBody);
        Assert.Same(Body(Arm1[0]), Fj(run.Head)!.ConnectedBody);
        Assert.Equal(switches, run.LogCount("Changed Hand 2 State"));
        Assert.DoesNotContain(run.T.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
        Assert.False(Body(Arm2[^1]).IsKinematic);

        var hand2 = Arm2[^1].Transform.Position;
        var head = run.Head.Transform.Position;
        run.Frames(60);
        Assert.Equal(PlayerState.FallFromHand1, run.State);
        Assert.True(Vector3.Distance(hand2, Arm2[^1].Transform.Position) > 1f, "hand 2 hung frozen in mid-air");
        Assert.True(run.Head.Transform.Position.Y < head.Y - 1f, "the rig did not fall on after the cut");
        Assert.False(Body(Arm1[^1]).IsKinematic);
        Assert.False(Body(Arm2[^1]).IsKinematic);

        // A growth later in the same flight links into the same layout, towards hand 1.
        run.Request(PlayerState.Hand1Increase, 2);
        run.Frames(1);
        Assert.Equal(4, Arm1.Count);
        Assert.Same(Body(Arm1[2]), Cj(Arm1[1])!.ConnectedBody);
        Assert.Same(Body(Arm1[3]), Cj(Arm1[2])!.ConnectedBody);
        Assert.Null(Cj(Arm1[^1]));
        Assert.Null(RigShape.Broken(run.Head));
        Assert.DoesNotContain(run.T.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
    }

    // Every loose body gets a downward speed of 1 and sideways speeds drawn from -3 to 2 (x) and
    // -1 to 0 (z), whatever the seed. The holding hand is still kinematic when it is kicked, so
    // its kick is lost, as a kinematic body takes no velocity.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void SheddingKicksEveryBodyDownwardsWithASmallRandomSidewaysSpeed(int seed)
    {
        var run = Start(8, seed: seed);
        run.Press();
        var bodies = Arm1.SkipLast(1).Concat(Arm2).Append(run.Head).Select(Body).ToList();
        run.Request(PlayerState.Hand1Decrease, 4);
        run.Frames(1);
        var kicks = bodies.Select(b => b.Velocity).ToList();
        Assert.All(kicks, v =>
        {
            Assert.Equal(-1f, v.Y);
            Assert.InRange(v.X, -3f, 2f);
            Assert.InRange(v.Z, -1f, 0f);
            Assert.Equal(MathF.Round(v.X), v.X);
            Assert.Equal(MathF.Round(v.Z), v.Z);
        });
        Assert.True(kicks.Select(v => v.X).Distinct().Count() > 1);
    }

    [Fact]
    public void ACutBeforeTheFirstPressIsCarriedOutOnceAndThePlayStillStarts()
    {
        var run = Start(5);
        run.Request(PlayerState.Hand2Decrease, 3);
        run.Frames(5);
        Assert.Equal(1, run.T.Audio.Count(Cut));
        Assert.Equal(3, Arm2.Count);
        Assert.Equal(PlayerState.Start, run.State);
        run.Press();
        Assert.Equal(PlayerState.Hand1, run.State);
    }

    private static bool RigCameApartNow => fallFromPlungerHand1 || fallFromPlungerHand2;
}
