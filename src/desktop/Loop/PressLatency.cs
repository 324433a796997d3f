using System.Diagnostics;
using System.Globalization;

namespace Swingcup.Desktop;

/// <summary>
/// From the X server's button press to the present of the first drawn frame that shows what
/// it did, with --stats. A press fed to game frame P is acted on by the rules in frame P + 1 (they
/// read the button a frame late), so the first drawn frame shown after frame P + 1 has run is
/// the first to show it. Both ends are read on the monotonic clock the X server also stamps its
/// events with, in milliseconds.
/// <para>On the way each press is also timed at the moments it passes: read from the server
/// (<see cref="Read"/>), its game frame run (<see cref="Fed"/>), the frame that acts on it run,
/// and the drawn frame that shows it handed to GL; the summary gives the median of each, counted
/// from the press, so that a slow figure says where its time went.</para>
/// <para>It also times every drawn frame (<see cref="Turn"/>): from the poll that begins it to
/// its present, and from one present to the next. What a press cannot be shown faster than is
/// made of the turn: it waits for the next game frame run (half a game frame on average), the
/// rules take one game frame more, and the drawn frame that shows it takes its turn.</para>
/// </summary>
public sealed class PressLatency
{
    private readonly List<double> latencies = [];
    private readonly List<double> reads = [];
    private readonly List<double> feeds = [];
    private readonly List<double> acts = [];
    private readonly List<double> draws = [];
    private readonly List<double> turns = [];
    private readonly List<double> periods = [];
    private double lastPresent = double.NaN;
    private int turnsSeen;
    private uint? readAt;
    private uint? pressTime;
    private long showsAfter = -1;
    private uint fedAt, actedAt;
    private bool acted;

    /// <summary>The presses measured so far, in milliseconds.</summary>
    public IReadOnlyList<double> Latencies => latencies;

    /// <summary>
    /// The clock of the X server's event times: milliseconds of the monotonic clock, cut to 32 bits
    /// as the server's are.
    /// </summary>
    public static uint NowMilliseconds() => (uint)(Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000));

    /// <summary>The window read a press of the button from the server's events at this moment.</summary>
    public void Read(uint now) => readAt = now;

    /// <summary>
    /// A press at the server's time was fed to a game frame, which has now run;
    /// <paramref name="framesRun"/> frames have run with it.
    /// </summary>
    public void Fed(uint serverTime, long framesRun, uint now)
    {
        pressTime = serverTime;
        // The rules act on it in the next frame: it shows once one more frame has run.
        showsAfter = framesRun + 1;
        fedAt = now;
        acted = false;
        if (readAt is uint r) reads.Add(unchecked(r - serverTime));
        readAt = null;
    }

    /// <summary>A game frame ran: the one that acts on the press waiting to be shown, when it is that one.</summary>
    public void Ran(long framesRun, uint now)
    {
        if (pressTime is null || acted || framesRun < showsAfter) return;
        acted = true;
        actedAt = now;
    }

    /// <summary>A drawn frame, handed to GL at <paramref name="drawnAt"/>, was presented with this many game frames run.</summary>
    public void Presented(long framesRun, uint drawnAt, uint now)
    {
        if (pressTime is not uint t || framesRun < showsAfter) return;
        latencies.Add(unchecked(now - t));
        feeds.Add(unchecked(fedAt - t));
        acts.Add(unchecked((acted ? actedAt : drawnAt) - t));
        draws.Add(unchecked(drawnAt - t));
        pressTime = null;
    }

    /// <summary>A drawn frame presented with this many game frames run, handed to GL just before.</summary>
    public void Presented(long framesRun, uint now) => Presented(framesRun, now, now);

    /// <summary>Drawn frames left out of <see cref="Turn"/>'s figures: the first ones load meshes, shaders and fonts.</summary>
    public const int WarmTurns = 60;

    /// <summary>A drawn frame began (its poll) and was presented at these moments, in seconds.</summary>
    public void Turn(double began, double presented)
    {
        if (++turnsSeen > WarmTurns)
        {
            turns.Add((presented - began) * 1000);
            periods.Add((presented - lastPresent) * 1000);
        }
        lastPresent = presented;
    }

    public string Summary()
    {
        string line = $"press to present: presses {latencies.Count} median_ms {Median(latencies)}";
        if (latencies.Count > 0) line += $" read_ms {Median(reads)} fed_ms {Median(feeds)} acted_ms {Median(acts)} drawn_ms {Median(draws)}";
        return turns.Count == 0 ? line : line + $" turn_ms {Median(turns)} period_ms {Median(periods)}";
    }

    private static string Median(List<double> xs)
    {
        if (xs.Count == 0) return "n/a";
        var sorted = xs.Order().ToList();
        double m = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return m.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
