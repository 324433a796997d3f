using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

public sealed class HandSwitchTests
{
    private const RigidBodyConstraints Plane = (RigidBodyConstraints)56;

    public static TheoryData<int, int> HoldingArms => new()
    {
        { 1, 1 }, { 1, 2 }, { 1, 3 }, { 1, 4 },
        { 2, 1 }, { 2, 2 }, { 2, 3 }, { 2, 4 },
    };

    // Given an arm of n parts that sticks, it takes the holding configuration: each part linked
    // towards the frozen hand, the head welded to its first part; the other arm (4 parts) hangs
    // free from the head.
    [Theory]
    [MemberData(nameof(HoldingArms))]
    public void TheStickingArmHoldsAndTheOtherArmHangsFree(int hand, int n)
    {
        var run = Start(5);
        var held = hand == 1 ? Arm1 : Arm2;
        var free = hand == 1 ? Arm2 : Arm1;
        Trim(held, n);
        Trim(free, 4);
        var heldOrder = held.ToList();
        var freeOrder = free.ToList();

        var hookAtStick = StickNow(run, hand);

        Assert.Equal(heldOrder, held);
        Assert.Equal(freeOrder, free);
        float sign = hand == 1 ? 1 : -1;

        var handBody = Body(held[^1]);
        Assert.Null(Cj(held[^1]));
        Assert.True(handBody.IsKinematic);
        // The switch freezes the holding hand fully, but the flight's pull step runs in the
        // stick frame too and gives both hands the plane constraint; kinematic, the hand stays put.
        Assert.All(held.Concat(free), p => Assert.Equal(Plane, Body(p).Constraints));
        Assert.Same(Body(held[0]), Fj(run.Head)!.ConnectedBody);

        if (n >= 3)
        {
            Assert.Same(Body(held[1]), Fj(held[0])!.ConnectedBody);
            for (int i = 1; i < n - 2; i++)
            {
                Assert.Same(Body(held[i + 1]), Cj(held[i])!.ConnectedBody);
                Joined(Cj(held[i]));
            }
            Assert.Same(handBody, Cj(held[n - 2])!.ConnectedBody);
            Joined(Cj(held[n - 2]));
        }
        else if (n == 2)
        {
            Assert.Null(Fj(held[0]));
            var joint = Cj(held[0])!;
            Assert.Same(handBody, joint.ConnectedBody);
            Joined(joint);
            Assert.False(joint.AutoConfigureConnectedAnchor);
            AssertTemplateSetup(run, joint);
        }
        Assert.Equal(hand == 2 && n == 2 ? 1 : 0, run.LogCount("ball hand 2 less than 2"));
        Assert.Equal(1, run.LogCount($"Changed Hand {hand} State"));

        AssertFreeArm(run, hand == 1 ? 2 : 1, free);

        // The rig root now sits where the holding hook was at the switch (the flight's pull then
        // moves the hook on with its hand), and both hooks are its children again.
        Near(hookAtStick, run.Rig.Transform.Position);
        Assert.Same(run.Rig.Transform, run.Hook1.Transform.Parent);
        Assert.Same(run.Rig.Transform, run.Hook2.Transform.Parent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AOnePartFreeArmIsItsHandWeldedToTheHeadOnItsAttachmentPoint(int holdingHand)
    {
        var run = Start(4);
        var free = holdingHand == 1 ? Arm2 : Arm1;
        Trim(free, 1);
        Body(free[0]).IsKinematic = true;

        StickNow(run, holdingHand);

        var only = free[0];
        Assert.Null(Cj(only));
        Assert.Same(Body(run.Head), Fj(only)!.ConnectedBody);
        Assert.False(Body(only).IsKinematic);
        Assert.Equal(AttachmentOf(run, holdingHand == 1 ? 2 : 1).Transform.Position, only.Transform.Position);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void SwitchingTwiceInARowGivesTheSameLayoutAsOnce(int hand, int n)
    {
        var run = Start(4);
        Trim(hand == 1 ? Arm1 : Arm2, n);
        StickNow(run, hand);
        var once = Layout(run);
        StickNow(run, hand);
        Assert.Equal(once, Layout(run));
    }

    private static void AssertFreeArm(RigRun run, int arm, List<SceneObject> free)
    {
        float sign = arm == 1 ? -1 : 1;
        int m = free.Count;
        Assert.Equal(AttachmentOf(run, arm).Transform.Position, free[0].Transform.Position);
        Assert.Null(Cj(free[0]));
        var weld = Fj(free[0])!;
        Assert.Same(Body(run.Head), weld.ConnectedBody);
        Assert.True(weld.EnableCollision);
        Assert.False(weld.EnablePreprocessing);
        for (int i = 1; i < m - 1; i++)
        {
            Assert.Same(Body(free[i - 1]), Cj(free[i])!.ConnectedBody);
            Joined(Cj(free[i]));
        }
        var handJoint = Cj(free[^1])!;
        Assert.Same(Body(free[^2]), handJoint.ConnectedBody);
        Joined(handJoint);
        Assert.False(handJoint.AutoConfigureConnectedAnchor);
        AssertTemplateSetup(run, handJoint);
        Assert.False(Body(free[^1]).IsKinematic);
    }

    private static void AssertTemplateSetup(RigRun run, CharacterJoint joint)
    {
        var source = run.Rig.partPrefab.GetComponent<CharacterJoint>()!;
        Assert.Equal(source.Axis, joint.Axis);
        Assert.Equal(source.SwingAxis, joint.SwingAxis);
        Assert.Equal(source.LowTwistLimit, joint.LowTwistLimit);
        Assert.Equal(source.HighTwistLimit, joint.HighTwistLimit);
        Assert.Equal(source.Swing1Limit, joint.Swing1Limit);
        Assert.Equal(source.Swing2Limit, joint.Swing2Limit);
        Assert.Equal(new SoftJointLimitSpring { Spring = 10, Damper = 1 }, joint.TwistLimitSpring);
        Assert.Equal(new SoftJointLimitSpring { Spring = 10, Damper = 1 }, joint.SwingLimitSpring);
        Assert.True(joint.EnableCollision);
        Assert.False(joint.EnablePreprocessing);
    }

    private static SceneObject AttachmentOf(RigRun run, int arm) => arm == 1 ? run.Rig.kiriKepala : run.Rig.kananKepala;

    /// <summary>What a press in flight leaves for the rig, then the frame in which the rig sticks that hand.</summary>
    internal static Vector3 StickNow(RigRun run, int hand)
    {
        // In flight the pull keeps the sticking hand's hook zone on that hand.
        var hook = (hand == 1 ? run.Hook1 : run.Hook2).Transform;
        hook.Position = (hand == 1 ? Arm1 : Arm2)[^1].Transform.Position;
        var at = hook.Position;
        run.State = hand == 1 ? PlayerState.FallFromHand2 : PlayerState.FallFromHand1;
        toogleHand1 = hand == 1;
        toogleHand2 = hand == 2;
        HandSpawn.spawnPlungerOnce = true;
        run.Frames(1);
        return at;
    }

    /// <summary>Keeps the first n − 1 parts and the hand; the parts taken out are destroyed.</summary>
    internal static void Trim(List<SceneObject> arm, int n)
    {
        var hand = arm[^1];
        var gone = arm.Skip(n - 1).SkipLast(1).ToList();
        arm.RemoveRange(n - 1, arm.Count - n);
        Assert.Same(hand, arm[^1]);
        foreach (var p in gone) p.Game!.Destroy(p);
    }

    private static List<string> Layout(RigRun run)
    {
        static string Name(RigidBody? b) => b is null ? "-" : b.SceneObject.Name + "#" + b.SceneObject.GetHashCode();
        // Joints, links and bodies only: the simulation moves the parts between the two switches.
        var rows = new List<string> { $"head {Name(Fj(run.Head)?.ConnectedBody)}" };
        foreach (var (arm, chain) in new[] { (1, Arm1), (2, Arm2) })
        {
            foreach (var p in chain)
            {
                var cj = Cj(p);
                var fj = Fj(p);
                var b = Body(p);
                rows.Add($"{arm} {p.GetHashCode()} parent {p.Transform.Parent?.SceneObject.Name} " +
                    $"fj {(fj is null ? "none" : Name(fj.ConnectedBody))} " +
                    $"cj {(cj is null ? "none" : $"{Name(cj.ConnectedBody)} {cj.TwistLimitSpring.Spring}")} " +
                    $"{b.Constraints} {b.IsKinematic}");
            }
        }
        return rows;
    }
}
