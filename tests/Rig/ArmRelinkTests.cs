using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Xunit;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

/// <summary>Growths and cuts re-link an arm into one chain from the head to its hand, whatever its length was.</summary>
public sealed class ArmRelinkTests
{
    // Given arm 2 cut down to two parts and then holding (part 0 swings on the hand), two
    // growths make it four parts long again: part 0 is welded to part 1 at the arm's spacing
    // once more. After hand 2 lets go, a cut that sheds the part before the hand leaves a
    // three-part arm linked towards its hand, with nothing joined to the shed part, and the hand
    // stays at the stump.
    [Fact]
    public void AShortHoldingArmThatGrowsIsWeldedAgainAndALaterCutInFlightRelinksIt()
    {
        var run = Start(4);
        run.Press();
        run.Request(PlayerState.Hand2Decrease, 2);
        run.Frames(1);
        Assert.Equal(2, Arm2.Count);
        run.Frames(15);
        run.Release();
        run.Frames(1);
        run.WallAtHand(2);
        run.Press();
        run.Frames(1);
        Assert.Equal(PlayerState.Hand2, run.State);
        Assert.Null(Fj(Arm2[0]));
        Assert.Same(Body(Arm2[1]), Cj(Arm2[0])!.ConnectedBody);

        for (int grown = 3; grown <= 4; grown++)
        {
            run.Request(PlayerState.Hand2Increase, Arm2.Count);
            run.Frames(1);
            Assert.Equal(grown, Arm2.Count);
            Assert.Null(RigShape.ChainBroken(Arm2, "arm 2", holding: true, run.Head));
            run.Frames(15);
        }
        Assert.Null(Cj(Arm2[0]));
        Assert.Same(Body(Arm2[1]), Fj(Arm2[0])!.ConnectedBody);

        run.Release();
        run.Frames(2);
        Assert.Equal(PlayerState.FallFromHand2, run.State);
        var shed = Arm2[2];
        run.Request(PlayerState.Hand2Decrease, 3);
        run.Frames(1);

        Assert.DoesNotContain(run.T.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
        Assert.Equal(3, Arm2.Count);
        Assert.Null(RigShape.ChainBroken(Arm2, "arm 2", holding: true, run.Head));
        Assert.Null(RigShape.ChainBroken(Arm1, "arm 1", holding: false, run.Head));
        Assert.DoesNotContain(Arm2, p => p.GetComponents<Joint>().Any(j => j.ConnectedBody?.SceneObject == shed));
        float worst = 0;
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            worst = MathF.Max(worst, Vector3.Distance(Arm2[^1].Transform.Position, Arm2[^2].Transform.Position));
        }
        Assert.True(worst < 1.5f, $"hand 2 drifted {worst:0.00} from the stump");
    }

    // Given arm 2 of 6 hanging free while hand 1 holds, a cut at part 2 sheds parts 1 to 4. The
    // hand takes the place of the cut part, next to the stump, before it is rejoined: joined
    // from where it hung, four spacings away, the joint would haul it in and fling the arm.
    [Fact]
    public void AfterACutTheHandTakesThePlaceOfTheCutPartBeforeItIsRejoined()
    {
        var run = Start(6);
        run.Press();
        run.Frames(20);
        var cutPart = Arm2[1];
        var hand = Arm2[^1];
        Assert.True(Vector3.Distance(cutPart.Transform.Position, hand.Transform.Position) > 3f);

        run.Request(PlayerState.Hand2Decrease, 2);
        run.Frames(1);

        Assert.Equal([Arm2[0], hand], Arm2);
        Near(cutPart.Transform.Position, hand.Transform.Position);
        float fastest = 0, widest = 0;
        for (int i = 0; i < 30; i++)
        {
            run.Frames(1);
            fastest = MathF.Max(fastest, (Body(hand).Velocity - Body(Arm2[0]).Velocity).Length());
            widest = MathF.Max(widest, RigShape.WorstGap(run.Head).Gap);
        }
        Assert.True(fastest < 10f, $"the hand was flung at {fastest:0.0} units a second past the stump");
        Assert.True(widest < 0.5f, $"a joint opened by {widest:0.00}");
    }
}
