using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Rig;

/// <summary>A hand sticks only where its own cup reaches a wall, whatever the earlier flights touched.</summary>
public sealed class SkyGrabTests(ITestOutputHelper output)
{
    // Given the rhythm that once climbed the sky of level 1 for a minute (a grant left over from
    // an earlier flight, or the other hand's, took every press), no press is taken with the
    // sticking hand away from every wall.
    [Fact]
    public void ARecordedRhythmThatOnceGrabbedTheSkyGrabsOnlyWalls()
    {
        var replay = Replay.Load(Path.Combine(AppContext.BaseDirectory, "fixtures", "sky-grab.replay"));
        var run = LevelRun.Start(replay.Level, new ReplayPlayer(replay.Events), replay.Seed);
        var grabs = new GrabWatch();
        while (run.Outcome is null && run.Host.FrameNumber < replay.Events[^1].Frame + 600)
        {
            run.Step();
            grabs.AfterFrame(run.Game, "sky-grab.replay", run.Host.FrameNumber);
        }
        output.WriteLine($"{grabs.Grabs} presses taken, worst {grabs.WorstBeyondReach:0.00} beyond reach; {run.Outcome?.Line() ?? "no result"}");
        Assert.True(grabs.WorstBeyondReach <= 0, grabs.WorstWhere);
    }
}
