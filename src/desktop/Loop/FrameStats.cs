using System.Runtime.InteropServices;

namespace Swingcup.Desktop;

/// <summary>
/// What each drawn frame cost: main-thread CPU time and bytes allocated, for the F3 overlay
/// and for --stats (the window benchmark reads its line).
/// </summary>
internal sealed class FrameStats
{
    private const int Window = 120;

    private readonly double[] recentMs = new double[Window];
    private readonly double[] sorted = new double[Window];
    private readonly List<double> allMs = [];
    private readonly List<long> allBytes = [];
    private readonly List<double> drawMs = [];
    private readonly bool keepAll;
    private double cpuStart;
    private long allocStart;
    private long allocTotal;
    private int recentCount;
    private int recentNext;
    private double fpsSince;
    private int fpsFrames;

    public FrameStats(bool keepAll)
    {
        this.keepAll = keepAll;
        if (keepAll)
        {
            allMs.Capacity = 60 * 60 * 20;
            drawMs.Capacity = 60 * 60 * 20;
            allBytes.Capacity = 60 * 60 * 20;
        }
    }

    public long Frames { get; private set; }

    /// <summary>Drawn frames per second over the last second or so.</summary>
    public double Fps { get; private set; }

    /// <summary>Drawn frames counted by <see cref="Fps"/>, from the first one.</summary>
    public double FpsOverall { get; private set; }

    public double FirstFrameSeconds { get; private set; } = -1;

    public void Begin()
    {
        cpuStart = ThreadCpuSeconds();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// The frame is drawn and about to be shown: the main-thread time since it began, but for its
    /// game frames, is what the drawing cost (the window benchmark sets it beside a bare raylib
    /// program drawing the same). A frame that was taped is not counted.
    /// </summary>
    public void Drawn(double gameCpuSeconds, bool count)
    {
        if (!keepAll || !count || Frames + 1 <= 60) return;
        drawMs.Add((ThreadCpuSeconds() - cpuStart - gameCpuSeconds) * 1000);
    }

    /// <summary>Ends a drawn frame; what its game frames allocated (the game's own, measured by the frame benchmarks) is not the window's.</summary>
    public void End(double now, long gameBytes)
    {
        double ms = (ThreadCpuSeconds() - cpuStart) * 1000;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart - gameBytes;
        Frames++;
        // The first frames load meshes, shaders and fonts; steady play is what is measured.
        if (Frames > 60)
        {
            allocTotal += bytes;
            if (keepAll)
            {
                allMs.Add(ms);
                allBytes.Add(bytes);
            }
        }
        recentMs[recentNext] = ms;
        recentNext = (recentNext + 1) % Window;
        recentCount = Math.Min(recentCount + 1, Window);
        if (FirstFrameSeconds < 0)
        {
            FirstFrameSeconds = now;
            fpsSince = now;
        }
        fpsFrames++;
        if (now - fpsSince >= 0.5)
        {
            Fps = fpsFrames / (now - fpsSince);
            fpsSince = now;
            fpsFrames = 0;
        }
        if (now > FirstFrameSeconds) FpsOverall = (Frames - 1) / (now - FirstFrameSeconds);
    }

    /// <summary>Median main-thread milliseconds of the recent drawn frames.</summary>
    public double RecentMedianMs()
    {
        if (recentCount == 0) return 0;
        Array.Copy(recentMs, sorted, recentCount);
        Array.Sort(sorted, 0, recentCount);
        return sorted[recentCount / 2];
    }

    public string Summary()
    {
        long counted = Math.Max(0, Frames - 60);
        double median = 0;
        if (allMs.Count > 0)
        {
            allMs.Sort();
            median = allMs[allMs.Count / 2];
        }
        double mean = counted > 0 ? allocTotal / (double)counted : 0;
        long typical = 0;
        if (allBytes.Count > 0)
        {
            allBytes.Sort();
            typical = allBytes[allBytes.Count / 2];
        }
        double draw = 0;
        if (drawMs.Count > 0)
        {
            drawMs.Sort();
            draw = drawMs[drawMs.Count / 2];
        }
        double peakMb = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return FormattableString.Invariant($"window stats: drawn {Frames} fps {FpsOverall:0.0} main_ms_median {median:0.000} alloc_bytes_per_frame {typical} alloc_bytes_mean {mean:0} peak_mb {peakMb:0.0} draw_ms_median {draw:0.000}");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    private static bool noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>CPU time of this thread where the system tells it; elsewhere wall time.</summary>
    public static double ThreadCpuSeconds()
    {
        if (!noThreadClock)
        {
            try
            {
                const int threadCpuTimeClock = 3;
                if (ClockGetTime(threadCpuTimeClock, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            noThreadClock = true;
        }
        return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }
}
