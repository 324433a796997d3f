/*
 * Checks the rig as its first frame builds it: which body each joint connects to, where the parts
 * stand and face, and which starting values are set or cleared. Start writes the arm length and
 * the two starting heights into the fixture before loading it, then runs the building frame; tests
 * that must act before that frame pass build: false and run it themselves. The joints form one
 * chain from hand 1 through arm 1 to the head and on through arm 2 to hand 2, with hand 1
 * kinematic and holding the rest.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class RigAssemblyTests
{
    /// <summary>
    /// The anchor expected on the part just before hand 1, in that part's own space; the character
    /// joints nearer the head keep the prefab's anchor.
    /// </summary>
    private static readonly Vector3 BeforeHand1Anchor = new(-0.55f, -3, 0);

    /// <summary>
    /// The two lengths differ in the middle: with 4, part 1 is a link that keeps the prefab's
    /// anchor, while with 3 the loop below runs zero times and only the weld, the joint to the hand
    /// and the hand remain.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void ArmOneRunsFromAWeldAtTheHeadEndToAKinematicHand(int balls)
    {
        var run = Start(balls);
        var template = run.Rig.partPrefab.GetComponent<CharacterJoint>()!;

        Assert.Equal(balls, Arm1.Count);
        Assert.Null(Cj(Arm1[0]));
        var weld = Fj(Arm1[0])!;
        Assert.Same(Body(Arm1[1]), weld.ConnectedBody);
        Assert.False(weld.EnablePreprocessing);
        Assert.True(weld.EnableCollision);

        for (int i = 1; i < balls - 2; i++)
        {
            Assert.Same(Body(Arm1[i + 1]), Cj(Arm1[i])!.ConnectedBody);
            Assert.Equal(template.Anchor, Cj(Arm1[i])!.Anchor);
        }
        var beforeHand = Cj(Arm1[balls - 2])!;
        Assert.Equal(BeforeHand1Anchor, beforeHand.Anchor);
        Assert.Same(Body(Arm1[^1]), beforeHand.ConnectedBody);

        Assert.Null(Cj(Arm1[^1]));
        Assert.True(Body(Arm1[^1]).IsKinematic);
        Assert.All(Arm1.SkipLast(1), p => Assert.False(Body(p).IsKinematic));
        // Right along +X and up along -Y together mean a half turn about X, whereas the hand is
        // left unrotated.
        Assert.All(Arm1.SkipLast(1), p => Near(Vector3.UnitX, p.Transform.Right));
        Assert.All(Arm1.SkipLast(1), p => Near(-Vector3.UnitY, p.Transform.Up));
        Assert.Equal(Quaternion.Identity, Arm1[^1].Transform.Rotation);
    }

    /// <summary>
    /// Arm 2 is linked the opposite way to arm 1: each part connects to the one before it and part
    /// 0 to the head, so the arm hangs down to a hand that is not kinematic.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void ArmTwoHangsFromTheHeadWithAMirroredFreeHand(int balls)
    {
        var run = Start(balls);

        Assert.Equal(balls, Arm2.Count);
        Assert.Null(Cj(Arm2[0]));
        Assert.Same(Body(run.Head), Fj(Arm2[0])!.ConnectedBody);
        Assert.False(Fj(Arm2[0])!.EnablePreprocessing);
        Assert.True(Fj(Arm2[0])!.EnableCollision);
        Near(run.Rig.kananKepala.Transform.Position, Arm2[0].Transform.Position);

        for (int i = 1; i < balls; i++)
        {
            Assert.Same(Body(Arm2[i - 1]), Cj(Arm2[i])!.ConnectedBody);
            // Part 0 has moved onto its attachment point and the hand's own anchor reaches past
            // the part before it, so each joint is anchored where it holds the arm together.
            Joined(Cj(Arm2[i]));
        }

        var hand2 = Arm2[^1];
        Assert.False(Body(hand2).IsKinematic);
        Assert.Equal(new Vector3(-1, 1, 1), hand2.Transform.LocalScale);
        Near(-Vector3.UnitX, hand2.Transform.Right);
        var rubber = hand2.Transform.FindByIndices(0, 1, 0, 1)!.SceneObject.GetComponent<Renderer>()!;
        Assert.Equal(run.Rig.rubberL.Color, rubber.Material.Color);
        var hand1Rubber = Arm1[^1].Transform.FindByIndices(0, 1, 0, 1)!.SceneObject.GetComponent<Renderer>()!;
        Assert.NotEqual(rubber.Material.Color, hand1Rubber.Material.Color);

        Assert.All(Arm1.Concat(Arm2), p => Assert.Same(run.Hook1.Transform, p.Transform.Parent));
    }

    [Fact]
    public void TheHeadHangsOneAndAHalfBelowArmOnesFirstPartAndIsWeldedToIt()
    {
        var run = Start(4);
        var head = run.Head.Transform;
        var first = Arm1[0].Transform.Position;
        Near(first - new Vector3(0, 1.5f, 0), head.Position);
        // SameRotation compares the absolute dot product, since a quaternion and its negative are
        // the same turn.
        SameRotation(MathUtil.Euler(180, 0, -90), head.Rotation);
        Assert.Same(Body(Arm1[0]), Fj(run.Head)!.ConnectedBody);
    }

    // Given a starting height of 5 and three elements per arm: arm 1 climbs from -5 to -3
    // (the hand highest), arm 2 falls from 5 to 3 (its first part then moves to the head), and
    // both running heights end 3 lower.
    [Fact]
    public void BuildHeightsComeFromTheRunningSpacesWhichEndLowerByTheElementCount()
    {
        var run = Start(3, spaceBetween1: 5, spaceBetween2: 5);

        // Arm 1 takes the running value negated: 5, 4, 3 gives -5, -4, -3 and leaves 2. Start's
        // default of balls - 1 ends at 0 by the same rule, which puts the hand at the origin.
        Assert.Equal([-5f, -4f, -3f], Arm1.Select(p => p.Transform.Position.Y));
        Assert.Equal([4f, 3f], Arm2.Skip(1).Select(p => p.Transform.Position.Y));
        Assert.All(Arm1.Concat(Arm2.Skip(1)), p => Assert.Equal(0f, p.Transform.Position.X));
        Assert.Equal(2f, run.Rig.spaceBetween1);
        Assert.Equal(2f, run.Rig.spaceBetween2);
    }

    [Fact]
    public void AfterTheBuildHandOnePutsItsCupOnAndHandTwoHasItsCupPulled()
    {
        var run = Start(4);
        Assert.Same(Cup(Arm1[^1]).SceneObject.GetComponent<Animator>(), run.Rig.hand1Animator);
        Assert.Same(Cup(Arm2[^1]).SceneObject.GetComponent<Animator>(), run.Rig.hand2Animator);
        Assert.True(run.Rig.hand1Animator.GetBool("putPlunger"));
        Assert.True(run.Rig.hand2Animator.GetBool("pullPlunger"));
        Assert.Equal(HandSwingChange.PlayerState.Start, run.State);
        Assert.False(run.Rig.spawn);
    }

    /// <summary>
    /// With two elements, index balls - 2 is 0, so the first part is also the one before the hand;
    /// it gets the hand joint and no weld.
    /// </summary>
    [Fact]
    public void WithTwoElementsArmOnesFirstPartSwingsOnTheHandInsteadOfBeingWelded()
    {
        Start(2);
        Assert.Null(Fj(Arm1[0]));
        Assert.Equal(BeforeHand1Anchor, Cj(Arm1[0])!.Anchor);
        Assert.Same(Body(Arm1[1]), Cj(Arm1[0])!.ConnectedBody);
    }

    [Fact]
    public void StartingALevelResetsTheTimeScaleAndTheRigsRequests()
    {
        var run = Start(4, build: false);
        // The first frame has not run yet, so these values act as leftovers from an earlier level;
        // the three flags are static and outlive a scene.
        run.T.Game.Time.TimeScale = 0.25f;
        HandSpawn.spawnPlungerOnce = true;
        HandSpawn.turnOffTrigger = true;
        HandSpawn.turnOffTriggerWin = true;
        run.Frames(1);
        Assert.Equal(1f, run.T.Game.Time.TimeScale);
        Assert.False(HandSpawn.spawnPlungerOnce);
        Assert.False(HandSpawn.turnOffTrigger);
        Assert.False(HandSpawn.turnOffTriggerWin);
        Assert.Same(run.Hook1, run.Rig.currentActiveParent);
        Assert.Same(run.Rig.SceneObject.GetComponent<AudioSource>(), run.Rig.audioSource);
    }

    // Given a rig placed ready-built in the scene (its parts listed in the chain holders and no
    // build asked for), hand 1 holds on where its hand already is.
    [Fact]
    public void AReadyBuiltRigHoldsOnWithHandOneWhereItsHandIs()
    {
        var run = Start(4, rig: r => r["spawn"] = false, build: false, scene: s =>
        {
            // A JsonNode can have only one parent, so each component list gets its own deep clone
            // of this one.
            var part = new System.Text.Json.Nodes.JsonObject
            {
                ["type"] = "Link",
            };
            s["objects"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject
            {
                ["name"] = "Placed",
                ["children"] = new System.Text.Json.Nodes.JsonArray(
                    new System.Text.Json.Nodes.JsonObject { ["name"] = "P0", ["position"] = new System.Text.Json.Nodes.JsonArray(3, -2, 0), ["components"] = new System.Text.Json.Nodes.JsonArray(part.DeepClone()) },
                    new System.Text.Json.Nodes.JsonObject { ["name"] = "Hand", ["position"] = new System.Text.Json.Nodes.JsonArray(3, -1, 0), ["components"] = new System.Text.Json.Nodes.JsonArray(part.DeepClone()) }),
            });
            var holders = Object(s, "Chains")["components"]!.AsArray();
            // The hand has to be listed last, since the last entry of a chain is taken as its
            // hand.
            holders[0]!["linkList1"] = new System.Text.Json.Nodes.JsonArray("Placed/P0", "Placed/Hand");
        });
        run.Frames(2);
        Assert.Equal(new Vector3(3, -1, 0), run.Hook1.Transform.Position);
        Assert.Equal(2, Arm1.Count);
        // Part numbers follow the list order but start at 1, so list index 0 is part 1.
        Assert.Equal([1, 2], Arm1.Select(p => p.GetComponent<Link>()!.partNumber));
    }

    // While reset is set, every frame destroys the listed parts; the chains keep listing them.
    [Fact]
    public void ResetDestroysTheListedPartsButLeavesThemInTheChains()
    {
        var run = Start(3);
        // A copy is needed here: comparing the live lists with themselves later would prove
        // nothing.
        var parts = Arm1.Concat(Arm2).ToList();
        run.Rig.reset = true;
        run.Frames(1);
        Assert.All(parts, p => Assert.True(p.IsDestroyed));
        Assert.Equal(parts, Arm1.Concat(Arm2));
        // Reset is not a one-shot request: the rig leaves it set after acting on it.
        Assert.True(run.Rig.reset);
    }
}
