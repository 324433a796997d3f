using System.Diagnostics;
using Swingcup.Game.Play;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Passes a player's decisions on unchanged and keeps count of the time and bytes they took,
/// so the computer player's share of a measured frame can be told apart from the game's.
/// </summary>
public sealed class MeteredPlayer(IButtonPlayer inner) : IButtonPlayer
{
    public long Ticks { get; private set; }

    public long Bytes { get; private set; }

    public long Calls { get; private set; }

    public (bool Down, bool Up) Decide(Engine.Game game, long frame)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        var answer = inner.Decide(game, frame);
        Ticks += Stopwatch.GetTimestamp() - t0;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        Calls++;
        return answer;
    }

    public double MeanMicroseconds => Calls == 0 ? 0 : Ticks * 1e6 / Stopwatch.Frequency / Calls;

    public double MeanBytes => Calls == 0 ? 0 : Bytes / (double)Calls;
}
