using System.Diagnostics;

namespace Swingcup.Desktop;

/// <summary>The real-time clock the window loop reads; tests put a clock of their own in its place.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since some fixed moment; never goes back.</summary>
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;
}
