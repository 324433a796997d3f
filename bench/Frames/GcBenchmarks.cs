using Swingcup.Game.Play;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Garbage collections over a minute of simulated play of Level 1 by the computer, going on
/// through every result with the result screen's button, as a long session would.
/// </summary>
public static class GcBenchmarks
{
    public const int SimulatedSeconds = 60;

    public static IEnumerable<Figure> Run()
    {
        // One untimed minute first, so that start-up work (type loading, first JIT, caches) is not counted.
        Play(SimulatedSeconds);
        var (gen0, gen2, results) = Play(SimulatedSeconds);
        yield return new Figure("gc_gen0_per_10s", gen0 * 10.0 / SimulatedSeconds, "GCs", "<= 1");
        yield return new Figure("gc_gen2_total", gen2, "GCs", "0");
        yield return new Figure("gc_results_in_60s", results, "results");
    }

    /// <summary>Plays for the given game time; collections of generation 0 and 2 counted, and results seen.</summary>
    public static (int Gen0, int Gen2, int Results) Play(int seconds)
    {
        var keep = new KeepPlaying();
        var run = LevelRun.Start(1, keep, configure: o => o.Analytics = keep);
        int frames = seconds * 60;
        // Whatever the groups before left behind is collected now, so it is not counted here.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        for (int i = 0; i < frames; i++)
        {
            run.Step();
            keep.AfterFrame(run.Game, run.Host.FrameNumber);
        }
        return (GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, keep.Wins + keep.Losses);
    }
}
