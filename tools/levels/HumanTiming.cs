using Swingcup.Engine;
using Swingcup.Game.Play;

namespace Swingcup.LevelTools;

/// <summary>
/// A person's timing as the measuring plays it: every press and release of a run moved by a
/// Gaussian error (a practised player about 33 ms, two frames; a casual one about 50 ms, three),
/// then pushed later where two edges come closer than a person manages (see <see cref="TimingJitter"/>).
/// </summary>
public static class GaussianTiming
{
    public static List<InputEvent> Apply(IReadOnlyList<InputEvent> events, double sdFrames, Random random)
    {
        var moved = new List<InputEvent>(events.Count);
        foreach (var e in events)
        {
            long frame = Math.Max(0, e.Frame + (long)Math.Round(sdFrames * Normal(random)));
            if (moved.Count > 0)
            {
                var before = moved[^1];
                frame = Math.Max(frame, before.Frame + (e.Down ? TimingJitter.MinGap : TimingJitter.MinPress));
            }
            moved.Add(e with { Frame = frame });
        }
        return moved;
    }

    /// <summary>A standard normal number (Box-Muller).</summary>
    public static double Normal(Random random)
    {
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}

/// <summary>A share of wins with its 90 % interval (Wilson's score interval).</summary>
public readonly record struct Rate(int Wins, int Runs)
{
    private const double Z = 1.6449;

    public double Share => Runs == 0 ? 0 : (double)Wins / Runs;

    public (double Low, double High) Interval
    {
        get
        {
            if (Runs == 0) return (0, 1);
            double n = Runs, p = Share, z2 = Z * Z;
            double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
            double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }

    public static Rate operator +(Rate a, Rate b) => new(a.Wins + b.Wins, a.Runs + b.Runs);

    /// <summary>"87 % (83–90)".</summary>
    public override string ToString()
    {
        if (Runs == 0) return "-";
        var (lo, hi) = Interval;
        return $"{Share * 100:0} % ({lo * 100:0}–{hi * 100:0})";
    }
}

/// <summary>
/// How far one press or release of a winning run may move, the others kept, and the run still
/// win: the range of shifts k (in frames) around 0 that win. An edge never passes its
/// neighbours, and no edge is tried more than <see cref="MaxShift"/> frames away.
/// </summary>
public static class TimingWindows
{
    public const int MaxShift = 40;

    /// <summary>Frames a shifted replay may run past the computer's own end before it counts as lost.</summary>
    public const int Overtime = 600;

    public sealed record Window(int Edge, int Low, int High, bool LowCapped, bool HighCapped)
    {
        public int Width => High - Low + 1;
    }

    public static Window Of(int level, PlayResult computer, int edge, SceneLibrary library)
    {
        var events = computer.Inputs;
        long frame = events[edge].Frame;
        long before = edge > 0 ? events[edge - 1].Frame + 1 : 0;
        long after = edge + 1 < events.Count ? events[edge + 1].Frame - 1 : long.MaxValue;
        int maxFrames = (int)computer.EndFrame + Overtime;
        bool Wins(int k)
        {
            var shifted = events.ToList();
            shifted[edge] = events[edge] with { Frame = frame + k };
            return Trial.Play(level, new ReplayPlayer(shifted), Trial.ComputerSeed, library, maxFrames).Won;
        }
        int high = 0, low = 0;
        bool highCapped = true, lowCapped = true;
        for (int k = 1; k <= MaxShift && frame + k <= after; k++)
        {
            if (!Wins(k))
            {
                highCapped = false;
                break;
            }
            high = k;
        }
        for (int k = -1; k >= -MaxShift && frame + k >= before; k--)
        {
            if (!Wins(k))
            {
                lowCapped = false;
                break;
            }
            low = k;
        }
        return new Window(edge, low, high, lowCapped, highCapped);
    }
}
