using System.Diagnostics;

namespace Swingcup.Bench;

/// <summary>Timing helpers: each sample is one call, results in microseconds.</summary>
public static class Measure
{
    /// <summary>
    /// The median of the given number of timed calls. With several rounds the lowest round
    /// median is taken: on a shared machine a round that other work slowed down says more
    /// about that work than about the code measured. untimedBefore runs before every call,
    /// outside the timing (the game code that prepares the call, for instance).
    /// </summary>
    public static double MedianMicroseconds(int warmup, int samples, Action once, int rounds = 1, Action? untimedBefore = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            untimedBefore?.Invoke();
            once();
        }
        var times = new double[samples];
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < samples; i++)
            {
                untimedBefore?.Invoke();
                long t0 = Stopwatch.GetTimestamp();
                once();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(times);
            best = Math.Min(best, times[samples / 2]);
        }
        return best;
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
