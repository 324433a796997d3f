using System.Diagnostics;

namespace Swingcup.Bench;

/// <summary>Timing helpers: each sample is one call, the result the median in microseconds.</summary>
public static class Measure
{
    public static double MedianMicroseconds(int warmup, int samples, Action once)
    {
        for (int i = 0; i < warmup; i++) once();
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            once();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated on this thread per call, averaged over the given number of calls.</summary>
    public static double AllocatedBytesPerCall(int warmup, int calls, Action once)
    {
        for (int i = 0; i < warmup; i++) once();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) once();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
