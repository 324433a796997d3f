using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class PressLatencyTests
{
    // A press fed with 10 frames run shows once frame 11 has run (the rules read it a frame late):
    // a present before that is not the one that shows it, the first after it is, and only once.
    // On the way it is timed where it was read, where its frame ran, where the frame acting on it
    // ran and where the picture showing it went to GL, each counted from the press.
    [Fact]
    public void APressCountsAtTheFirstPresentAfterTheFrameThatActsOnIt()
    {
        var latency = new PressLatency();
        latency.Read(now: 1004);
        latency.Fed(serverTime: 1000, framesRun: 10, now: 1005);
        latency.Ran(framesRun: 10, now: 1006);
        latency.Presented(framesRun: 10, drawnAt: 1009, now: 1010);
        latency.Ran(framesRun: 11, now: 1026);
        latency.Ran(framesRun: 12, now: 1027);
        latency.Presented(framesRun: 12, drawnAt: 1031, now: 1034);
        latency.Presented(framesRun: 13, drawnAt: 1045, now: 1050);
        Assert.Equal([34.0], latency.Latencies);
        Assert.Equal("press to present: presses 1 median_ms 34.0 read_ms 4.0 fed_ms 5.0 acted_ms 26.0 drawn_ms 31.0", latency.Summary());
    }

    [Fact]
    public void TheServersThirtyTwoBitClockMayWrapBetweenPressAndPresent()
    {
        var latency = new PressLatency();
        latency.Fed(serverTime: uint.MaxValue - 9, framesRun: 0, now: 2);
        latency.Presented(framesRun: 1, now: 20);
        Assert.Equal([30.0], latency.Latencies);
    }

    // Each drawn frame's turn (its poll to its present) and the time between presents, left out
    // for the first frames (which load what the drawing needs), medians.
    [Fact]
    public void DrawnFramesAreTimedFromTheirPollToTheirPresent()
    {
        var latency = new PressLatency();
        for (int i = 0; i < PressLatency.WarmTurns; i++) latency.Turn(i / 60.0, i / 60.0 + 0.2);
        double start = PressLatency.WarmTurns / 60.0 + 0.2;
        double[] took = [0.012, 0.010, 0.030];
        for (int i = 0; i < took.Length; i++) latency.Turn(start + i / 60.0 - took[i], start + i / 60.0);
        latency.Fed(serverTime: 100, framesRun: 0, now: 101);
        latency.Presented(framesRun: 1, now: 140);
        Assert.EndsWith(" turn_ms 12.0 period_ms 16.7", latency.Summary());
    }
}
