using System.Numerics;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;
using static Swingcup.Game.HandSwingChange;
using static Swingcup.Tests.Rig.RigRun;

namespace Swingcup.Tests.Rig;

/// <summary>
/// The rig stays one body in real play: a quarter of a second after any hand switch, growth or
/// cut every joint has closed again, and the free arm hangs still while nothing is pressed.
/// </summary>
public sealed class RigShapeTests(ITestOutputHelper output)
{
    private const float ClosedGap = 0.1f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryJointClosesAgainAfterEachRelinkWhileTheComputerPlaysTheLevel(int level)
    {
        var run = LevelRun.Start(level, new Autoplayer());
        var shape = new RigShape();
        shape.Watch(run.Game.Log);
        run.RunToResult(afterEachFrame: () => shape.AfterFrame($"level {level}", run.Game.FindFirst<HandSpawn>()?.head));

        output.WriteLine($"level {level}: {shape.Relinks.Count} relinks, worst gap {shape.WorstSettledGap:0.000} {shape.WorstWhere}");
        Assert.True(shape.Relinks.Count >= 1, "the computer player made no switch");
        Assert.True(shape.WorstSettledGap <= ClosedGap, shape.WorstWhere);
    }

    // Nothing pressed: the rig hangs from hand 1 as built. Once the build has settled for a
    // second, the free hand stays within a small sway of where it hung.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheFreeArmHangsStillAtRest(int level)
    {
        var run = LevelRun.Start(level, null);
        for (int i = 0; i < 60; i++) run.Step();
        var hand = LinkList2.linkStaticList2[^1];
        var from = hand.Transform.Position;
        float moved = 0;
        for (int i = 0; i < 600; i++)
        {
            run.Step();
            moved = MathF.Max(moved, Vector3.Distance(from, hand.Transform.Position));
        }

        output.WriteLine($"level {level}: the free hand moved {moved:0.00} in 10 s");
        Assert.Equal(PlayerState.Start, instance!.state);
        Assert.True(moved <= 0.6f, $"the free hand moved {moved:0.00} in 10 s at rest");
    }

    // The fixture through each kind of re-link: growth of either arm while hand 1 holds, a cut
    // of the free arm, growth in flight, the stick of hand 2, growth and a cut while it holds.
    [Fact]
    public void InTheFixtureEveryJointClosesAgainAfterEachRelink()
    {
        var run = Start(6);
        var shape = new RigShape();
        shape.Watch(run.T.Log);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                run.Frames(1);
                shape.AfterFrame("fixture", run.Head);
            }
        }

        run.Press();
        Frames(40);
        run.Request(PlayerState.Hand2Increase, 2);
        Frames(30);
        run.Request(PlayerState.Hand1Increase, 3);
        Frames(30);
        run.Request(PlayerState.Hand2Decrease, 4);
        Frames(30);
        run.Release();
        Frames(3);
        run.Request(PlayerState.Hand1Increase, 2);
        Frames(20);
        run.WallAtHand(2);
        run.Press();
        Frames(30);
        Assert.Equal(PlayerState.Hand2, run.State);
        run.Request(PlayerState.Hand1Increase, 7);
        Frames(30);
        run.Request(PlayerState.Hand1Decrease, 3);
        Frames(30);

        output.WriteLine($"fixture: {shape.Relinks.Count} relinks, worst gap {shape.WorstSettledGap:0.000} {shape.WorstWhere}");
        Assert.True(shape.Relinks.Count >= 7, $"only {shape.Relinks.Count} relinks");
        Assert.True(shape.WorstSettledGap <= ClosedGap, shape.WorstWhere);
        Assert.Null(RigShape.Broken(run.Head));
    }

    // A level with one element per arm is refused when it loads; a rig set to build that way
    // (each arm its hand alone) holds, swings and flies without a fault in any tick.
    [Fact]
    public void ARigOfHandsAloneRunsWithoutAFault()
    {
        var run = Start(4, build: false);
        run.Rig.ballsInEachHand = 1;
        run.Frames(1);
        run.Press();
        run.Frames(30);
        run.Release();
        run.Frames(30);

        Assert.Single(Arm1);
        Assert.Single(Arm2);
        Assert.DoesNotContain(run.T.Log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
    }
}
