using System.Diagnostics;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Bench.Frames;

/// <summary>
/// Whole headless frames (behaviours, physics, triggers, routines, and the computer player's
/// look at the level) while the computer plays each level from a fresh start to its result,
/// over and over until enough frames are timed. A level whose scene is not built yet is
/// reported as null. How much faster than real time the game runs is measured over a minute of
/// simulated play of each level going on through its results (retry after each), scene loads
/// included, as a headless session plays.
/// </summary>
public static class LevelFrameBenchmarks
{
    /// <summary>Frames timed per level (whole runs are played until at least this many).</summary>
    public const int FramesPerLevel = 3000;

    public static IEnumerable<Figure> Run()
    {
        var library = GameContent.CreateLibrary();
        double? lowestRatio = null;
        var figures = new List<Figure>();
        for (int level = 1; level <= KeepVariables.LevelSceneCount; level++)
        {
            if (!library.Has(KeepVariables.SceneNameFor(level)))
            {
                figures.Add(new Figure($"frame_us_level{level}", null, "µs", "<= 250"));
                if (level == 1) figures.Add(new Figure("frame_us_p99_level1", null, "µs"));
                if (level == 1) figures.Add(new Figure("frame_alloc_bytes_level1", null, "B"));
                continue;
            }
            var sample = Sample(level);
            figures.Add(new Figure($"frame_us_level{level}", sample.Median, "µs", "<= 250"));
            if (level == 1)
            {
                figures.Add(new Figure("frame_us_p99_level1", sample.P99, "µs"));
                figures.Add(new Figure("frame_alloc_bytes_level1", sample.AllocMedian, "B"));
                figures.Add(new Figure("frame_alloc_bytes_mean_level1", sample.AllocMean, "B", "<= 512"));
                figures.Add(new Figure("frame_alloc_bytes_mean_play_level1", sample.PlayAllocMean, "B"));
                figures.Add(new Figure("scene_load_alloc_kb_level1", sample.LoadAllocMean / 1024, "KB"));
                // The computer player's part of those frames (it looks at the level before each one).
                figures.Add(new Figure("frame_player_us_mean_level1", sample.PlayerMicroseconds, "µs"));
                figures.Add(new Figure("frame_player_alloc_bytes_mean_level1", sample.PlayerBytes, "B"));
            }
            double ratio = RealtimeRatio(level);
            figures.Add(new Figure($"realtime_ratio_level{level}", ratio, "x"));
            lowestRatio = lowestRatio is null ? ratio : Math.Min(lowestRatio.Value, ratio);
        }
        figures.Add(new Figure("realtime_ratio_min", lowestRatio, "x", ">= 400"));
        return figures;
    }

    /// <summary>
    /// Frame times and allocations of whole runs. PlayAllocMean leaves out the frames before the
    /// first press (the level's scene loads in the first, the rig is built in the next ones);
    /// LoadAllocMean is what the first frame of a run allocates.
    /// </summary>
    public sealed record LevelSample(double Median, double P99, double AllocMedian, double AllocMean, double PlayAllocMean, double LoadAllocMean, double PlayerMicroseconds, double PlayerBytes, int Runs, int Won);

    /// <summary>Simulated seconds per wall second over a minute of play of one level, retried after every result.</summary>
    public static double RealtimeRatio(int level, int seconds = 60)
    {
        var keep = new KeepPlaying(stayOnLevel: true);
        var run = LevelRun.Start(level, keep, configure: o => o.Analytics = keep);
        int frames = seconds * 60;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            run.Step();
            keep.AfterFrame(run.Game, run.Host.FrameNumber);
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return frames * Engine.HeadlessHost.FrameSeconds / wall;
    }

    /// <summary>Times every frame of whole autoplayed runs of a level, after one untimed run to warm up.</summary>
    public static LevelSample Sample(int level, int frames = FramesPerLevel)
    {
        LevelRun.Start(level, new Autoplayer()).RunToResult();
        var times = new List<double>(frames + LevelRun.DefaultMaxFrames);
        var allocs = new List<double>(frames + LevelRun.DefaultMaxFrames);
        double playBytes = 0, loadBytes = 0;
        long playFrames = 0;
        int runs = 0, won = 0;
        long playerTicks = 0, playerBytes = 0, playerCalls = 0;
        while (times.Count < frames)
        {
            var player = new MeteredPlayer(new Autoplayer());
            var run = LevelRun.Start(level, player);
            runs++;
            while (run.Outcome is null && run.Host.FrameNumber < LevelRun.DefaultMaxFrames)
            {
                long frame = run.Host.FrameNumber;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                run.Step();
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocs.Add(bytes);
                if (frame == 0) loadBytes += bytes;
                if (frame >= Autoplayer.SettleFrames)
                {
                    playBytes += bytes;
                    playFrames++;
                }
                times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            }
            if (run.Outcome?.Won == true) won++;
            playerTicks += player.Ticks;
            playerBytes += player.Bytes;
            playerCalls += player.Calls;
        }
        double allocMean = allocs.Average();
        times.Sort();
        allocs.Sort();
        double playerUs = playerTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, playerCalls);
        double playerB = playerBytes / (double)Math.Max(1, playerCalls);
        return new LevelSample(Percentile(times, 0.5), Percentile(times, 0.99), Percentile(allocs, 0.5), allocMean, playBytes / Math.Max(1, playFrames), loadBytes / Math.Max(1, runs), playerUs, playerB, runs, won);
    }

    internal static double Percentile(List<double> sorted, double p) =>
        sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
