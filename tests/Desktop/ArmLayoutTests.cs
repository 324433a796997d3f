using System.Numerics;
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class ArmLayoutTests
{
    // Every level played by the computer, frame by frame: in every frame each arm is one tube
    // from the head's centre through its attachment point and every ball of the chain to the
    // hand, however far the swing pulls the balls apart.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryNeighbouringPairIsJoinedInEveryFrameOfAPlayedLevel(int level)
    {
        var run = LevelRun.Start(level, new Autoplayer());
        int framesWithArms = 0;
        run.RunToResult(afterEachFrame: () =>
        {
            var paths = ArmLayout.FromGame(run.Game, t => t.Position);
            var head = run.Game.FindFirst<HandSpawn>()!.head;
            foreach (var path in paths)
            {
                var chain = (path.Arm == 1 ? LinkList.linkStaticList1 : LinkList2.linkStaticList2).Where(p => p.ActiveInHierarchy).ToList();
                var balls = path.Points.Where(p => p.Part is not null).Select(p => p.Part!).ToList();
                Assert.Equal(chain, balls);
                if (head.ActiveInHierarchy)
                {
                    Assert.Equal(head.Transform.Position, path.Points[0].Position);
                    Assert.Null(path.Points[1].Part);
                }
                var tubes = ArmLayout.Tubes(path);
                Assert.Equal(path.Points.Count - 1, tubes.Count);
                for (int i = 0; i < tubes.Count; i++)
                {
                    var t = tubes[i];
                    Assert.True(t.A == path.Points[i].Position && t.B == path.Points[i + 1].Position, $"level {level} frame {run.Host.FrameNumber}: arm {path.Arm} tube {i} does not join its neighbours");
                    Assert.True(t.Radius > 0, $"level {level} frame {run.Host.FrameNumber}: arm {path.Arm} tube {i} has no thickness");
                }
            }
            if (paths.Count == 2) framesWithArms++;
        });
        Assert.True(run.Outcome is { Won: true }, run.Outcome?.Line() ?? "no result");
        Assert.True(framesWithArms > 30, $"level {level}: the arms were there in only {framesWithArms} frames");
    }

    // Given two balls pulled apart from rest to far beyond it: the tube is still there, thinner
    // the farther they are, and never thinner than its floor.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.6f)]
    [InlineData(3.3f)]
    [InlineData(10f)]
    [InlineData(400f)]
    public void AStretchedTubeThinsButStays(float gapInBallSizes)
    {
        const float size = 0.6f;
        var rest = Radius(1f, size);
        var r = Radius(gapInBallSizes, size);
        Assert.InRange(r, rest * ArmLayout.ThinnestShare - 1e-6f, rest + 1e-6f);
        if (gapInBallSizes > ArmLayout.RestSpacing) Assert.True(r < rest);
        Assert.True(Radius(gapInBallSizes * 2, size) <= r);
    }

    // A rubber band keeps its volume: stretched to k times its rest spacing, its cross-section
    // is 1/k of what it was, so its radius is the rest radius over the square root of k (at
    // twice the spacing, the rest radius times the square root of a half), down to the floor.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.70710678f)]
    [InlineData(4f, 0.5f)]
    [InlineData(100f, ArmLayout.ThinnestShare)]
    public void AStretchedTubeThinsAsTheSquareRootOfItsStretch(float stretch, float share)
    {
        const float size = 0.6f;
        var rest = Radius(ArmLayout.RestSpacing, size);
        Assert.Equal(rest * share, Radius(ArmLayout.RestSpacing * stretch, size), 5);
    }

    private static float Radius(float gap, float size) =>
        ArmLayout.Radius(new ArmPoint(Vector3.Zero, size, Color4.White, null), new ArmPoint(new Vector3(gap * size, 0, 0), size, Color4.White, null), fromHeadCentre: false);
}
