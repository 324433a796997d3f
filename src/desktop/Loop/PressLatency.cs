using System.Diagnostics;
using System.Globalization;

namespace Swingcup.Desktop;

/// <summary>
/// From the X server's button press to the present of the first drawn frame that shows what
/// it did, with --stats. A press fed to game frame P is acted on by the rules in frame P + 1 (they
/// read the button a frame late), so the first drawn frame shown after frame P + 1 has run is
/// the first to show it. Both ends are read on the monotonic clock the X server also stamps its
/// events with, in milliseconds.
/// </summary>
public sealed class PressLatency
{
    private readonly List<double> latencies = [];
    private uint? pressTime;
    private long showsAfter = -1;

    /// <summary>The presses measured so far, in milliseconds.</summary>
    public IReadOnlyList<double> Latencies => latencies;

    /// <summary>
    /// The clock of the X server's event times: milliseconds of the monotonic clock, cut to 32 bits
    /// as the server's are.
    /// </summary>
    public static uint NowMilliseconds() => (uint)(Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000));

    /// <summary>A press at the server's time was fed to a game frame; <paramref name="framesRun"/> frames have run with it.</summary>
    public void Fed(uint serverTime, long framesRun)
    {
        pressTime = serverTime;
        // The rules act on it in the next frame: it shows once one more frame has run.
        showsAfter = framesRun + 1;
    }

    /// <summary>A drawn frame was presented with this many game frames run.</summary>
    public void Presented(long framesRun, uint now)
    {
        if (pressTime is not uint t || framesRun < showsAfter) return;
        latencies.Add(unchecked(now - t));
        pressTime = null;
    }

    public string Summary()
    {
        var sorted = latencies.Order().ToList();
        var median = sorted.Count == 0 ? "n/a" : (sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2).ToString("0.0", CultureInfo.InvariantCulture);
        return $"press to present: presses {sorted.Count} median_ms {median}";
    }
}
