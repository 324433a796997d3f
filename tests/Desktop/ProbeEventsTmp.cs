/*
 * Plays level 1 from a fixed press at frame 20 and release at frame 92, then writes the inputs and
 * the cue's lit frames to the test output, asserting nothing.
 */
using Swingcup.Desktop.Rendering;
using Swingcup.Engine;
using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Desktop;

public sealed class ProbeEventsTmp(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        // autoplay level 1, record; find when it first releases, and lit frames
        var run = LevelRun.Start(1, new ReplayPlayer([new InputEvent(20, true), new InputEvent(92, false)]));
        var lit = new List<long>();
        while (run.Outcome is null && run.Host.FrameNumber < 2000)
        {
            run.Step();
            // Read after the step, so one is taken off: a cue seen when FrameNumber is 21 is
            // listed as 20.
            if (GrabCue.Lit() is not null) lit.Add(run.Host.FrameNumber - 1);
        }
        output.WriteLine("inputs " + string.Join(",", run.Inputs.Select(e => $"{e.Frame}{(e.Down ? "d" : "u")}")));
        output.WriteLine("lit " + string.Join(",", lit));
    }
}
