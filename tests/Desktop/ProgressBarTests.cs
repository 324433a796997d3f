using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class ProgressBarTests
{
    // A level played through: the bar starts empty at the start wall, moves on as the head
    // travels toward the finish floor, and is full once the level is won. It keeps measuring
    // from the start wall after the rig has moved on to other walls: a head past the start wall
    // never reads as no progress at all.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheProgressRunsFromTheStartWallToTheFinishFloor(int level)
    {
        var run = LevelRun.Start(level, new Autoplayer());
        run.Step();
        run.Step();
        var rig = run.Game.FindFirst<HandSpawn>()!;
        var view = new LevelView();
        view.Refresh(run.Game);
        float start = view.StartX!.Value;
        var first = view.Progress(t => t.Position);
        Assert.NotNull(first);
        Assert.InRange(first.Value, 0, 0.1f);

        float most = 0;
        run.RunToResult(afterEachFrame: () =>
        {
            view.Refresh(run.Game);
            var f = view.Progress(t => t.Position);
            Assert.NotNull(f);
            Assert.InRange(f.Value, 0, 1);
            if (rig.head.Transform.Position.X > start + 1) Assert.True(f.Value > 0, $"frame {run.Host.FrameNumber}: head past the start wall reads as no progress");
            if (run.Outcome is null) most = MathF.Max(most, f.Value);
        });

        Assert.True(run.Outcome!.Won, run.Outcome.Line());
        Assert.True(most > 0.5f, $"the bar only reached {most:0.00} before the landing");
        Assert.Equal(1, view.Progress(t => t.Position));
    }

    // The bar's end is the finish floor's edge that faces the start, wherever the floor lies
    // (right of the start or left of it), and the nearest tile's when there are several: a head
    // at that edge reads as the whole way, one halfway there as half.
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheBarEndsAtTheFinishFloorsNearEdge(float side)
    {
        var run = LevelRun.Start(1, player: null);
        run.Step();
        run.Step();
        var view = new LevelView();
        view.Refresh(run.Game);
        float start = view.StartX!.Value;
        // Two tiles 4 wide, at 30 and 34 from the start: the near edge is 28 from it.
        view.Tiles.Clear();
        foreach (var x in new[] { 30f, 34f })
        {
            float at = start + side * x;
            view.Tiles.Add(new FinishTile(new Area(new Vector2(at - 2, -5.5f), new Vector2(at + 2, -4.5f)), 1));
        }
        var head = view.RigHead!.Transform;
        Vector3 HeadAt(float x, Transform t) => t == head ? new Vector3(start + side * x, 0, 0) : t.Position;
        Assert.Equal(1f, view.Progress(t => HeadAt(28, t)));
        Assert.Equal(0.5f, view.Progress(t => HeadAt(14, t))!.Value, 4);
    }
}
