using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Desktop;

public sealed class PressLatencyTests
{
    // A press fed with 10 frames run shows once frame 11 has run (the rules read it a frame late):
    // a present before that is not the one that shows it, the first after it is, and only once.
    [Fact]
    public void APressCountsAtTheFirstPresentAfterTheFrameThatActsOnIt()
    {
        var latency = new PressLatency();
        latency.Fed(serverTime: 1000, framesRun: 10);
        latency.Presented(framesRun: 10, now: 1010);
        latency.Presented(framesRun: 11, now: 1034);
        latency.Presented(framesRun: 12, now: 1050);
        Assert.Equal([34.0], latency.Latencies);
        Assert.Equal("press to present: presses 1 median_ms 34.0", latency.Summary());
    }

    [Fact]
    public void TheServersThirtyTwoBitClockMayWrapBetweenPressAndPresent()
    {
        var latency = new PressLatency();
        latency.Fed(serverTime: uint.MaxValue - 9, framesRun: 0);
        latency.Presented(framesRun: 1, now: 20);
        Assert.Equal([30.0], latency.Latencies);
    }
}
